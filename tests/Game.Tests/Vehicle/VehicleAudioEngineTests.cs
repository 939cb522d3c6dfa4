/*
 * Checks the engine's sound in two ways. For the layered loops, Hold writes engine speed and fuel
 * into a hand-set car and advances one step, so that volumes and pitches can be compared with
 * exact numbers. The start, turbo and blow-off tests spawn a car that runs its own engine and
 * drive it with pedals. Where a test needs other sound bands, it edits the template before the car
 * is made from it.
 */
using Content;
using Content.Vehicles;
using Engine;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

/// <summary>The engine's layered sound, start, turbo whistle and blow-off, on the shipped templates.</summary>
public sealed class VehicleAudioEngineTests : VehicleAudioTest
{
    // The hatchback revs from 800 to 6500 rpm; its layers are idle, low, medium and high.
    private const int Idle = 0, Low = 1, Medium = 2, High = 3;

    /// <summary>
    /// Both values are written before the step, because the audio works out its volumes from them
    /// during it.
    /// </summary>
    private void Hold(Velk_CarController car, float rpm, float fuel)
    {
        car.engineRPM = rpm;
        car.fuelInput_V = fuel;
        Host.Step(Step);
    }

    /// <summary>
    /// Fuel only splits a layer between its on-load and off-load sources, so their sum is the
    /// volume the rpm band alone gives.
    /// </summary>
    private static float LayerVolume(Velk_Audio.EngineSound layer) => layer.audioSourceOn!.Volume + layer.audioSourceOff!.Volume;

    [Theory]
    [InlineData(800f, Idle)]
    [InlineData(2700f, Low)]
    [InlineData(4600f, Medium)]
    [InlineData(6500f, High)]
    public void TheLayerOfTheEngineSpeedsBandIsTheLoudest(float rpm, int loudest)
    {
        var car = HandSetCar(CarTemplates.Hatchback());
        Hold(car, rpm, 0.5f);
        var layers = AudioOf(car).engineSounds;

        Assert.Equal(1f, LayerVolume(layers[loudest]!), 3);
        for (int i = 0; i < layers.Length; i++)
        {
            Assert.True(layers[i]!.audioSourceOn!.IsPlaying && layers[i]!.audioSourceOff!.IsPlaying, "layer " + i + " loops");
            // Neighbouring bands may overlap, so only layers at least two places away have to be
            // silent: at 800 rpm that means medium and high.
            if (Math.Abs(i - loudest) > 1) Assert.Equal(0f, LayerVolume(layers[i]!));
        }
    }

