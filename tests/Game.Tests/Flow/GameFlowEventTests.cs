/*
 * Checks the static event hub Mesk_Events, where each Event_ method calls the listeners of one
 * event and may then write a fixed log line. A table of Raiser rows feeds one theory that
 * subscribes, raises and compares both the listener's text and the whole log. The other tests
 * cover what a table can't show: raising with no listeners, the order of listeners and log, a list
 * changed during a raise, and a destroyed car. The events are static, so listeners would leak
 * between tests if a new host did not drop them, which the last test holds in place.
 */
using Engine;
using Game.Flow;
using Xunit;

namespace Game.Tests;

public sealed class GameFlowEventTests : GameFlowTest
{
    /// <summary>
    /// The name given here is the one that the spawned, wrecked, busted and released lines print.
    /// </summary>
    private static Mesk_Player PlayerCar(string name) => new GameObject(name).AddComponent<Mesk_Player>();

    /// <summary>One game-flow event: how a listener hears it, how it is raised, the line it writes.</summary>
    public sealed record Raiser(string Name, Action<Action<string>> Listen, Action<Mesk_Player> Raise, string? Line)
    {
        /// <summary>
        /// The test runner labels a theory row through ToString, so a failure is reported under the
        /// short name and not with the delegates' type names.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// One row per event. Listen subscribes a handler that turns the event into text, using the
    /// argument where there is one; Raise ignores the car unless the event carries it; a null Line
    /// means the raiser must write nothing. A new event needs a row here to be covered.
    /// </summary>
    public static TheoryData<Raiser> Raisers => new()
    {
        new("money", h => Mesk_Events.OnMoneyChanged += () => h("money"), _ => Mesk_Events.Event_OnMoneyChanged(), null),
        new("vehicle", h => Mesk_Events.OnVehicleChangedMM += () => h("vehicle"), _ => Mesk_Events.Event_OnVehicleChangedMM(), null),
        new("state", h => Mesk_Events.OnGameStateChanged += s => h(s.ToString()),
            _ => Mesk_Events.Event_GameStateChanged(Mesk_GameStates.GameState.Countdown), "Game state has been changed to: Countdown."),
        new("started", h => Mesk_Events.OnMissionStarted += () => h("started"), _ => Mesk_Events.Event_OnMissionStarted(), "Mission has been started."),
        new("countdown", h => Mesk_Events.OnMissionCountdownStarted += () => h("countdown"),
            _ => Mesk_Events.Event_OnMissionCountdownStarted(), "Mission has been countdowned."),
        new("changed", h => Mesk_Events.OnMissionChanged += () => h("changed"), _ => Mesk_Events.Event_OnMissionChanged(), "Mission has been changed."),
        new("completed", h => Mesk_Events.OnMissionCompleted += () => h("completed"), _ => Mesk_Events.Event_OnMissionCompleted(), "Mission has been completed."),
        new("spawned", h => Mesk_Events.OnLocalPlayerSpawned += p => h(p.Name), Mesk_Events.Event_OnLocalPlayerSpawned, "Player named Car_01 spawned."),
        new("wrecked", h => Mesk_Events.OnLocalPlayerWrecked += p => h(p.Name), Mesk_Events.Event_OnLocalPlayerWrecked, "Player named Car_01 wrecked."),
        new("busted", h => Mesk_Events.OnLocalPlayerBusted += p => h(p.Name), Mesk_Events.Event_OnLocalPlayerBusted, "Player named Car_01 busted."),
        new("released", h => Mesk_Events.OnLocalPlayerReleased += p => h(p.Name), Mesk_Events.Event_OnLocalPlayerReleased, "Player named Car_01 released."),
        new("collision", h => Mesk_Events.OnCollision += i => h(i.ToString()), _ => Mesk_Events.Event_OnCollision(2.5f), "Player collided."),
        new("quality", h => Mesk_Events.OnQualityChanged += () => h("quality"), _ => Mesk_Events.Event_OnQualityChanged(), "Quality has been changed."),
        new("audio", h => Mesk_Events.OnAudioChanged += () => h("audio"), _ => Mesk_Events.Event_OnAudioChanged(), "Audio has been changed."),
        new("paused", h => Mesk_Events.OnPaused += () => h("paused"), _ => Mesk_Events.Event_OnPaused(), "Paused the game."),
        new("resumed", h => Mesk_Events.OnResumed += () => h("resumed"), _ => Mesk_Events.Event_OnResumed(), "Resumed the game."),
        new("open panel", h => Mesk_Events.OnMissionsOpenButtonClicked += () => h("open"), _ => Mesk_Events.Event_OnOpenMissionsPanel(), null),
        new("close panel", h => Mesk_Events.OnMissionsCloseButtonClicked += () => h("close"), _ => Mesk_Events.Event_OnCloseMissionsPanel(), null),
        new("main menu", h => Mesk_Events.OnMainMenu += () => h("menu"), _ => Mesk_Events.Event_OnMainMenu(), "Returned to the main menu."),
    };

