/*
 * Parks or drives traffic cars in a small simulated world, steps it frame by frame, and reads back
 * what their lamps, glass, flares, paint and engine sounds show. Most tests follow one path: a
 * helper stands a sedan on flat ground with hand-held pedals, Run or Host.Step lets time pass, and
 * the car's lights array, materials or audio sources are compared with expected numbers. The
 * corner, horn and allocation tests use the test city instead, because they need a route. Template
 * changes have to be made before the car is placed, as the car is made from the template.
 */
using System.Numerics;
using Content.Traffic;
using Engine;
using Game.Traffic;
using Xunit;
using LightType = Game.Traffic.Plin_CarController.LightType;

namespace Game.Tests;

/// <summary>A shipped traffic car's lamps, flares, sound, paint and level of detail.</summary>
public sealed class TrafficLampsAndSoundTests : TrafficTest
{
    /// <summary>Flat ground and no road: a car placed here has no route and its inputs are set by hand.</summary>
    private static void Ground()
    {
        // The box is 2 m high with its centre at y = -1, so its top face lies at y = 0, where the
        // cars are placed. It reaches 200 m each way from the origin.
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, -1f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 2f, 400f);
    }

    private static Camera MainCamera(Vector3 position, Vector3 lookAt)
    {
        // The tag is what marks this as the main camera. The position is set before LookAt because
        // the facing is worked out from where the object stands.
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        return go.AddComponent<Camera>();
    }

    /// <summary>A sedan standing at the origin facing +z, its pedals held where the test puts them.</summary>
    private static Plin_CarController Parked(bool night = false, float brake = 0f, Plin_CarController? template = null)
    {
        Ground();
        var car = ParkCar(template ?? TrafficCarTemplates.Sedan(), Vector3.Zero);
        // With ignoreInputs set, the pedal values written here stay as they are, and a test can
        // still overwrite them later, as the engine sound test does with the throttle.
        car.ignoreInputs = true;
        car.throttleInput = 0f;
        car.brakeInput = brake;
        car.isNight = night;
        return car;
    }

    /// <summary>
    /// Returns the car's own lamp entries in their array order, so values read through them later
    /// are live. Callers index [0] directly, which throws if the car has no lamp of that type.
    /// </summary>
    private static Plin_CarController.Lights[] Of(Plin_CarController car, LightType type) => car.lights.Where(l => l.lightType == type).ToArray();

    /// <summary>
    /// Reads the material the renderer draws in the lamp's own slot, so a car's private copy is
    /// seen. The lamp must have a renderer; check first where that isn't certain.
    /// </summary>
    private static Material Glass(Plin_CarController.Lights lamp) => lamp.meshRenderer!.GetDrawnMaterial(lamp.materialIndex)!;

    /// <summary>
    /// Brake lamps take the stronger of the two demands, not their sum: at night with the brake at
    /// 0.3 they expect 1, not 0.2 + 1. The 0.3 and 0.2 rows sit either side of the quarter
    /// threshold.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, 0f)]
    [InlineData(true, 0f, 1.6f, 0.2f)]    // headlights on and the tail lamps glowing
    [InlineData(false, 1f, 0f, 1f)]
    [InlineData(true, 0.3f, 1.6f, 1f)]    // braking above a quarter lights them fully
    [InlineData(true, 0.2f, 1.6f, 0.2f)]  // a touch of brake does not
    public void LampsFollowTheNightFlagAndTheBrakes(bool night, float brake, float headlight, float brakeLight)
    {
        var car = Parked(night, brake);
        // The second sedan is the control. It stands in daylight, so a glow written to a material
        // shared between cars would show on its glass.
        var other = ParkCar(TrafficCarTemplates.Sedan(), new Vector3(10f, 0f, 0f));
        other.isNight = false;
        Run(1f);

        foreach (var lamp in Of(car, LightType.Headlight))
        {
            // The glass is expected to carry the lamp's colour times its intensity, so an unlit
            // lamp is black. The emission keyword must be on even then: darkness comes from the
            // colour, not from switching the keyword off.
            Assert.Equal(headlight, lamp.light!.Intensity, 2);
            Assert.True(Glass(lamp).IsKeywordEnabled(Material.EmissionKeyword));
            AssertColour(lamp.light.Color * headlight, Glass(lamp).GetColor(lamp.shaderKeyword));
        }
        foreach (var lamp in Of(car, LightType.Brake))
        {
            Assert.Equal(brakeLight, lamp.light!.Intensity, 2);
            AssertColour(lamp.light.Color * brakeLight, Glass(lamp).GetColor(lamp.shaderKeyword));
        }
        // Each car glows on its own copy of the lamp glass.
        AssertColour(Color.Black, Glass(Of(other, LightType.Headlight)[0]).GetColor(Material.EmissionColorProperty));
    }

    /// <summary>
    /// Compares red, green and blue to two decimals and leaves alpha out, since scaling a colour by
    /// an intensity is only meant to be judged by its visible channels.
    /// </summary>
    private static void AssertColour(Color expected, Color actual)
    {
        Assert.Equal(expected.r, actual.r, 2);
        Assert.Equal(expected.g, actual.g, 2);
        Assert.Equal(expected.b, actual.b, 2);
    }

    /// <summary>Per frame over the run: whether each of the lamps is lit above half its intensity.</summary>
    private List<bool[]> Watch(float seconds, params Plin_CarController.Lights[] lamps)
    {
        // Each sample is taken after its frame has been stepped, and the inner arrays keep the
        // order in which the lamps were passed. The threshold is half of the entry's configured
        // intensity, while the value tested is the light's current one.
        var frames = new List<bool[]>();
        for (int i = 0; i < (int)(seconds / Frame); i++)
        {
            Host.Step(Frame);
            frames.Add(lamps.Select(l => l.light!.Intensity > l.intensity * 0.5f).ToArray());
        }
        return frames;
    }

    /// <summary>
    /// Counts changes from dark to lit. Off, on, on, off, on gives 2; a lamp already lit in the
    /// first frame isn't counted, as there is no frame before it to compare with.
    /// </summary>
    private static int Flashes(List<bool[]> frames, int lamp)
    {
        int n = 0;
        for (int i = 1; i < frames.Count; i++)
            if (frames[i][lamp] && !frames[i - 1][lamp]) n++;
        return n;
    }

    [Fact]
    public void ACrashedCarBlinksBothIndicatorsOnceASecondAndAnUnhurtOneNeither()
    {
        var car = Parked();
        var left = Of(car, LightType.Indicator_L)[0];
        var right = Of(car, LightType.Indicator_R)[0];
        Assert.All(Watch(2f, left, right), f => Assert.Equal(new[] { false, false }, f));

        car.crashed = true;
        // Four seconds at one blink a second give about four rising edges; 3 to 5 leaves room for
        // where in the cycle the run begins and ends. The second range asks that the lamp is lit
        // for roughly half the time.
        var frames = Watch(4f, left, right);
        Assert.InRange(Flashes(frames, 0), 3, 5);
        Assert.InRange(frames.Count(f => f[0]) / (float)frames.Count, 0.4f, 0.6f);
        Assert.All(frames, f => Assert.Equal(f[0], f[1]));   // both sides together
        // The corner block on the light's own object is its glass.
        Assert.Same(right.light!.GetComponent<MeshRenderer>(), right.meshRenderer);
    }

    [Fact]
    public void ACarComingUpToARightHandCornerSignalsRightAndNotLeft()
    {
        BuildCityOnGround();
        var car = PlaceCar(TrafficCarTemplates.Sedan(), City.LoopAt(0f, 40f));   // north up the west side, right at the top
        Assert.True(RunUntil(() => car.willTurnRight, 10f), "never signalled");
        Assert.False(car.willTurnLeft);
        // A second and a half is longer than one blink cycle, so a working right indicator must be
        // lit in at least one frame whatever its phase.
        var frames = Watch(1.5f, Of(car, LightType.Indicator_L)[0], Of(car, LightType.Indicator_R)[0]);
        Assert.DoesNotContain(frames, f => f[0]);
        Assert.Contains(frames, f => f[1]);
    }

    [Fact]
    public void AnEmptyGlassPropertyFadesTheLightButLeavesTheGlassAlone()
    {
        var template = TrafficCarTemplates.Sedan();
        // The entries are changed on the template before the car is parked, so the car has them
        // from its first frame. The light must still reach its night intensity without the glass
        // being given an emission colour or keyword.
        foreach (var lamp in template.lights) lamp.shaderKeyword = "";
        var car = Parked(night: true, template: template);
        Run(1f);
        var head = Of(car, LightType.Headlight)[0];
        Assert.Equal(1.6f, head.light!.Intensity, 2);
        Assert.False(Glass(head).HasColor(Material.EmissionColorProperty));
        Assert.False(Glass(head).IsKeywordEnabled(Material.EmissionKeyword));
    }

    [Fact]
    public void FarFromTheCameraLampsGoOutWithTheirGlassAndFlaresAndComeBackNear()
    {
        var car = Parked(night: true, brake: 1f);
        var cam = MainCamera(new Vector3(0f, 5f, 20f), Vector3.Zero);
        Run(1f);
        var head = Of(car, LightType.Headlight)[0];
        Assert.True(head.flare!.Brightness > 0f);
        Assert.True(car.engineSoundOnSource!.IsPlaying);

        // The lamps are compared with exactly 0 after only a tenth of a second, so going out of
        // range has to put them out fully in that time, where coming back is given a whole second.
        cam.Transform.Position = new Vector3(0f, 5f, 150f);
        Run(0.1f);
        Assert.False(car.lighting || car.sounding || car.wheelAligning);
        foreach (var lamp in car.lights)
        {
            Assert.Equal(0f, lamp.light!.Intensity);
            if (lamp.meshRenderer) AssertColour(Color.Black, Glass(lamp).GetColor(lamp.shaderKeyword));
        }
        Assert.Equal(0f, head.flare.Brightness);
        Assert.False(car.engineSoundOnSource.IsPlaying || car.engineSoundOffSource!.IsPlaying);
        // The wheel models are left where they are.
        var wheel = car.wheels[0].wheelModel!;
        // No wheel stands 5 m above its car, so if alignment were still running the next frames
        // would overwrite this position. It also gives the return something to undo: back in range
        // the model must lie within a millimetre of its collider's pose.
        var lifted = new Vector3(0f, 5f, 0f);
        wheel.LocalPosition = lifted;
        Run(0.1f);
        Assert.Equal(lifted, wheel.LocalPosition);

        cam.Transform.Position = new Vector3(0f, 5f, 20f);
        Run(1f);
        Assert.Equal(1.6f, head.light!.Intensity, 2);
        Assert.True(car.engineSoundOnSource.IsPlaying);
        car.wheels[0].wheelCollider!.GetWorldPose(out var onCollider, out _);
        Assert.True(Vector3.Distance(onCollider, wheel.Position) < 1e-3f, "the wheel model is off its wheel");

        // 500 m is well past the 150 m that switched everything off, so only the optimization flag
        // can be keeping the car's effects on here.
        car.optimization = false;
        cam.Transform.Position = new Vector3(0f, 5f, 500f);
        Run(0.5f);
        Assert.True(car.lighting && car.sounding && car.wheelAligning);
    }

    /// <summary>
    /// At 0.5 m the distance factor 10 / 0.5 would be 20, so the 0.851 ceiling only holds if that
    /// factor is capped at 1. The extra thousandth is rounding room.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0.2f, 0.5f)]     // ahead in the beam, 10 m off: (10 / 10) x 0.85 x 0.5 of the lamp
    [InlineData(0f, 0.5f, 0.5f, 0.851f)]   // right at the glass: no brighter than head-on
    [InlineData(0f, -10f, 0f, 0f)]        // behind the lamp: out, not negative
    [InlineData(30f, 10f, 0.01f, 0.2f)]   // well off to the side
    public void AHeadlightFlareIsBrightestInTheBeamAndNeverNegative(float x, float z, float lowest, float highest)
    {
        var car = Parked(night: true);
        var head = Of(car, LightType.Headlight)[0];
        var lampAt = head.light!.Transform.Position;
        MainCamera(lampAt + new Vector3(x, 0f, z), lampAt);
        Run(1f);
        // Dividing by the lamp's intensity takes the headlight's 1.6 out of the figure, so the
        // ranges describe distance and angle alone.
        float perIntensity = head.flare!.Brightness / head.light.Intensity;
        Assert.InRange(perIntensity, lowest, highest);
        Assert.Equal(head.light.Color, head.flare.Color);
    }

    [Fact]
    public void APaintedCarTakesANewColourOnEveryOutingAndTheTaxiKeepsItsOwn()
    {
        Ground();
        // A fixed seed makes the colours the same on each run, so the check for four different
        // ones can't fail by chance. It has to come before the car is parked, because the first
        // colour is already picked by then.
        Rand.Reseed(11);
        var template = TrafficCarTemplates.Sedan();
        var templatePaint = template.paints[0].meshRenderer!.GetDrawnMaterial(0)!.Color;
        var car = ParkCar(template, Vector3.Zero);
        var colours = new List<Color>();
        // The colour is read before the car is switched off and on, so the four entries are the
        // first outing and the next three; the colour from the last switch isn't read.
        for (int i = 0; i < 4; i++)
        {
            colours.Add(car.paints[0].meshRenderer!.GetDrawnMaterial(0)!.Color);
            car.GameObject.SetActive(false);
            car.GameObject.SetActive(true);
        }
        Assert.Equal(4, colours.Distinct().Count());
        Assert.All(colours, c => Assert.Equal(1f, c.a));
        Assert.Equal(templatePaint, template.paints[0].meshRenderer!.GetDrawnMaterial(0)!.Color);

        // With no paint entries there is nothing to recolour, so the taxi's body must still show
        // its strong red and weak blue.
        var taxi = ParkCar(TrafficCarTemplates.Taxi(), new Vector3(10f, 0f, 0f));
        Assert.Empty(taxi.paints);
        var body = taxi.Transform.Find("Body")!.GetComponent<MeshRenderer>()!;
        Assert.True(body.GetDrawnMaterial(0)!.Color.r > 0.9f && body.GetDrawnMaterial(0)!.Color.b < 0.2f);
    }

    [Theory]
    [InlineData(true, 0f, 0.1f, 0.5f)]   // off the throttle: the overrun sound is loud, the drive sound quiet
    [InlineData(true, 1f, 0.5f, 0.1f)]
    [InlineData(false, 1f, 0f, 0f)]      // engine off: both silent
    public void EngineSoundFollowsThrottleAndRevs(bool running, float throttle, float onVolume, float offVolume)
    {
        var car = Parked(template: Running(running));
        car.throttleInput = throttle;
        // One frame is enough: the volumes must match the throttle at once, without a fade.
        Host.Step(Frame);
        var on = car.engineSoundOnSource!;
        var off = car.engineSoundOffSource!;
        Assert.Equal(onVolume, on.Volume, 3);
        Assert.Equal(offVolume, off.Volume, 3);
        // The pitch runs in a straight line from the lowest to the highest with the revs, so half
        // the top revs give the midpoint. The share is clamped, which keeps over-revving from
        // passing maxAudioPitch. A stopped engine has pitch 0, yet both sources keep playing.
        float pitch = running ? car.minAudioPitch + (car.maxAudioPitch - car.minAudioPitch) * Mathx.Clamp01(car.currentEngineRPM / car.maxEngineRPM) : 0f;
        Assert.Equal(pitch, on.Pitch, 3);
        Assert.Equal(pitch, off.Pitch, 3);
        Assert.True(on.IsPlaying && off.IsPlaying && !car.hornSource!.IsPlaying);
        Assert.Equal("All Audio Sources", on.Transform.Parent!.Name);
        Assert.Equal(car.engineSoundOn!.Name, on.Name);
    }

    /// <summary>
    /// Sets the flag on the template, before the car is made, so the car begins with its engine
    /// already in that state.
    /// </summary>
    private static Plin_CarController Running(bool running)
    {
        var template = TrafficCarTemplates.Sedan();
        template.engineRunning = running;
        return template;
    }

    [Fact]
    public void ACarStuckBehindOneThatStandsForNoReasonHornsEveryTenSeconds()
    {
        var start = BuildCityOnGround();
        var lead = PlaceCar(TrafficCarTemplates.Sedan(), start.nextWaypoint!.nextWaypoint!);   // 40 m up the lane
        lead.ignoreInputs = true;
        lead.throttleInput = 0f;
        lead.brakeInput = 1f;
        // The lead car is held by its brake alone: its inputs are ignored and it casts no rays, so
        // nothing about its own surroundings can change how it stands.
        lead.useRaycasts = false;
        var car = PlaceCar(TrafficCarTemplates.Sedan(), start);

        Assert.True(RunUntil(() => car.raycastedVehicle == lead && car.currentSpeed < 1f, 20f), "never queued behind the parked car");
        var horns = new List<float>();
        bool was = false;
        // Notes the time of each start of the horn, not each frame it sounds. With horns ten
        // seconds apart, a first one at 8 s puts the second at 18 s and a third at 28 s, outside
        // the 25 s window, hence exactly two.
        for (int i = 0; i < (int)(25f / Frame); i++)
        {
            Host.Step(Frame);
            bool now = car.hornSource!.IsPlaying;
            if (now && !was) horns.Add(i * Frame);
            was = now;
        }
        Assert.Equal(2, horns.Count);
        Assert.True(horns[0] <= 10.5f, "first horn " + horns[0] + " s after stopping");   // it counted while closing in too
        Assert.InRange(horns[1] - horns[0], 9.9f, 10.5f);

        // Behind a car held at a red light there is nothing to horn about.
        lead.stoppedForReason = true;
        // The counter is cleared by hand, so any counting in the next 0.2 s would leave it above
        // 0.
        car.waitForHorn = 0f;
        Run(0.2f);
        Assert.Equal(0f, car.waitForHorn);
    }

    [Fact]
    public void TheCarsFrameAndStepAllocateNothingWithLampsFlaresAndSound()
    {
        var start = BuildCityOnGround();
        var car = PlaceCar(TrafficCarTemplates.Sedan(), start);
        car.isNight = true;
        MainCamera(start.Transform.Position + new Vector3(5f, 3f, 40f), start.Transform.Position);
        Run(3f);
        // The three seconds bring the car up to speed, and these direct calls get one-time costs
        // such as compilation out of the way before the byte count is read.
        car.Update();
        car.FixedUpdate();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            // The car's methods are called without the host, so physics and other objects don't
            // enter the count. Sixty rounds also give work that isn't done in each frame a chance
            // to show, and the speed check confirms the car was really driving.
            car.FixedUpdate();
            car.Update();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(car.currentSpeed > 10f);
    }

    /// <summary>
    /// At 3 m the fade is 0.99, so the same sum gives 0.99 x 0.5 x 10 = 4.95, which is cut to 1.5.
    /// At 400 m it would be negative and is held at 0.
    /// </summary>
    [Theory]
    [InlineData(150f, 2f, 0.5f)]    // half way out of its 300 m, facing the camera: 0.5 x 0.5 x 2
    [InlineData(3f, 10f, 1.5f)]     // close and bright: held at the limit
    [InlineData(400f, 2f, 0f)]      // beyond 300 m: gone
    public void ALampFlareFadesWithDistanceAndIsHeldAtItsLimit(float distance, float intensity, float brightness)
    {
        var lamp = new GameObject("Lamp");
        var light = lamp.AddComponent<Light>();
        light.Intensity = intensity;
        var flare = lamp.AddComponent<LensFlare>();
        // A marker value: still finding exactly 0.3 after 0.06 s shows the component hasn't
        // written yet. The camera lookup must then fall before 0.16 s, when the computed
        // brightness is expected.
        flare.Brightness = 0.3f;
        lamp.AddComponent<Plin_SRPLensflare>();
        // The camera up the lamp's beam, looking back at it.
        MainCamera(new Vector3(0f, 0f, distance), Vector3.Zero);

        Run(0.06f);
        Assert.Equal(0.3f, flare.Brightness);   // no camera looked up yet
        Run(0.1f);
        Assert.Equal(brightness, flare.Brightness, 3);
        Assert.False(flare.Attenuation);
    }
}
