/*
 * Checks the static events of Mesk_Events: that a raiser reaches the event paired with it and
 * writes its fixed log line, and what a raise does with no subscriber, several, one that removes
 * another, a destroyed car or a new host. The Raisers table feeds names and expected lines to the
 * theory, which has RaiseWithListener subscribe and raise, then compares the text heard and the
 * log. Subscribers and log are shared state: the exact comparisons with Logged.Lines need a log
 * that is empty when the test begins, and the last test pins that constructing a GameHost drops
 * earlier listeners.
 */
using Engine;
using Game.Flow;
using Xunit;

namespace Game.Tests;

public sealed class GameFlowEventTests : GameFlowTest
{
    /// <summary>
    /// The object's name comes back through the component's Name and in the log, which is why the
    /// tests can expect "Car_01" in both.
    /// </summary>
    private static Mesk_Player PlayerCar(string name) => new GameObject(name).AddComponent<Mesk_Player>();

    /// <summary>
    /// A null line means the raise must log nothing at all. The lines depend on the arguments
    /// RaiseWithListener passes: the Countdown state and a car called Car_01. A new row also needs
    /// a case in that switch.
    /// </summary>
    public static TheoryData<string, string?> Raisers => new()
    {
        { nameof(Mesk_Events.Event_OnMoneyChanged), null },
        { nameof(Mesk_Events.Event_OnVehicleChangedMM), null },
        { nameof(Mesk_Events.Event_GameStateChanged), "Game state has been changed to: Countdown." },
        { nameof(Mesk_Events.Event_OnMissionStarted), "Mission has been started." },
        { nameof(Mesk_Events.Event_OnMissionCountdownStarted), "Mission has been countdowned." },
        { nameof(Mesk_Events.Event_OnMissionChanged), "Mission has been changed." },
        { nameof(Mesk_Events.Event_OnMissionCompleted), "Mission has been completed." },
        { nameof(Mesk_Events.Event_OnLocalPlayerSpawned), "Player named Car_01 spawned." },
        { nameof(Mesk_Events.Event_OnLocalPlayerWrecked), "Player named Car_01 wrecked." },
        { nameof(Mesk_Events.Event_OnLocalPlayerBusted), "Player named Car_01 busted." },
        { nameof(Mesk_Events.Event_OnLocalPlayerReleased), "Player named Car_01 released." },
        { nameof(Mesk_Events.Event_OnCollision), "Player collided." },
        { nameof(Mesk_Events.Event_OnQualityChanged), "Quality has been changed." },
        { nameof(Mesk_Events.Event_OnAudioChanged), "Audio has been changed." },
        { nameof(Mesk_Events.Event_OnPaused), "Paused the game." },
        { nameof(Mesk_Events.Event_OnResumed), "Resumed the game." },
        { nameof(Mesk_Events.Event_OnOpenMissionsPanel), null },
        { nameof(Mesk_Events.Event_OnCloseMissionsPanel), null },
        { nameof(Mesk_Events.Event_OnMainMenu), "Returned to the main menu." },
    };

    /// <summary>Subscribes one callback to the raiser's event, raises it, and returns what the callback heard.</summary>
    private static string? RaiseWithListener(string raiser, Mesk_Player car)
    {
        string? heard = null;
        // Each case subscribes before it raises, since the callback is what fills the result. The
        // nameof labels tie the cases to the table, so renaming a raiser keeps both in step.
        switch (raiser)
        {
            case nameof(Mesk_Events.Event_OnMoneyChanged): Mesk_Events.OnMoneyChanged += () => heard = "money"; Mesk_Events.Event_OnMoneyChanged(); break;
            case nameof(Mesk_Events.Event_OnVehicleChangedMM): Mesk_Events.OnVehicleChangedMM += () => heard = "vehicle"; Mesk_Events.Event_OnVehicleChangedMM(); break;
            // The state raised here has to match the one spelled out in this raiser's row of the
            // table.
            case nameof(Mesk_Events.Event_GameStateChanged): Mesk_Events.OnGameStateChanged += s => heard = s.ToString(); Mesk_Events.Event_GameStateChanged(Mesk_GameStates.GameState.Countdown); break;
            case nameof(Mesk_Events.Event_OnMissionStarted): Mesk_Events.OnMissionStarted += () => heard = "started"; Mesk_Events.Event_OnMissionStarted(); break;
            case nameof(Mesk_Events.Event_OnMissionCountdownStarted): Mesk_Events.OnMissionCountdownStarted += () => heard = "countdown"; Mesk_Events.Event_OnMissionCountdownStarted(); break;
            case nameof(Mesk_Events.Event_OnMissionChanged): Mesk_Events.OnMissionChanged += () => heard = "changed"; Mesk_Events.Event_OnMissionChanged(); break;
            case nameof(Mesk_Events.Event_OnMissionCompleted): Mesk_Events.OnMissionCompleted += () => heard = "completed"; Mesk_Events.Event_OnMissionCompleted(); break;
            case nameof(Mesk_Events.Event_OnLocalPlayerSpawned): Mesk_Events.OnLocalPlayerSpawned += p => heard = p.Name; Mesk_Events.Event_OnLocalPlayerSpawned(car); break;
            case nameof(Mesk_Events.Event_OnLocalPlayerWrecked): Mesk_Events.OnLocalPlayerWrecked += p => heard = p.Name; Mesk_Events.Event_OnLocalPlayerWrecked(car); break;
            case nameof(Mesk_Events.Event_OnLocalPlayerBusted): Mesk_Events.OnLocalPlayerBusted += p => heard = p.Name; Mesk_Events.Event_OnLocalPlayerBusted(car); break;
            case nameof(Mesk_Events.Event_OnLocalPlayerReleased): Mesk_Events.OnLocalPlayerReleased += p => heard = p.Name; Mesk_Events.Event_OnLocalPlayerReleased(car); break;
            // The number only makes the result non-null; the expected log line does not contain
            // it.
            case nameof(Mesk_Events.Event_OnCollision): Mesk_Events.OnCollision += i => heard = i.ToString(); Mesk_Events.Event_OnCollision(2.5f); break;
            case nameof(Mesk_Events.Event_OnQualityChanged): Mesk_Events.OnQualityChanged += () => heard = "quality"; Mesk_Events.Event_OnQualityChanged(); break;
            case nameof(Mesk_Events.Event_OnAudioChanged): Mesk_Events.OnAudioChanged += () => heard = "audio"; Mesk_Events.Event_OnAudioChanged(); break;
            case nameof(Mesk_Events.Event_OnPaused): Mesk_Events.OnPaused += () => heard = "paused"; Mesk_Events.Event_OnPaused(); break;
            case nameof(Mesk_Events.Event_OnResumed): Mesk_Events.OnResumed += () => heard = "resumed"; Mesk_Events.Event_OnResumed(); break;
            // Here and in the next case the raiser and its event have different names, so the
            // pairing can't be read off the raiser's name alone.
            case nameof(Mesk_Events.Event_OnOpenMissionsPanel): Mesk_Events.OnMissionsOpenButtonClicked += () => heard = "open"; Mesk_Events.Event_OnOpenMissionsPanel(); break;
            case nameof(Mesk_Events.Event_OnCloseMissionsPanel): Mesk_Events.OnMissionsCloseButtonClicked += () => heard = "close"; Mesk_Events.Event_OnCloseMissionsPanel(); break;
            case nameof(Mesk_Events.Event_OnMainMenu): Mesk_Events.OnMainMenu += () => heard = "menu"; Mesk_Events.Event_OnMainMenu(); break;
            // A row without a case fails with the raiser's name, instead of looking like an event
            // nobody heard.
            default: throw new ArgumentException(raiser);
        }
        // Still null if the callback had not run by the time the raiser returned, so a deferred
        // event would fail the theory too.
        return heard;
    }