    [Theory]
    [MemberData(nameof(Raisers))]
    public void EachRaiserReachesItsEventAndWritesItsFixedLine(Raiser raiser)
    {
        // Made for each row, even where it goes unused. Its name must match the Car_01 written
        // into the table's lines.
        var car = PlayerCar("Car_01");
        string? heard = null;
        raiser.Listen(h => heard = h);

        raiser.Raise(car);

        Assert.NotNull(heard);
        // Line may be null, which makes the condition null and not false, hence the comparison
        // with true. For the player events the text is the car's name, so this proves that the car
        // passed in is the one handed on.
        if (raiser.Line?.Contains("Player named") == true) Assert.Equal("Car_01", heard);
        // The whole log is compared, so an extra line or another level fails too, not just a
        // missing line.
        if (raiser.Line == null) Assert.Empty(Logged.Lines);
        else Assert.Equal(new[] { (LogLevel.Info, raiser.Line) }, Logged.Lines);
    }

    [Fact]
    public void EveryLineIsWrittenAlsoWhenNobodyListens()
    {
        // An event without listeners is null in C#, so a raiser that called it unguarded would
        // throw here before reaching its log line.
        Mesk_Events.Event_GameStateChanged(Mesk_GameStates.GameState.Started);
        Mesk_Events.Event_OnMissionStarted();
        Mesk_Events.Event_OnCollision(0f);
        Assert.Equal(new[] { "Game state has been changed to: Started.", "Mission has been started.", "Player collided." },
            Logged.Lines.Select(l => l.Text));
    }

    [Fact]
    public void BustedCallsBothSubscribersInOrderAndThenLogs()
    {
        var car = PlayerCar("Car_01");
        var order = new List<string>();
        // Each handler records how many lines are logged when it runs. Zero in both means that the
        // line is written only after the last listener has returned.
        Mesk_Events.OnLocalPlayerBusted += p => order.Add("first " + p.Name + " logged=" + Logged.Lines.Count);
        Mesk_Events.OnLocalPlayerBusted += p => order.Add("second " + p.Name + " logged=" + Logged.Lines.Count);

        Mesk_Events.Event_OnLocalPlayerBusted(car);

        Assert.Equal(new[] { "first Car_01 logged=0", "second Car_01 logged=0" }, order);
        Assert.True(Logged.Contains("Player named Car_01 busted."));
    }

    [Fact]
    public void ARaiseUnderWayCallsTheListAsItWasWhenItStarted()
    {
        var heard = new List<string>();
        // Declared before first because the lambda of first refers to it.
        Mesk_Events.onMissionCompleted second = () => heard.Add("second");
        // Delegates are immutable: removing second builds a new list and leaves the one being
        // called as it was. The first raise therefore still reaches second and the next one calls
        // only first, giving first, second, first.
        Mesk_Events.onMissionCompleted first = () => { heard.Add("first"); Mesk_Events.OnMissionCompleted -= second; };
        Mesk_Events.OnMissionCompleted += first;
        Mesk_Events.OnMissionCompleted += second;

        Mesk_Events.Event_OnMissionCompleted();
        Mesk_Events.Event_OnMissionCompleted();

        Assert.Equal(new[] { "first", "second", "first" }, heard);
    }

    [Fact]
    public void ADestroyedPlayerCarStillGetsItsLine()
    {
        var car = PlayerCar("Car_01");
        EngineObject.DestroyImmediate(car.GameObject);
        Mesk_Events.Event_OnLocalPlayerWrecked(car);
        // Only the end of the line is checked, which leaves open what name a destroyed car prints.
        Assert.True(Logged.Contains("wrecked."));
    }

    [Fact]
    public void ANewHostStartsWithNoListenersLeft()
    {
        int calls = 0;
        Mesk_Events.OnMoneyChanged += () => calls++;
        Mesk_Events.OnMainMenu += () => calls++;
        // Creating the host is what drops the two listeners, so both raises have to happen while
        // it is alive.
        using (new GameHost())
        {
            Mesk_Events.Event_OnMoneyChanged();
            Mesk_Events.Event_OnMainMenu();
        }
        Assert.Equal(0, calls);
    }
}
