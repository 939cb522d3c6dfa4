/*
 * Checks how Ruko_OrderedInitializer works through its list: one entry at a time, a pause of one
 * second after an entry that finishes, then the event, the callback and the flag. TimedStep stands
 * in for real set-up steps and can finish at once, after some frames, never, or by throwing. Car
 * builds a parent object with the steps and the initializer below it, and the tests call
 * Initialize and advance the stepped clock. Start times recorded by the steps are then compared
 * with the expected schedule.
 */
using Engine;
using Game.World;
using Xunit;

namespace Game.Tests;

/// <summary>A set-up step that reports completion after a number of frames (0: inside the call, negative: never).</summary>
public sealed class TimedStep : Behaviour, IOrderedInitializable
{
    public int framesToFinish;
    public bool throws;
    public readonly List<double> startedAt = new();
    public int finished;
    /// <summary>
    /// Holds a list and not a single callback, because two sequences may be waiting on the same
    /// step at once.
    /// </summary>
    private readonly List<(Action Done, int FramesLeft)> _pending = new();

    public void Initialize(Action onInitialized)
    {
        // Recorded before the throw, so a failed start still counts as a start.
        startedAt.Add(Time.GameTimeAsDouble);
        if (throws) throw new InvalidOperationException("seat missing");
        // The counter goes up before the callback, which may run the rest of the sequence inside
        // this call. A negative count matches neither branch, so the callback is dropped and the
        // step never reports.
        if (framesToFinish == 0) { finished++; onInitialized(); }
        else if (framesToFinish > 0) _pending.Add((onInitialized, framesToFinish));
    }

    public override void Update()
    {
        // Walking backwards keeps RemoveAt from shifting entries still to be visited, and an entry
        // added by a callback lands behind the index and waits for the next frame.
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            var (done, left) = _pending[i];
            // The tuple is a copy, so the lowered count has to be written back. A value of 25
            // reports on the 25th Update, which is 0.5 s at the 0.02 s frame.
            if (--left > 0) { _pending[i] = (done, left); continue; }
            _pending.RemoveAt(i);
            finished++;
            done();
        }
    }
}

public sealed class OrderedInitTests : VehicleTest
{
    /// <summary>
    /// Also sets the tolerance in AssertNear: three frames are 0.06 s, so an expected 1.5 accepts
    /// up to 1.56.
    /// </summary>
    private const float Frame = 0.02f;

    /// <summary>Each wait may end up to a frame late on the stepped clock.</summary>
    private static void AssertNear(double expected, double actual) => Assert.InRange(actual, expected - 1e-6, expected + 3 * Frame + 1e-6);

    private static (Ruko_OrderedInitializer Init, TimedStep[] Steps) Car(bool initOnStart, params int[] framesToFinish)
    {
        var car = new GameObject("Car");
        var steps = framesToFinish.Select((f, i) =>
        {
            var s = new GameObject("Step" + i, car.Transform).AddComponent<TimedStep>();
            s.framesToFinish = f;
            return s;
        }).ToArray();
        // Added last so the list is filled before it wakes, as in a saved car.
        var holder = new GameObject("Initializer", car.Transform);
        holder.SetActive(false);
        var init = holder.AddComponent<Ruko_OrderedInitializer>();
        // Set while the holder is still inactive, so the choice is in place when the component
        // wakes.
        init.initOnStart = initOnStart;
        init.initializables.AddRange(steps);
        holder.SetActive(true);
        return (init, steps);
    }

    [Fact]
    public void AnEmptyListCompletesAtOnceWithEventThenCallbackThenFlag()
    {
        var (init, _) = Car(initOnStart: false);
        var order = new List<string>();
        // The flag is read when the handler runs, not when it is added, so the texts show that it
        // is still unset during both notifications.
        init.Initialized += () => order.Add("event, flag " + init.isInitialized);

        init.Initialize(() => order.Add("callback, flag " + init.isInitialized));

        Assert.Equal(new[] { "event, flag False", "callback, flag False" }, order);
        Assert.True(init.isInitialized);
    }

    [Fact]
    public void EntriesStartOneAtATimeEachAfterTheLastFinishedAndTheDelay()
    {
        // The first step needs 25 frames (0.5 s), the second and third finish inside their call.
        var (init, steps) = Car(initOnStart: false, 25, 0, 0);
        // No clock time is negative, so a callback that never came fails the range check below.
        double completedAt = -1;
        init.Initialize(() => completedAt = Time.GameTimeAsDouble);

        Assert.Single(steps[0].startedAt);
        Assert.Empty(steps[1].startedAt);
        // The first step ends at 0.5 s and its pause at 1.5 s, so 1.4 s falls inside the pause.
        Host.RunSeconds(1.4f, Frame);
        Assert.Equal(1, steps[0].finished);
        Assert.Empty(steps[1].startedAt);   // still in the pause after the first
        Host.RunSeconds(3f, Frame);

        Assert.Equal(0.0, steps[0].startedAt[0], 3);
        AssertNear(1.5, steps[1].startedAt[0]);   // 0.5 s of work, then 1 s
        AssertNear(2.5, steps[2].startedAt[0]);
        AssertNear(3.5, completedAt);             // the pause after the last entry comes first
        Assert.True(init.isInitialized);
    }