    [Fact]
    public void IdleFadesOutAndHighComesInAsTheEngineRevsUp()
    {
        var car = HandSetCar(CarTemplates.Hatchback());
        var layers = AudioOf(car).engineSounds;
        // The starting values lie outside the range the sound can take, so the first pass of the
        // loop cannot fail its comparisons.
        float lastPitch = -1f, lastIdle = 2f, lastHigh = -1f;
        // Nineteen steps of 300 rpm lead from 800 to exactly 6500, so the last pass leaves the
        // values at the limiter for the checks after the loop.
        for (float rpm = 800f; rpm <= 6500f; rpm += 300f)
        {
            Hold(car, rpm, 1f);
            float pitch = layers[High]!.audioSourceOn!.Pitch;
            Assert.True(pitch > lastPitch, "pitch rises at " + rpm + " rpm");
            Assert.True(LayerVolume(layers[Idle]!) <= lastIdle && LayerVolume(layers[High]!) >= lastHigh, "at " + rpm + " rpm");
            lastPitch = pitch;
            lastIdle = LayerVolume(layers[Idle]!);
            lastHigh = LayerVolume(layers[High]!);
        }
        Assert.Equal(0f, lastIdle);
        Assert.Equal(1f, lastHigh, 3);
        // Each layer is bent from the speed its clip was made at: the high clip (6000 rpm) plays a
        // little fast at the 6500 rpm limit, the idle clip (960 rpm) a little slow at 800 rpm idle.
        Assert.Equal(6500f / 6000f, layers[High]!.audioSourceOn!.Pitch, 3);
        // With no fuel the layer plays wholly through its off-load source, so the pitch is read
        // from that one.
        Hold(car, 800f, 0f);
        Assert.Equal(800f / 960f, layers[Idle]!.audioSourceOff!.Pitch, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(0.3f)]
    public void ThrottleSharesEachLayerBetweenItsOnAndOffLoad(float fuel)
    {
        var car = HandSetCar(CarTemplates.Hatchback());
        Hold(car, 2700f, fuel);
        var low = AudioOf(car).engineSounds[Low]!;
        // At 2700 rpm the low layer is at full volume, so the shares equal the fuel itself: 0.3
        // gives 0.3 on load and 0.7 off load. Both keep the same pitch.
        Assert.Equal(fuel, low.audioSourceOn!.Volume, 4);
        Assert.Equal(1f - fuel, low.audioSourceOff!.Volume, 4);
        Assert.Equal(low.audioSourceOn.Pitch, low.audioSourceOff.Pitch);
    }

    [Theory]
    [InlineData(2000f, 0.5f)]
    [InlineData(3000f, 1f)]      // at maxRPM the fade has not begun
    [InlineData(4000f, 0.5f)]
    [InlineData(5000f, 0f)]      // maxRPM + the band's width: silent
    [InlineData(7000f, 0f)]
    public void ALayerRisesOverItsBandAndFadesOverTheSameWidthAfterIt(float rpm, float volume)
    {
        var template = CarTemplates.Hatchback();
        var layers = template.GetComponentInChildren<Velk_Audio>(true)!.engineSounds;
        layers[0]!.minRPM = 1000f;
        layers[0]!.maxRPM = 3000f;
        // With the other layers empty, the audio has to skip the null entries and still play the
        // one that is left.
        for (int i = 1; i < layers.Length; i++) layers[i] = null;
        var car = HandSetCar(template);

        // Full fuel puts the layer's whole volume on the on-load source, so that source alone can
        // be compared.
        Hold(car, rpm, 1f);
        Assert.Equal(volume, AudioOf(car).engineSounds[0]!.audioSourceOn!.Volume, 4);
    }

    [Fact]
    public void ALayerWithoutABandIsReportedOnceAndStaysFinite()
    {
        var template = CarTemplates.Hatchback();
        var layer = template.GetComponentInChildren<Velk_Audio>(true)!.engineSounds[Low]!;
        // Equal limits make a band of zero width, and a volume found by dividing by that width
        // would not be finite. The speeds below fall before, on and just after the limit, where
        // that would show.
        layer.minRPM = 3000f;
        layer.maxRPM = 3000f;
        var car = HandSetCar(template);
        foreach (float rpm in new[] { 2999f, 3000f, 3000.5f, 3001f, 5000f })
        {
            Hold(car, rpm, 1f);
            Assert.True(float.IsFinite(AudioOf(car).engineSounds[Low]!.audioSourceOn!.Volume));
        }
        Assert.Equal(0f, AudioOf(car).engineSounds[Low]!.audioSourceOn!.Volume);
        // Five steps have run with the bad band, but only one report is expected.
        Assert.Single(Problems);
        Assert.Contains("maxRPM 3000 not above minRPM 3000", Problems[0]);
    }

    [Fact]
    public void ReEnabledAudioPlaysTheEngineAgainAtASteadyIdle()
    {
        var car = HandSetCar(CarTemplates.Hatchback());
        var audio = AudioOf(car);
        Hold(car, 800f, 0.4f);
        audio.Enabled = false;
        Host.Step(Step);
        Assert.False(audio.engineSounds[Idle]!.audioSourceOn!.IsPlaying);

        audio.Enabled = true;
        // One step after re-enabling, every loop has to be playing again, though neither rpm nor
        // fuel has changed. With fuel at 0.4 the off-load source gets the remaining 0.6.
        Hold(car, 800f, 0.4f);
        foreach (var layer in audio.engineSounds)
            Assert.True(layer!.audioSourceOn!.IsPlaying && layer.audioSourceOff!.IsPlaying);
        Assert.Equal(0.6f, audio.engineSounds[Idle]!.audioSourceOff!.Volume, 3);
    }

    [Fact]
    public void StartingTheEnginePlaysTheStartSoundOnce()
    {
        var car = Spawn(CarTemplates.Hatchback(), DrivingTestGround.StraightStart);
        Run(0.2f);
        var start = AudioOf(car).engineStart.audioSource!;
        Assert.False(start.IsPlaying);

        // The car comes with its engine running and the start source silent, so the engine has to
        // be stopped before a start can be heard.
        car.KillEngine();
        Run(0.2f);
        car.Engine!.StartEngine();
        Host.Step(Step);
        Host.Step(Step);
        Assert.True(start.IsPlaying);
        Assert.Equal(SoundBank.EngineStart, start.Clip);
        Run(2f);
        Assert.False(start.IsPlaying);
        Assert.True(car.Engine.engineRunning);
    }

    [Fact]
    public void TurboWhistlesWithBoostAndBlowsOffWhenTheThrottleLifts()
    {
        var car = Spawn(CarTemplates.SportsCar(), DrivingTestGround.StraightStart);
        Run(0.2f);
        // In neutral the engine can rev to 5500 rpm without driving the car away.
        car.Gearbox!.ShiftToN();
        var audio = AudioOf(car);
        var whistle = audio.turboSound.audioSource!;
        var blow = audio.blowSound.audioSource!;
        Assert.Equal(0f, whistle.Volume);

        // Below the limiter, whose fuel cut would dump the boost.
        RunUntil(() => car.Engine!.engineRPM > 5500f, 2f, () => Pedals(car, throttle: 1f));
        Assert.True(car.Engine!.turboChargePsi > 0f);
        // The whistle's volume is the boost as a share of its maximum, so half the maximum
        // pressure would play at 0.5.
        Assert.Equal(car.Engine.turboChargePsi / car.Engine.maxTurboChargePsi, whistle.Volume, 3);
        Assert.False(blow.IsPlaying);

        bool blew = false;
        // The condition stores what it saw at each step, so the result survives the loop even if
        // the short blow-off ends soon after.
        RunUntil(() => blew = blow.IsPlaying, 0.5f, () => Pedals(car));
        Assert.True(blew, "the blow-off plays when the throttle lifts");
        Assert.Contains(blow.Clip, SoundBank.TurboBlowOffs);
        Run(0.2f, () => Pedals(car));
        Assert.Equal(0f, whistle.Volume);
    }

    [Fact]
    public void ACarWithoutATurboHasNoWhistle()
    {
        var car = Spawn(CarTemplates.Hatchback(), DrivingTestGround.StraightStart);
        Run(0.5f, () => Pedals(car, throttle: 1f));
        // Sources are looked up by clip name; null means that none was made, which is stronger
        // than one playing at zero volume.
        Assert.Null(Source(car, SoundBank.TurboWhistle.Name));
        Assert.Empty(Problems);
    }
}
