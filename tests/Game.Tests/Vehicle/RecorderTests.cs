/*
 * Records a drive of a car on the test ground and replays it, checking the recorder's mode, the
 * stored clip and the control it takes over and gives back. Record and Play are both toggles: a
 * first call starts, a second stops. Each test starts from one freshly spawned car and that car's
 * own recorder. Most drives feed pedals step by step through the run helper, and afterwards the
 * car must be back in neutral with no inputs or gear overridden.
 */
using System.Numerics;
using Content.Vehicles;
using Engine;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

/// <summary>Recording a drive and replaying it on the test ground.</summary>
public sealed class RecorderTests : DrivingTest
{
    private readonly Velk_CarController _car;
    private readonly Velk_Recorder _recorder;

    public RecorderTests()
    {
        _car = Spawn(CarTemplates.Hatchback(), DrivingTestGround.StraightStart);
        // The name matters: the recorder builds the record's name from it, as the toggle test
        // checks.
        _car.Name = "Recorded";
        _recorder = _car.OtherAddonsManager!.Recorder!;
    }

    // Full throttle, then a long bend to the right: 4 s, 200 physics steps.
    private void RecordADrive()
    {
        _recorder.Record();
        int step = 0;
        // The counter is compared before it goes up, so steps 0 to 100 run straight and steering
        // of 0.4 begins with step 101, about halfway through.
        Run(4f, () => Pedals(_car, throttle: 1f, steer: step++ > 100 ? 0.4f : 0f));
        _recorder.Record();
    }

    /// <summary>
    /// During a replay the recorder holds the inputs and the gear. If any of these flags stayed
    /// set, the player could not drive the car afterwards.
    /// </summary>
    private void AssertNothingOverridden()
    {
        Assert.Equal(Velk_Recorder.RecorderMode.Neutral, _recorder.mode);
        Assert.False(_car.Inputs!.overridePlayerInputs);
        Assert.False(_car.Inputs.overrideExternalInputs);
        Assert.False(_car.Gearbox!.overrideGear);
    }

    [Fact]
    public void AReplayDrivesTheRecordingToTheSameFinalPoseAndThenGivesTheCarBack()
    {
        RecordADrive();
        var end = _car.Transform.Position;
        var endYaw = _car.Transform.EulerAngles.Y;
        var clip = _recorder.recorded!;
        // 4 s at 50 steps a second is 200 samples, with five either way for the edges of the
        // recording. Inputs, poses and body states must be equally many, one of each per step.
        Assert.InRange(clip.inputs.Length, 195, 205);
        Assert.Equal(clip.inputs.Length, clip.transforms.Length);
        Assert.Equal(clip.inputs.Length, clip.rigids.Length);
        Assert.True(Vector3.Distance(end, clip.transforms[0].position) > 15f, "the drive went somewhere");

        // The car is set down 30 to the side and braked for a second, so the replay can't succeed
        // just by starting where the car already stands.
        Velk.Transport(_car, DrivingTestGround.StraightStart + new Vector3(30f, 0f, 0f), Quaternion.Identity);
        Run(1f, () => Pedals(_car, brake: 1f));
        Pedals(_car);
        _recorder.Play();
        Assert.Equal(Velk_Recorder.RecorderMode.Play, _recorder.mode);
        Assert.True(Vector3.Distance(_car.Transform.Position, clip.transforms[0].position) < 0.01f, "placed at the first recorded pose");
        RunUntil(() => _recorder.mode != Velk_Recorder.RecorderMode.Play, 10f);

        Assert.InRange(Vector3.Distance(_car.Transform.Position, end), 0f, 0.5f);
        // DeltaAngle goes the short way round, so yaws of 359 and 1 count as 2 degrees apart and
        // not 358.
        Assert.InRange(MathF.Abs(Mathx.DeltaAngle(endYaw, _car.Transform.EulerAngles.Y)), 0f, 2f);
        AssertNothingOverridden();
        Assert.Empty(Problems);
    }

