/*
 * Relays vehicle, camera, canvas and behaviour notices from the code that causes them to whoever
 * subscribed, so neither side needs a reference to the other. C# lets an event be raised only
 * inside its declaring class, so outside code goes through the Event_ methods, which pass their
 * arguments on unchanged. The events are static and hold their subscribers until these unsubscribe
 * or the registered reset clears the lists.
 */
using Engine;

namespace Game.Vehicle;

/// <summary>
/// The vehicle simulation's hub of vehicle-level facts. Subscribers subscribe when enabled or woken
/// and unsubscribe when disabled or destroyed; raising an event nobody listens to does nothing.
/// </summary>
public static class Velk_Events
{
    public delegate void onVelkSpawned(Velk_CarController car);
    public delegate void onVelkDestroyed(Velk_CarController car);
    public delegate void onVelkAISpawned(Velk_CarController car);
    public delegate void onVelkAIDestroyed(Velk_CarController car);
    public delegate void onVelkCollision(Velk_CarController car, Collision collision);
    public delegate void onVelkCameraSpawned(Velk_Camera camera);
    public delegate void onVelkUISpawned(Velk_UIManager canvas);
    public delegate void onVelkUIDestroyed(Velk_UIManager canvas);
    public delegate void onVelkUIInformer(string text);
    public delegate void onBehaviorChanged();
    public delegate void onVehicleChanged();
    public delegate void onVehicleChangedToVehicle(Velk_CarController car);

    public static event onVelkSpawned? OnVelkSpawned;
    public static event onVelkDestroyed? OnVelkDestroyed;
    public static event onVelkAISpawned? OnVelkAISpawned;
    public static event onVelkAIDestroyed? OnVelkAIDestroyed;
    public static event onVelkCollision? OnVelkCollision;
    public static event onVelkCameraSpawned? OnVelkCameraSpawned;
    public static event onVelkUISpawned? OnVelkUISpawned;
    public static event onVelkUIDestroyed? OnVelkUIDestroyed;
    public static event onVelkUIInformer? OnVelkUIInformer;
    public static event onBehaviorChanged? OnBehaviorChanged;
    public static event onVehicleChanged? OnVehicleChanged;
    public static event onVehicleChangedToVehicle? OnVehicleChangedToVehicle;

    /// <summary>
    /// Runs once, before the class is first used, and registers the reset. A newly added event must
    /// be cleared here too, or its old listeners would survive into the next host.
    /// </summary>
    static Velk_Events()
    {
        // A new game host starts with no listeners left over from the last one.
        StaticState.Register(() =>
        {
            OnVelkSpawned = null; OnVelkDestroyed = null; OnVelkAISpawned = null; OnVelkAIDestroyed = null;
            OnVelkCollision = null;
            OnVelkCameraSpawned = null; OnVelkUISpawned = null; OnVelkUIDestroyed = null;
            OnVelkUIInformer = null; OnBehaviorChanged = null; OnVehicleChanged = null; OnVehicleChangedToVehicle = null;
        });
    }

    /// <summary>
    /// Listeners run synchronously, in the order they subscribed, before this returns; an exception
    /// in one keeps the later ones from being called and reaches the caller.
    /// </summary>
    public static void Event_OnVelkSpawned(Velk_CarController car) => OnVelkSpawned?.Invoke(car);
    public static void Event_OnVelkDestroyed(Velk_CarController car) => OnVelkDestroyed?.Invoke(car);
    public static void Event_OnVelkAISpawned(Velk_CarController car) => OnVelkAISpawned?.Invoke(car);
    public static void Event_OnVelkAIDestroyed(Velk_CarController car) => OnVelkAIDestroyed?.Invoke(car);
    public static void Event_OnVelkCollision(Velk_CarController car, Collision collision) => OnVelkCollision?.Invoke(car, collision);
    public static void Event_OnVelkCameraSpawned(Velk_Camera camera) => OnVelkCameraSpawned?.Invoke(camera);
    public static void Event_OnVelkUISpawned(Velk_UIManager canvas) => OnVelkUISpawned?.Invoke(canvas);
    /// <summary>
    /// Velk_UIManager raises this from OnDisable, so the canvas may only be switched off and can
    /// announce itself again through Event_OnVelkUISpawned.
    /// </summary>
    public static void Event_OnVelkUIDestroyed(Velk_UIManager canvas) => OnVelkUIDestroyed?.Invoke(canvas);
    public static void Event_OnVelkUIInformer(string text) => OnVelkUIInformer?.Invoke(text);
    public static void Event_OnBehaviorChanged() => OnBehaviorChanged?.Invoke();
    public static void Event_OnVehicleChanged() => OnVehicleChanged?.Invoke();
    /// <summary>
    /// Independent of Event_OnVehicleChanged: raising one doesn't raise the other, so a change that
    /// concerns both groups of listeners needs both calls.
    /// </summary>
    public static void Event_OnVehicleChangedToVehicle(Velk_CarController car) => OnVehicleChangedToVehicle?.Invoke(car);
}
