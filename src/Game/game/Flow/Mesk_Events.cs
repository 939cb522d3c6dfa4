/*
 * Lets parts of the game announce changes without knowing who listens. Code outside the class can
 * only subscribe or unsubscribe, so raising goes through the Event_ methods, which run the
 * subscribers synchronously on the caller's thread. The raisers for money, the vehicle change and
 * the missions panel write no log line; the others log after the last subscriber returns. An
 * exception from a subscriber reaches the caller and skips both the remaining subscribers and the
 * log line. The subscriptions are static, so they keep a listener reachable until it unsubscribes
 * or the registered reset clears them.
 */
using Engine;

namespace Game.Flow;

/// <summary>
/// The game flow's hub of money, mission, player-car, pause and option changes. Each event is raised
/// through its Event_ function, which calls the subscribers in subscription order and then writes
/// the event's log line, also when nobody listens. Subscribers subscribe when enabled or woken and
/// unsubscribe when disabled or destroyed.
/// </summary>
public static class Mesk_Events
{
    public delegate void onMoneyChanged();
    public delegate void onVehicleChangedMM();
    public delegate void onGameStateChanged(Mesk_GameStates.GameState state);
    public delegate void onMissionStarted();
    public delegate void onMissionCountdownStarted();
    public delegate void onMissionChanged();
    public delegate void onMissionCompleted();
    /// <summary>
    /// The four player delegates have the same signature but are separate types, so a stored
    /// delegate of one cannot be assigned to an event of another. A method or lambda fits any of
    /// them.
    /// </summary>
    public delegate void onPlayerSpawned(Mesk_Player player);
    public delegate void onPlayerDied(Mesk_Player player);
    public delegate void onPlayerBusted(Mesk_Player player);
    public delegate void onPlayerReleased(Mesk_Player player);
    public delegate void onCollision(float impulse);
    public delegate void onQualityChanged();
    public delegate void onAudioChanged();
    public delegate void onPaused();
    public delegate void onResumed();
    public delegate void onMainMenu();

    /// <summary>
    /// Null while nobody is subscribed, which is why the raisers use the null-conditional call.
    /// </summary>
    public static event onMoneyChanged? OnMoneyChanged;
    public static event onVehicleChangedMM? OnVehicleChangedMM;
    public static event onGameStateChanged? OnGameStateChanged;
    public static event onMissionStarted? OnMissionStarted;
    public static event onMissionCountdownStarted? OnMissionCountdownStarted;
    public static event onMissionChanged? OnMissionChanged;
    public static event onMissionCompleted? OnMissionCompleted;
    public static event onPlayerSpawned? OnLocalPlayerSpawned;
    /// <summary>
    /// Declared with the onPlayerDied delegate, although the event and its raiser say wrecked.
    /// </summary>
    public static event onPlayerDied? OnLocalPlayerWrecked;
    public static event onPlayerBusted? OnLocalPlayerBusted;
    public static event onPlayerReleased? OnLocalPlayerReleased;
    public static event onCollision? OnCollision;
    public static event onQualityChanged? OnQualityChanged;
    public static event onAudioChanged? OnAudioChanged;
    public static event onPaused? OnPaused;
    public static event onResumed? OnResumed;
    public static event Action? OnMissionsOpenButtonClicked;
    public static event Action? OnMissionsCloseButtonClicked;
    public static event onMainMenu? OnMainMenu;

    /// <summary>
    /// An explicit static constructor runs before the first use of any static member here, so the
    /// reset is registered before anyone can subscribe.
    /// </summary>
    static Mesk_Events()
    {
        // A new game host starts with no listeners left over from the last one.
        StaticState.Register(() =>
        {
            // Every event is listed by hand. One added to the class must be added here too, or its
            // old listeners survive the reset.
            OnMoneyChanged = null; OnVehicleChangedMM = null; OnGameStateChanged = null;
            OnMissionStarted = null; OnMissionCountdownStarted = null; OnMissionChanged = null; OnMissionCompleted = null;
            OnLocalPlayerSpawned = null; OnLocalPlayerWrecked = null; OnLocalPlayerBusted = null; OnLocalPlayerReleased = null;
            OnCollision = null; OnQualityChanged = null; OnAudioChanged = null; OnPaused = null; OnResumed = null;
            OnMissionsOpenButtonClicked = null; OnMissionsCloseButtonClicked = null; OnMainMenu = null;
        });
    }

