/*
 * Checks sounds that follow something happening to the car. One-off sounds such as gear clicks,
 * crashes and tyre hisses are looked up as sources that appear with the event, and the clicks and
 * hisses must vanish again afterwards. Loops such as skids, brakes, wind and nitrous are judged by
 * volume, pitch and whether they play. Most cases drive a spawned car through the physics and
 * recompute the expected volume from its state; the reverse whine uses a hand-set speed, and
 * nitrous and exhaust have their own frame work switched off.
 */
using System.Numerics;
using Content;
using Content.Vehicles;
using Engine;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

/// <summary>Gear clicks, crashes, tyre sounds, brakes, skids and the speed- and add-on-driven loops.</summary>
public sealed class VehicleAudioEventTests : VehicleAudioTest
{
    /// <summary>
    /// A click's object carries the name of the clip it plays, which tells it apart from the car's
    /// other sources.
    /// </summary>
    private static bool IsGearClick(AudioSource s) => SoundBank.GearClicks.Any(c => c.Name == s.GameObject.Name);

    /// <summary>
    /// Inactive sources are searched too, and the truth test drops any that have already been
    /// destroyed.
    /// </summary>
    private static AudioSource[] GearClicks(Velk_CarController car) =>
        AudioOf(car).GetComponentsInChildren<AudioSource>(true).Where(s => s && IsGearClick(s)).ToArray();

    [Fact]
    public void AGearChangePlaysOneClickThatRemovesItselfWhenDone()
    {
        var car = Spawn(CarTemplates.Hatchback(), DrivingTestGround.StraightStart);
        Run(0.3f);
        Assert.Empty(GearClicks(car));

        // The run stops on the very step the gear changes, while the short click is still
        // sounding.
        RunUntil(() => car.currentGear == 1, 6f, () => Pedals(car, throttle: 1f));
        Assert.Equal(1, car.currentGear);
        var clicks = GearClicks(car);
        var click = Assert.Single(clicks);
        Assert.True(click.IsPlaying);
        Assert.False(click.Loop);
        Assert.Same(click, AudioOf(car).gearboxSound.audioSource);

        Run(0.2f, () => Pedals(car, throttle: 1f));
        // The gear is checked again because another shift within the 0.2 s would have left a fresh
        // click behind.
        Assert.Equal(1, car.currentGear);
        Assert.Empty(GearClicks(car));
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(8f)]
    [InlineData(16f)]
    public void ACrashPlaysAHitAsLoudAsItsImpulseAtTheContact(float speed)
    {
        var car = Spawn(CarTemplates.Hatchback(), DrivingTestGround.StraightStart);
        Run(0.3f);
        float wallZ = car.Transform.Position.Z + 6f;
        Wall(wallZ);
        float impulse = -1f;
        // Only this car's first impact is kept, with -1 meaning none so far. Later contacts
        // against the wall have other impulses and would no longer match the crash being heard.
        Velk_Events.OnVelkCollision += (c, collision) => { if (impulse < 0f && c == car) impulse = collision.Impulse.Length(); };
        car.Rigid!.Velocity = new Vector3(0f, 0f, speed);

        RunUntil(() => impulse >= 0f, 3f);
        Assert.True(impulse > 0f, "the car hit the wall");
        var crash = AudioOf(car).crashSound.audioSource!;
        Assert.True(crash.IsPlaying);
        Assert.Contains(SoundBank.CrashHits, c => c == crash.Clip);
        // The volume is the impulse over 20,000, capped at 1: an impulse of 5000 plays at 0.25,
        // and anything from 20,000 up at full volume.
        Assert.Equal(MathF.Min(impulse / 20000f, 1f), crash.Volume, 4);
        Assert.InRange(crash.Transform.Position.Z, wallZ - 0.3f, wallZ + 0.3f);
    }

