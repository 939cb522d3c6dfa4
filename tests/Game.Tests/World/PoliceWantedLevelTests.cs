/*
 * Checks how the felony picks a wanted level, how it moves between targets, how it resets after a
 * chase and how the stars show it. Load supplies the police manager, the cops manager and the
 * target, and Forwarded collects the felony values that the manager passes on. Countdown tests add
 * a ChasingCop and switch its pursuit by hand: the chase must be seen for at least a frame and
 * then end before the ten seconds start to run.
 */
using Engine;
using Game.World;
using Xunit;

namespace Game.Tests;

public class PoliceWantedLevelTests : PoliceTest
{
    /// <summary>A police car whose pursuit a test switches by hand.</summary>
    public sealed class ChasingCop : Mesk_AI_Cop
    {
        /// <summary>
        /// Writes the pursuit flag directly, so that no driving or distance is needed to begin or
        /// end a chase.
        /// </summary>
        public bool Chasing { set => _isPursuit = value; }
    }

    /// <summary>
    /// Thresholds are inclusive: 9.99 still has no star, while 10 has one. A felony of 120 stays on
    /// the five-star row.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0)]
    [InlineData(9.99f, 0, 0)]
    [InlineData(10f, 1, 1)]
    [InlineData(49f, 2, 2)]
    [InlineData(70f, 4, 4)]
    [InlineData(120f, 5, 5)]
    public void TheFelonyPicksTheHighestRowAtOrBelowIt(float felony, int patrols, int stars)
    {
        Load();
        Target.Felony = felony;
        Assert.True(Police.TryGetCurrentFelonyLevel(out var level));
        Assert.Equal(patrols, level.patrolsNumber);
        Assert.Equal(stars, level.starsNumber);
    }

    [Fact]
    public void ListenersHearTheFelonyClampedWhileItReadsBackUnclamped()
    {
        Load();
        var player = new GameObject("Car").AddComponent<Game.Flow.Mesk_Player>();
        var car = player.GameObject.AddComponent<Mesk_RukoGuiltyPlayerAdapter>();
        Police.SetCurrentTarget(car);
        car.Felony = 90f;
        Police.AddFelony(30f);
        // 90 + 30 is kept as 120 on both the adapter and the player, while the last forwarded
        // value is capped at 100.
        Assert.Equal(120f, car.Felony);
        Assert.Equal(120f, player.felony);
        Assert.Equal(100f, Forwarded[^1]);
    }

    [Fact]
    public void ATableWithoutAZeroRowGetsOneAndNoTargetNeverThrows()
    {
        // Replaced before the manager wakes. The only row starts at 10, so a felony of 3 finds a
        // level only if a zero row has been added.
        Load(() => Police.felonyLevels = new List<Ruko_FelonyLevel> { new(10f, 1, 1) });
        Target.Felony = 3f;
        Assert.True(Police.TryGetCurrentFelonyLevel(out var level));
        Assert.Equal(0, level.starsNumber);

        Police.ClearTarget();
        Police.AddFelony(5f);
        Police.ChangeFelony(0f);
        Assert.False(Police.TryGetCurrentFelonyLevel(out _));
    }

    [Fact]
    public void SwitchingTargetsCarriesTheFelonyOverWithoutAFelonyChange()
    {
        Load();
        Target.Felony = 42f;
        // Drops the value forwarded by the line above, so that a later entry could only come from
        // the switch.
        Forwarded.Clear();
        var car = new GameObject("Car").AddComponent<TestGuilty>();
        var changes = new List<Ruko_GuiltyEntity>();
        Police.OnTargetChange += changes.Add;

        Police.SetCurrentTarget(car);
        Assert.Equal(42f, car.Felony);
        Assert.Empty(Forwarded);
        Assert.Equal(new Ruko_GuiltyEntity[] { car }, changes);

        Police.SetCurrentTarget(car);          // the same target again: raised again, nothing carried
        Assert.Equal(2, changes.Count);
        Target.Felony = 5f;                    // the old target is no longer forwarded
        Assert.Empty(Forwarded);
    }