    [Fact]
    public void TheTogglesDoWhatTheySayAndNoMore()
    {
        // Nothing recorded: the replay toggle does nothing.
        _recorder.Play();
        Assert.Equal(Velk_Recorder.RecorderMode.Neutral, _recorder.mode);

        RecordADrive();
        // A record is named after its place in the list: with three records stored, the newest is
        // "2_" and the car's name.
        Assert.StartsWith(Velk_Records.Instance.records.Count - 1 + "_Recorded", _recorder.recorded!.recordName);
        RecordADrive();
        Assert.Equal(Velk_Records.Instance.records.Count - 1 + "_Recorded", _recorder.recorded!.recordName);

        _recorder.Play();
        Run(0.5f);
        // Recording during a replay is refused, with a line, and the replay goes on.
        _recorder.Record();
        Assert.Equal(Velk_Recorder.RecorderMode.Play, _recorder.mode);
        Assert.Contains(Problems, p => p.StartsWith("Can't record while replaying", StringComparison.Ordinal));
        // The replay toggle during a replay stops it at once.
        _recorder.Play();
        AssertNothingOverridden();
        var at = _car.Transform.Position;
        // The car keeps the speed the replay gave it, so it is braked and allowed 25 to come to
        // rest.
        Run(2f, () => Pedals(_car, brake: 1f));
        Assert.InRange(Vector3.Distance(at, _car.Transform.Position), 0f, 25f);
    }

    [Fact]
    public void TheRecordAndReplayKeysReportWhatTheRecorderDid()
    {
        var said = new List<string>();
        // Collects each line sent to the informer. The list is emptied before every key press, so
        // a line can only belong to that key or to the time run after it.
        Velk_Events.OnVelkUIInformer += said.Add;
        var keys = Velk_InputManager.Instance;
        // Each key, what the informer line says, and seconds played after it.
        (Action Press, string? Line, float Then)[] steps =
        {
            (keys.Replay, null, 0.1f),                      // nothing recorded yet: nothing happens, nothing is said
            (keys.Record, "Recording Started", 2f),
            (keys.Record, "Recording Stopped", 0.1f),
            (keys.Replay, "Replaying Started", 0.5f),
            (keys.Record, "Can't Record While Replaying", 0.1f),
            (keys.Replay, "Replaying Stopped", 0.1f),
        };
        // The steps build on each other and must keep their order. The recording lasts 2 s and its
        // replay is stopped after 0.6 s, so the replay is still going when the record key is
        // refused.
        foreach (var (press, line, then) in steps)
        {
            said.Clear();
            press();
            Run(then, () => Pedals(_car, throttle: 1f));
            if (line == null) Assert.Empty(said);
            else Assert.Equal(new[] { line }, said);
        }
        AssertNothingOverridden();
    }

    [Fact]
    public void ARecordingThatReachesItsLimitIsStoppedAndSaved()
    {
        // 50 steps are 1 s of driving, so the 2 s run goes well past the limit. The recorder has
        // to stop by itself, as Record is not called a second time.
        _recorder.maximumSteps = 50;
        _recorder.Record();
        Run(2f, () => Pedals(_car, throttle: 1f));
        Assert.Equal(Velk_Recorder.RecorderMode.Neutral, _recorder.mode);
        Assert.Equal(50, _recorder.recorded!.inputs.Length);
        Assert.Contains(Problems, p => p.Contains("reached its limit of 50", StringComparison.Ordinal));
    }

    [Fact]
    public void TheRecordsAssetIsThereEvenWithoutItsFile()
    {
        // Despite its name this is a real variable, not a discard: it holds the missing-resources
        // state until the test ends and then disposes it.
        using var _ = new NoResources();
        Assert.NotNull(Velk_Records.Instance);
        Assert.Empty(Velk_Records.Instance.records);
    }
}