    [Fact]
    public void HarderCrashesAreLouder()
    {
        // Each call has its own car and wall, placed 40 m apart sideways, so the first wreck
        // cannot get in the way of the second.
        float Crash(float x, float speed)
        {
            var car = Spawn(CarTemplates.Hatchback(), DrivingTestGround.StraightStart + new Vector3(x, 0f, 0f));
            Wall(DrivingTestGround.StraightStart.Z + 6f, x);
            Run(0.3f);
            car.Rigid!.Velocity = new Vector3(0f, 0f, speed);
            // The crash source is empty until the first hit, so its appearance ends the run and
            // its volume belongs to that hit.
            RunUntil(() => AudioOf(car).crashSound.audioSource, 3f);
            return AudioOf(car).crashSound.audioSource!.Volume;
        }
        float soft = Crash(-20f, 4f), hard = Crash(20f, 12f);
        Assert.True(hard > soft * 2f, "hard " + hard + ", soft " + soft);
    }

    [Fact]
    public void DeflatingAndInflatingATyreEachHissOnce()
    {
        var car = Spawn(CarTemplates.Hatchback(), DrivingTestGround.StraightStart);
        Run(0.3f);
        var wheel = car.FrontAxle!.leftWheelCollider!;

        wheel.Deflate();
        var deflate = Assert.Single(Sources(car, SoundBank.TyreDeflate.Name));
        Assert.True(deflate.IsPlaying);
        Assert.Equal((5f, 50f, 1f), (deflate.MinDistance, deflate.MaxDistance, deflate.Volume));
        Assert.Equal(new Vector3(0f, 0f, 1f), deflate.Transform.LocalPosition);
        // Deflating a tyre that is already flat must do nothing, so there is still a single hiss.
        wheel.Deflate();
        Assert.Single(Sources(car, SoundBank.TyreDeflate.Name));

        wheel.Inflate();
        var inflate = Assert.Single(Sources(car, SoundBank.TyreInflate.Name));
        Assert.True(inflate.IsPlaying);
        // After 1.5 s both hisses have ended and their sources are gone, so repeated punctures do
        // not pile up objects.
        Run(1.5f);
        Assert.Empty(Sources(car, SoundBank.TyreDeflate.Name));
        Assert.Empty(Sources(car, SoundBank.TyreInflate.Name));
    }

    [Fact]
    public void SkidsGrowLouderAndLowerWithSlipAndStopOnceTheWheelsGrip()
    {
        // Without anti-lock brakes a locked wheel slides steadily.
        var template = CarTemplates.Hatchback();
        // The part is destroyed at once, not at the end of the frame, so that the car spawned on
        // the next line is made without it.
        EngineObject.DestroyImmediate(template.GetComponentInChildren<Velk_Stability>(true)!.GameObject);
        var car = Spawn(template, DrivingTestGround.StraightStart);
        RunUntil(() => car.speed > 60f, 15f, () => Pedals(car, throttle: 1f));
        // Light throttle comes before the silence check, since hard acceleration can make the
        // tyres slip by itself.
        Run(0.3f, () => Pedals(car, throttle: 0.3f));
        var wheels = car.AllWheelColliders;
        Assert.All(wheels, w => Assert.Equal(0f, w.skidAudioSource!.Volume));
        var ground = Velk_RuntimeSettings.VelkGroundMaterialsInstance!.frictions[0];

        // The handbrake locks the rear wheels into a steady slide well past asphalt's threshold, so
        // their skids have all but reached the volume of the slip.
        Run(0.5f, () => Pedals(car, brake: 1f, handbrake: 1f));
        var rear = wheels.Where(w => w.Transform.LocalPosition.Z < 0f).ToArray();
        foreach (var w in rear)
        {
            var skid = w.skidAudioSource!;
            // This is the volume the slip calls for: the amount above the ground's threshold, held
            // between 0 and 1, times the ground's own volume. A slip 0.5 above the threshold on
            // ground of volume 0.8 gives 0.4.
            float heard = Mathx.Clamp01(w.totalSlip - ground.slip) * ground.volume;
            Assert.True(heard > 0.3f, w.Name + " slides");
            Assert.True(skid.IsPlaying, w.Name);
            Assert.Equal(SoundBank.Skid, skid.Clip);
            // The played volume may trail the target by a fifth, as it is still closing in on it.
            // The pitch ceiling rises with the volume: at 0.5 it is 0.7 + 0.15 + 0.05 = 0.9.
            Assert.InRange(skid.Volume, heard * 0.8f, heard + 0.05f);
            Assert.InRange(skid.Pitch, 0.7f, 0.7f + 0.3f * heard + 0.05f);
        }
        Assert.All(wheels, w => Assert.InRange(w.skidAudioSource!.Volume, 0f, ground.volume));

        Run(3f);
        Assert.All(wheels, w => Assert.False(w.skidAudioSource!.IsPlaying));
        Assert.All(wheels, w => Assert.Equal(0f, w.skidAudioSource!.Volume));
        // The skid sources sit two levels below the audio part, inside one container, and not on
        // the wheels.
        Assert.All(wheels, w => Assert.Equal(AudioOf(car).Transform, w.skidAudioSource!.Transform.Parent!.Parent));

        // A stopped skid starts again with the next slide.
        RunUntil(() => car.speed > 40f, 10f, () => Pedals(car, throttle: 1f));
        Run(0.4f, () => Pedals(car, brake: 1f, handbrake: 1f));
        Assert.Contains(wheels, w => w.skidAudioSource!.IsPlaying && w.skidAudioSource.Volume > 0.2f);
    }