    /// <summary>
    /// Registers the cop with the manager and gives it the target before the pursuit is switched
    /// on.
    /// </summary>
    private ChasingCop AddChasingCop()
    {
        var cop = new GameObject("Cop", Cops.Transform).AddComponent<ChasingCop>();
        Cops.AddNewCop(cop);
        cop.TargetChase = Target;
        cop.Chasing = true;
        return cop;
    }

    [Fact]
    public void AFelonyThatNeverLedToAChaseIsNeverReset()
    {
        Load();
        Target.Felony = 50f;
        // Twice the length of the countdown, so a reset that needed no chase would show.
        Run(20f);
        Assert.Equal(50f, Target.Felony);
        Assert.False(Police._resetCountdownActive);
    }

    /// <summary>
    /// Two frame lengths prove that time is counted, not frames: ten seconds are 500 steps at 0.02
    /// but 200 at 0.05.
    /// </summary>
    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.05f)]
    public void AfterAChaseTheFelonyResetsAfterTenSecondsOfGameTime(float frame)
    {
        Load();
        var states = new List<bool>();
        Police.OnFelonyResetTimerStateChange += states.Add;
        Target.Felony = 50f;
        var cop = AddChasingCop();
        Run(1f, frame);
        cop.Chasing = false;

        // At 9.8 seconds the felony must still stand; the next 0.4 bring it to 10.2, past the
        // reset.
        Run(9.8f, frame);
        Assert.Equal(50f, Target.Felony);
        Run(0.4f, frame);
        Assert.Equal(0f, Target.Felony);
        Assert.Equal(new[] { true, false }, states);
    }

    [Fact]
    public void BeingChasedAgainStopsTheCountdownAndStartsItAfresh()
    {
        Load();
        var states = new List<bool>();
        Police.OnFelonyResetTimerStateChange += states.Add;
        Target.Felony = 30f;
        var cop = AddChasingCop();
        Run(0.1f);
        cop.Chasing = false;
        Run(9.9f);
        cop.Chasing = true;
        Run(0.1f);
        cop.Chasing = false;
        // Without a restart, 9.9 + 9 seconds would be far past the limit. The felony of 30 is
        // still there, and falls only when the second countdown reaches 10.1.
        Run(9f);
        Assert.Equal(30f, Target.Felony);
        Assert.Equal(new[] { true, false, true }, states);
        Run(1.1f);
        Assert.Equal(0f, Target.Felony);
    }

    [Fact]
    public void StarsFollowTheLevelAndBlinkWhileTheCountdownRuns()
    {
        Ruko_FelonyStarsUI stars = null!;
        Load(() =>
        {
            stars = new GameObject("Stars").AddComponent<Ruko_FelonyStarsUI>();
            // Filled before the UI wakes, with as many stars as the highest level needs.
            for (int i = 0; i < 5; i++) stars.stars.Add(new GameObject("Star " + i, stars.Transform));
        });
        int Shown() => stars.stars.Count(s => s!.ActiveSelf);

        Target.Felony = 55f;
        // No frame is stepped in between, so the stars must follow the change of felony at once.
        Assert.Equal(3, Shown());
        var cop = AddChasingCop();
        Run(0.1f);
        cop.Chasing = false;
        var seen = new HashSet<int>();
        // Two seconds of frames collect every count shown. Only 0 and 3 may occur, so the stars
        // blink together and never in part.
        for (int i = 0; i < 100; i++) { Host.Step(Frame); seen.Add(Shown()); }
        Assert.Equal(new HashSet<int> { 0, 3 }, seen);

        Run(9f);
        Assert.Equal(0f, Target.Felony);
        // Another second after the reset, so that a blink still running would have a chance to
        // show the stars again.
        Run(1f);
        Assert.Equal(0, Shown());
        Assert.Equal(0, stars._activeStarsCount);
    }
}