    /// <summary>
    /// The call works on the subscriber list as it stood at the start: a handler that subscribes or
    /// unsubscribes during the raise changes only later raises.
    /// </summary>
    public static void Event_OnMoneyChanged() => OnMoneyChanged?.Invoke();

    public static void Event_OnVehicleChangedMM() => OnVehicleChangedMM?.Invoke();

    /// <summary>
    /// The new state is handed to the subscribers as an argument, so they need not look it up.
    /// </summary>
    public static void Event_GameStateChanged(Mesk_GameStates.GameState state)
    {
        OnGameStateChanged?.Invoke(state);
        Log.Info("Game state has been changed to: " + state + ".");
    }

    public static void Event_OnMissionStarted()
    {
        OnMissionStarted?.Invoke();
        Log.Info("Mission has been started.");
    }

    public static void Event_OnMissionCountdownStarted()
    {
        OnMissionCountdownStarted?.Invoke();
        Log.Info("Mission has been countdowned.");
    }

    public static void Event_OnMissionChanged()
    {
        OnMissionChanged?.Invoke();
        Log.Info("Mission has been changed.");
    }

    /// <summary>
    /// Because the line comes last, nested raises log in reverse. If a subscriber here calls
    /// Event_OnMissionChanged, the "changed" line appears above the "completed" one.
    /// </summary>
    public static void Event_OnMissionCompleted()
    {
        OnMissionCompleted?.Invoke();
        Log.Info("Mission has been completed.");
    }

    /// <summary>
    /// The name is read after the subscribers have run. NameOf gives a blank name if the player is
    /// null or has been destroyed by then, so the line is written either way.
    /// </summary>
    public static void Event_OnLocalPlayerSpawned(Mesk_Player player)
    {
        OnLocalPlayerSpawned?.Invoke(player);
        Log.Info("Player named " + NameOf(player) + " spawned.");
    }

    public static void Event_OnLocalPlayerWrecked(Mesk_Player player)
    {
        OnLocalPlayerWrecked?.Invoke(player);
        Log.Info("Player named " + NameOf(player) + " wrecked.");
    }

    public static void Event_OnLocalPlayerBusted(Mesk_Player player)
    {
        OnLocalPlayerBusted?.Invoke(player);
        Log.Info("Player named " + NameOf(player) + " busted.");
    }

    public static void Event_OnLocalPlayerReleased(Mesk_Player player)
    {
        OnLocalPlayerReleased?.Invoke(player);
        Log.Info("Player named " + NameOf(player) + " released.");
    }

    /// <summary>
    /// Subscribers receive the impulse, but the log line leaves it out. Each call writes one line,
    /// with no limit on repeated contacts.
    /// </summary>
    public static void Event_OnCollision(float impulse)
    {
        OnCollision?.Invoke(impulse);
        Log.Info("Player collided.");
    }

    public static void Event_OnQualityChanged()
    {
        OnQualityChanged?.Invoke();
        Log.Info("Quality has been changed.");
    }

    public static void Event_OnAudioChanged()
    {
        OnAudioChanged?.Invoke();
        Log.Info("Audio has been changed.");
    }

    /// <summary>
    /// Only announces the pause; whatever stops the game must be done by the caller or a
    /// subscriber.
    /// </summary>
    public static void Event_OnPaused()
    {
        OnPaused?.Invoke();
        Log.Info("Paused the game.");
    }

    public static void Event_OnResumed()
    {
        OnResumed?.Invoke();
        Log.Info("Resumed the game.");
    }

    /// <summary>
    /// The raiser is named after the panel and the event after the button, so a search for one name
    /// does not find the other.
    /// </summary>
    public static void Event_OnOpenMissionsPanel() => OnMissionsOpenButtonClicked?.Invoke();

    public static void Event_OnCloseMissionsPanel() => OnMissionsCloseButtonClicked?.Invoke();

    public static void Event_OnMainMenu()
    {
        OnMainMenu?.Invoke();
        Log.Info("Returned to the main menu.");
    }

    // A player car destroyed before its event is raised still gets its line.
    private static string NameOf(Mesk_Player? player) => player ? player.Name : "";
}