    [Theory]
    [InlineData(6f)]
    [InlineData(-6f)]
    public void BrakesSquealOnTurningWheelsEitherWay(float metresPerSecond)
    {
        var car = Spawn(CarTemplates.Hatchback(), DrivingTestGround.StraightStart);
        Run(0.3f);
        var squeal = AudioOf(car).brakeSound.audioSource!;
        car.Rigid!.Velocity = new Vector3(0f, 0f, metresPerSecond);
        // The car rolls without braking first, so turning wheels alone are shown to be silent
        // before the pedal goes down.
        Run(0.2f);
        Assert.Equal(0f, squeal.Volume);

        Run(0.1f, () => Pedals(car, brake: 0.5f));
        Assert.True(squeal.Volume > 0.05f, "squeal " + squeal.Volume);
        Assert.True(squeal.Volume <= AudioOf(car).brakeSound.maxVolume);
    }

    [Fact]
    public void AFlatTyreRumblesWithTheDrivenWheelsAndOnlyOnTheGround()
    {
        var car = Spawn(CarTemplates.Hatchback(), DrivingTestGround.StraightStart);
        Run(0.3f);
        // No rumble source exists until a tyre first goes flat, so cars on sound tyres do not
        // carry one.
        Assert.Null(AudioOf(car).wheelFlatSound!.audioSource);
        car.FrontAxle!.leftWheelCollider!.Deflate();
        Run(0.6f, () => Pedals(car, throttle: 0.5f));
        var rumble = AudioOf(car).wheelFlatSound!.audioSource!;
        Assert.Equal((1f, 15f), (rumble.MinDistance, rumble.MaxDistance));
        Assert.True(rumble.IsPlaying);
        // The rumble follows the driven wheels' speed: a figure of 400 gives 0.4, and 1000 or more
        // in either direction gives full volume.
        Assert.Equal(MathF.Min(MathF.Abs(car.tractionWheelRPM2EngineRPM * 0.001f), 1f), rumble.Volume, 3);
        Assert.True(rumble.Volume > 0f);

        car.FrontAxle.leftWheelCollider!.Inflate();
        Run(0.6f);
        Assert.False(rumble.IsPlaying);
    }