    [Fact]
    public void TwoImmediateEntriesCompleteTwoSecondsAfterTheStart()
    {
        var (init, steps) = Car(initOnStart: false, 0, 0);
        double completedAt = -1;
        init.Initialize(() => completedAt = Time.GameTimeAsDouble);
        Host.RunSeconds(2.5f, Frame);

        // The difference between two starts measures the pause alone, whatever the clock showed at
        // the beginning.
        AssertNear(1.0, steps[1].startedAt[0] - steps[0].startedAt[0]);
        AssertNear(2.0, completedAt);
    }

    [Fact]
    public void ANonInitializableEntryIsReportedAndSkippedWithoutAPause()
    {
        var (init, steps) = Car(initOnStart: false, 0);
        init.initializables.Insert(0, init.Transform);   // a transform can't be set up
        // The list is now transform, null, step, so two bad entries precede the good one and two
        // errors are expected.
        init.initializables.Insert(1, null);

        init.Initialize();

        // No frame has run since Initialize, so the step can only have started inside that call.
        Assert.Single(steps[0].startedAt);   // same frame
        Assert.Equal(2, Logged.Lines.Count(l => l.Level == LogLevel.Error && l.Text == "Non IOrderedInitializable monoBehaviour on initialization list Initializer"));
    }

    [Fact]
    public void StartingByItselfAndByItsOwnerRunsTwoSequences()
    {
        var (init, steps) = Car(initOnStart: true, 0, 0);
        bool ownerDone = false;
        // The call comes before the first frame, and the automatic start adds its own run. Neither
        // cancels the other, hence two starts per step below.
        init.Initialize(() => ownerDone = true);   // the spawner, on first activation
        Host.RunSeconds(3f, Frame);

        Assert.True(ownerDone);
        Assert.Equal(2, steps[0].startedAt.Count);
        Assert.Equal(2, steps[1].startedAt.Count);
    }

    [Fact]
    public void AnEntryThatNeverReportsHoldsTheSequenceForGood()
    {
        // With -1 the first step swallows its callback, and five seconds show that no timeout
        // moves the sequence on.
        var (init, steps) = Car(initOnStart: false, -1, 0);
        bool done = false;
        init.Initialized += () => done = true;
        init.Initialize(() => done = true);
        Host.RunSeconds(5f, Frame);

        Assert.Empty(steps[1].startedAt);
        Assert.False(done);
        Assert.False(init.isInitialized);
    }

    [Fact]
    public void DeactivationStopsTheSequenceAndTheFlagOnceSetStays()
    {
        var (init, steps) = Car(initOnStart: false, 0, 0);
        init.Initialize();
        // Half a second is in the middle of the pause after the first step, so the sequence is
        // waiting when the car is switched off. Switching it on again must not resume it.
        Host.RunSeconds(0.5f, Frame);
        init.GameObject.Transform.Parent!.GameObject.SetActive(false);
        init.GameObject.Transform.Parent!.GameObject.SetActive(true);
        Host.RunSeconds(3f, Frame);
        Assert.Empty(steps[1].startedAt);   // the stopped sequence never went on
        Assert.False(init.isInitialized);

        init.Initialize();                  // starts over from the first entry
        Host.RunSeconds(2.5f, Frame);
        // One start from the stopped run and one from the restart.
        Assert.Equal(2, steps[0].startedAt.Count);
        Assert.True(init.isInitialized);

        var car = init.GameObject.Transform.Parent!.GameObject;
        car.SetActive(false);
        car.SetActive(true);
        Assert.True(init.isInitialized);
    }

    [Fact]
    public void AStepThatThrowsOrIsDestroyedWhileAwaitedIsSkippedSoTheCarStillCompletes()
    {
        // Three ways to end in one list: the first throws, the second never reports and is
        // destroyed at 0.5 s, the third finishes at once. The callback has to arrive within 2.5 s
        // in total.
        var (init, steps) = Car(initOnStart: false, 0, -1, 0);
        steps[0].throws = true;
        bool done = false;
        init.Initialize(() => done = true);
        Host.RunSeconds(0.5f, Frame);
        Assert.Single(steps[1].startedAt);   // the throwing step cost no pause
        EngineObject.Destroy(steps[1]);      // never reports; its car's passengers were removed, say
        Host.RunSeconds(2f, Frame);

        Assert.True(done);
        Assert.Single(steps[2].startedAt);
        Assert.Contains(Logged.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("seat missing"));
        Assert.Contains(Logged.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("destroyed before it finished"));
    }
}
