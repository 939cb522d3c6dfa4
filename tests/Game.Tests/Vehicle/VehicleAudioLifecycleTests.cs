/*
 * Tests how a car's audio part behaves with no sound device: a scripted drive that sets off its
 * sounds, the memory one frame costs, silence and recovery when the part or the car is switched
 * off, and the clips in the shipped settings. The first three tests spawn a car on the driving
 * ground, step it with the inherited runners and read the part through AudioOf. The last one
 * inspects settings and car templates without running a frame. All four end by requiring Problems
 * to be empty.
 */
using System.Numerics;
using Content;
using Content.Vehicles;
using Engine;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

/// <summary>The audio part without a sound device, across disable and enable, its frame cost, and the shipped sound data.</summary>
public sealed class VehicleAudioLifecycleTests : VehicleAudioTest
{
    // The template's nitrous and exhaust, their own frame work off: the tests set their states by hand.
    private static Velk_CarController SportsCarWithAddons()
    {
        var template = CarTemplates.SportsCar();
        // Passing true also finds parts on inactive objects; a template lacking either part fails
        // here with a null reference.
        template.GetComponentInChildren<Velk_Nos>(true)!.Enabled = false;
        template.GetComponentInChildren<Velk_Exhaust>(true)!.Enabled = false;
        return template;
    }

    [Fact]
    public void ADriveWithEverySoundRunsWithoutADeviceOrAnError()
    {
        // The rest relies on the headless clock, so the test stops here if a device has been
        // opened.
        Assert.False(AudioSystem.HasOutput);
        var car = Spawn(SportsCarWithAddons(), DrivingTestGround.StraightStart);
        Wall(DrivingTestGround.StraightStart.Z + 60f);
        // Killed first, so that StartEngine below has a stopped engine to start.
        car.KillEngine();
        Run(0.3f);
        car.Engine!.StartEngine();
        Run(1.2f);
        var nos = car.OtherAddonsManager!.Nos!;
        var pipe = car.OtherAddonsManager.Exhausts!.Exhaust[0];
        bool clicked = false;
        // The wall's near face is 60 m ahead, so the drive ends with the car's origin 4 m short of
        // it and the crash falls into the next half second.
        RunUntil(() => car.Transform.Position.Z > DrivingTestGround.StraightStart.Z + 56f, 10f, () =>
        {
            Pedals(car, throttle: 1f);
            nos.nosInUse = true;
            pipe.popping = true;
            // A click's source is short-lived, so the flag is latched at each step; one look after
            // the drive could miss it.
            clicked |= AudioOf(car).gearboxSound.audioSource;
        });
        Assert.True(clicked, "gears changed with a click on the way");
        bool crashed = false;
        Run(0.5f, () => { nos.nosInUse = false; pipe.popping = false; crashed |= AudioOf(car).crashSound.audioSource; });
        Assert.True(crashed, "a crash sounded at the wall");
        // Sets 10 m/s backwards directly, so the reverse sound gets its speed without waiting for
        // a shift.
        car.Rigid!.Velocity = car.Transform.Forward * -10f;
        Run(0.5f);
        Run(0.5f, () => Pedals(car, brake: 1f, handbrake: 1f));
        car.FrontAxle!.rightWheelCollider!.Deflate();
        Run(1.5f, () => Pedals(car, throttle: 0.5f));
        car.FrontAxle.rightWheelCollider!.Inflate();
        Run(1f);

        var audio = AudioOf(car);
        Assert.All(audio.engineSounds, l => Assert.True(l!.audioSourceOn!.IsPlaying && l.audioSourceOff!.IsPlaying));
        Assert.True(audio.windSound.audioSource!.IsPlaying && audio.reverseSound.audioSource!.IsPlaying);
        // One-shots ran their course on the headless clock and removed themselves.
        Assert.DoesNotContain(Sources(car, SoundBank.EngineStart.Name), s => s.IsPlaying);
        // Sources also returns inactive objects, so even a silent leftover of this name would fail
        // here.
        Assert.Empty(Sources(car, SoundBank.TyreDeflate.Name));
        Assert.Empty(Problems);
    }