    [Fact]
    public void TwoFlatTyresInTheAirRumbleSilently()
    {
        // From 40 m up, a fall of 1.2 s covers only about 7 m under normal gravity, so the wheels
        // are still off the ground when the volume is read.
        var car = Spawn(CarTemplates.Hatchback(), DrivingTestGround.StraightStart + new Vector3(0f, 40f, 0f));
        Host.Step(Step);
        car.FrontAxle!.leftWheelCollider!.Deflate();
        car.RearAxle!.rightWheelCollider!.Deflate();
        Run(1.2f, () => Pedals(car, throttle: 1f));
        Assert.False(car.IsGrounded);
        var rumble = AudioOf(car).wheelFlatSound!.audioSource!;
        // In the air the loop keeps running at zero volume, whereas inflating the tyre stops it.
        Assert.True(rumble.IsPlaying);
        Assert.Equal(0f, rumble.Volume);
    }

    [Theory]
    [InlineData(-45f, 1f, 1f)]
    [InlineData(-20f, 0.5f, 0.9f)]
    [InlineData(30f, 0f, 0.8f)]
    public void TheReverseWhineFollowsSpeedBackwardsAndStaysLoopingForwards(float kmh, float volume, float pitch)
    {
        var car = HandSetCar(CarTemplates.Hatchback());
        car.speed = kmh;
        Host.Step(Step);
        var whine = AudioOf(car).reverseSound.audioSource!;
        Assert.True(whine.IsPlaying && whine.Loop);
        Assert.Equal(volume, whine.Volume, 4);
        Assert.Equal(pitch, whine.Pitch, 4);
        // Wind grows with speed either way: 0.2 × its 0.1 volume at 200 km/h.
        Assert.Equal(MathF.Abs(kmh) / 200f * 0.1f * 0.2f, AudioOf(car).windSound.audioSource!.Volume, 5);
    }

    [Fact]
    public void NitrousHissesOnlyWhileInUse()
    {
        var (nos, _, hiss, _) = NitrousAndExhaustHeld();
        Assert.Equal(0f, hiss.Volume);
        nos.nosInUse = true;
        Run(0.1f);
        Assert.Equal(1f, hiss.Volume);
        nos.nosInUse = false;
        Run(0.1f);
        // The hiss is turned down and not required to stop, while the exhaust pops below must stop
        // playing altogether.
        Assert.Equal(0f, hiss.Volume);
    }

    [Fact]
    public void ExhaustsPopOnlyWhileTheyPop()
    {
        var (_, pipe, _, pops) = NitrousAndExhaustHeld();
        pipe.popping = true;
        Run(0.1f);
        Assert.True(pops.IsPlaying);
        Assert.Equal(1f, pops.Volume);
        Assert.Contains(SoundBank.ExhaustPops, c => c == pops.Clip);
        pipe.popping = false;
        Run(0.1f);
        Assert.False(pops.IsPlaying);
    }

    /// <summary>
    /// A sports car whose own nitrous and exhaust do no frame work, so the states a test sets stand;
    /// with the hiss and pop sources its audio made.
    /// </summary>
    private (Velk_Nos Nos, Velk_Exhaust Pipe, AudioSource Hiss, AudioSource Pops) NitrousAndExhaustHeld()
    {
        var template = CarTemplates.SportsCar();
        // Both parts are disabled on the template, so the spawned car never runs a frame in which
        // they could overwrite the flags. The audio still reads those flags from the disabled
        // parts.
        template.GetComponentInChildren<Velk_Nos>(true)!.Enabled = false;
        template.GetComponentInChildren<Velk_Exhaust>(true)!.Enabled = false;
        var car = Spawn(template, DrivingTestGround.StraightStart);
        Run(0.2f);
        var audio = AudioOf(car);
        return (car.OtherAddonsManager!.Nos!, car.OtherAddonsManager.Exhausts!.Exhaust[0], audio.nosSound.audioSource!, audio.exhaustFlameSound.audioSource!);
    }
}