    [Theory]
    [MemberData(nameof(Raisers))]
    public void EachRaiserReachesItsEventAndWritesItsFixedLine(string raiser, string? line)
    {
        var car = PlayerCar("Car_01");

        string? heard = RaiseWithListener(raiser, car);

        Assert.NotNull(heard);
        // The four raisers with "LocalPlayer" in their name hand over the car, so the name heard
        // proves that the right object arrived. For the others, hearing anything is enough.
        if (raiser.Contains("LocalPlayer")) Assert.Equal("Car_01", heard);
        // Both branches compare the whole log: either empty, or exactly one line at Info level. An
        // extra message would fail the row.
        if (line == null) Assert.Empty(Logged.Lines);
        else Assert.Equal(new[] { (LogLevel.Info, line) }, Logged.Lines);
    }

    [Fact]
    public void EveryLineIsWrittenAlsoWhenNobodyListens()
    {
        // Nothing is subscribed here. A C# delegate without subscribers is null, so a raiser has
        // to cope with that and still get as far as its log line.
        Mesk_Events.Event_GameStateChanged(Mesk_GameStates.GameState.Started);
        Mesk_Events.Event_OnMissionStarted();
        // An impact of zero is logged like any other.
        Mesk_Events.Event_OnCollision(0f);
        Assert.Equal(new[] { "Game state has been changed to: Started.", "Mission has been started.", "Player collided." },
            Logged.Lines.Select(l => l.Text));
    }

    [Fact]
    public void BustedCallsBothSubscribersInOrderAndThenLogs()
    {
        var car = PlayerCar("Car_01");
        var order = new List<string>();
        // Each subscriber records how many lines the log holds at the moment it is called. A count
        // of 0 in both entries shows that the line is written only after the last subscriber has
        // returned.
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
        // Declared first because the other lambda captures it. Keeping the delegate in a variable
        // lets -= remove the very instance that was added.
        Mesk_Events.onMissionCompleted second = () => heard.Add("second");
        Mesk_Events.onMissionCompleted first = () => { heard.Add("first"); Mesk_Events.OnMissionCompleted -= second; };
        Mesk_Events.OnMissionCompleted += first;
        Mesk_Events.OnMissionCompleted += second;

        // Delegate lists are immutable, so the removal made by "first" builds a new list while
        // this raise goes on with the old one, and "second" is still called. The next raise finds
        // only "first", whose repeated removal has no effect: first, second, first.
        Mesk_Events.Event_OnMissionCompleted();
        Mesk_Events.Event_OnMissionCompleted();

        Assert.Equal(new[] { "first", "second", "first" }, heard);
    }

    [Fact]
    public void ADestroyedPlayerCarStillGetsItsLine()
    {
        var car = PlayerCar("Car_01");
        // The C# reference outlives the engine object, so the raise still gets a non-null car.
        // Only the end of the line is checked, which leaves open what name a destroyed car shows.
        EngineObject.DestroyImmediate(car.GameObject);
        Mesk_Events.Event_OnLocalPlayerWrecked(car);
        Assert.True(Logged.Contains("wrecked."));
    }

    [Fact]
    public void ANewHostStartsWithNoListenersLeft()
    {
        int calls = 0;
        Mesk_Events.OnMoneyChanged += () => calls++;
        Mesk_Events.OnMainMenu += () => calls++;
        // The raises happen while the new host is alive, so it must be its construction that
        // clears the listeners, not its disposal.
        using (new GameHost())
        {
            Mesk_Events.Event_OnMoneyChanged();
            Mesk_Events.Event_OnMainMenu();
        }
        Assert.Equal(0, calls);
    }
}