    [Fact]
    public void AFrameOfTheAudioPartAllocatesNothing()
    {
        var car = Spawn(SportsCarWithAddons(), DrivingTestGround.StraightStart);
        Run(0.5f, () => Pedals(car, throttle: 0.5f));
        // A flat tyre before the measurement brings the rumble's source into being, so its
        // creation is not counted.
        car.FrontAxle!.leftWheelCollider!.Deflate();
        Run(0.6f);
        // With the controller off, the values written by Frame stand until audio.Update reads
        // them, and nothing but the audio part runs in the measured loop.
        car.Enabled = false;
        var audio = AudioOf(car);
        var engine = car.Engine!;
        var nos = car.OtherAddonsManager!.Nos!;
        var pipe = car.OtherAddonsManager.Exhausts!.Exhaust[0];

        // Every block takes its changing path: layers, turbo, blow-off, reverse, wind, nitrous, pops, rumble.
        void Frame(int i)
        {
            // The operators * and % bind equally, from the left, so this is 900 + (20i mod 6000):
            // 900 at i = 0, 6880 at i = 299 and 900 again at i = 300.
            car.engineRPM = 900f + i * 20f % 6000f;
            car.fuelInput_V = i % 10 / 10f;
            // The first frames alternate in sign, -30 at i = 0 and 30.1 at i = 1, which switches
            // between the reverse and forward paths.
            car.speed = (i % 2 == 0 ? -30f : 30f) + i * 0.1f;
            car.tractionWheelRPM2EngineRPM = i * 10f;
            engine.turboChargePsi = i % 12;
            engine.turboBlowOut = i % 25 == 0;
            nos.nosInUse = i % 20 < 10;
            pipe.popping = i % 14 < 7;
            audio.Update();
        }
        // Unmeasured frames take the first-use costs, such as JIT compilation. They already
        // include blow-offs at 0, 25 and 50 and three full nitrous cycles of 20 frames.
        for (int i = 0; i < 60; i++) Frame(i);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Continues at 60, so the patterns run on without a jump.
        for (int i = 60; i < 460; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, allocated);
        Assert.True(audio.wheelFlatSound!.audioSource!.IsPlaying);
        Assert.Empty(Problems);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]    // before the part's first list of its sources, 0.1 s after its first frame
    public void SwitchingTheAudioOffSilencesEverySourceAndOnRestoresThem(bool wholeCar, bool early)
    {
        var car = Spawn(CarTemplates.Hatchback(), DrivingTestGround.StraightStart);
        var audio = AudioOf(car);
        if (early) Run(0.06f);
        else
        {
            Run(0.3f);
            // Made after the first list: the rumble must go quiet too.
            car.FrontAxle!.leftWheelCollider!.Deflate();
            Run(0.6f);
        }
        var wind = audio.windSound.audioSource!;
        // Switched off by the test itself: turning the audio back on must restore only what the
        // part silenced, so this object has to stay off.
        wind.GameObject.SetActive(false);
        var sources = audio.GetComponentsInChildren<AudioSource>(true);
        // Assert.All passes on an empty array, so the count makes sure the checks below have
        // something to look at.
        Assert.True(sources.Length >= 8);

        if (wholeCar) car.GameObject.SetActive(false);
        else audio.Enabled = false;
        Host.Step(Step);
        // ActiveSelf is the object's own flag, so with the whole car off an inactive parent is not
        // enough to pass.
        Assert.All(sources, s => Assert.False(s.GameObject.ActiveSelf, s.GameObject.Name));
        Assert.All(sources, s => Assert.False(s.IsPlaying, s.GameObject.Name));

        if (wholeCar) car.GameObject.SetActive(true);
        else audio.Enabled = true;
        Run(0.1f);
        Assert.All(sources.Where(s => s != wind), s => Assert.True(s.GameObject.ActiveSelf, s.GameObject.Name));
        Assert.False(wind.GameObject.ActiveSelf);
        Assert.All(audio.engineSounds, l => Assert.True(l!.audioSourceOn!.IsPlaying));
        // Only the later cases deflated a wheel, so only they have a rumble to restore.
        if (!early) Assert.True(audio.wheelFlatSound!.audioSource!.IsPlaying);
        Assert.Empty(Problems);
    }

    [Fact]
    public void TheShippedSettingsNameRegisteredSounds()
    {
        var settings = Velk_RuntimeSettings.VelkSettingsInstance!;
        AudioClip?[] single =
        {
            settings.engineLowClipOn, settings.engineLowClipOff, settings.engineMedClipOn, settings.engineMedClipOff,
            settings.engineHighClipOn, settings.engineHighClipOff, settings.engineIdleClipOn, settings.engineIdleClipOff,
            settings.engineStartClip, settings.reversingClip, settings.windClip, settings.brakeClip,
            settings.wheelDeflateClip, settings.wheelInflateClip, settings.wheelFlatClip, settings.NOSClip, settings.turboClip,
        };
        Assert.All(single, c => Assert.True(c));
        foreach (var set in new[] { settings.gearClips, settings.crashClips, settings.blowoutClip, settings.exhaustFlameClips })
        {
            Assert.NotEmpty(set);
            Assert.All(set, c => Assert.True(c));
        }
        Assert.All(Velk_RuntimeSettings.VelkGroundMaterialsInstance!.frictions, f => Assert.Equal(SoundBank.Skid, f.groundSound));

        foreach (var (name, build) in CarTemplates.All)
        {
            // The template is examined as built and never spawned, so its clips must already be
            // set in the data.
            var audio = build().GetComponentInChildren<Velk_Audio>(true);
            Assert.True(audio, name + " has an audio part");
            Assert.All(audio!.engineSounds, l => Assert.True(l!.audioClipOn && l.audioClipOff, name));
            Assert.NotEmpty(audio.crashSound.audioClips);
        }
        Assert.Empty(Problems);
    }
}
