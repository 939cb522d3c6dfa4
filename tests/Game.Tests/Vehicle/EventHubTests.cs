/*
 * Checks the event hub, whose events are static and therefore shared by whatever runs in the
 * process. One test raises the events by hand and compares what the handlers heard; another lets a
 * car and a canvas raise them by being enabled and disabled. The last shows that building a new
 * GameHost empties the subscriptions. Handlers write short strings to a list, so order, payload
 * and number of calls are compared together.
 */
using Engine;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

public sealed class EventHubTests : VehicleTest
{
    [Fact]
    public void EachRaiserReachesItsSubscribersWithItsPayloadUntilUnsubscribed()
    {
        // The car, camera and canvas exist before anything subscribes, so whatever they announce
        // on creation doesn't get into the list.
        var car = SpawnMinimalCar();
        var camera = new GameObject("Camera").AddComponent<Velk_Camera>();
        var canvas = new GameObject("Canvas").AddComponent<Velk_UIManager>();
        var heard = new List<string>();
        // The handlers are kept in variables because -= needs an equal delegate; the same lambda
        // written out a second time would not be removed.
        Velk_Events.onVelkSpawned spawned = c => heard.Add("spawned " + c.Name);
        Velk_Events.onVelkDestroyed destroyed = c => heard.Add("destroyed " + c.Name);
        Velk_Events.onVelkAISpawned aiSpawned = c => heard.Add("ai spawned " + c.Name);
        Velk_Events.onVelkAIDestroyed aiDestroyed = c => heard.Add("ai destroyed " + c.Name);
        var contact = new Collision();
        // The suffix is added only when the collision that arrives equals the one raised, so a
        // lost or swapped second argument changes the text.
        Velk_Events.onVelkCollision collided = (c, hit) => heard.Add("collision " + c.Name + (hit == contact ? " with the contact" : ""));
        Velk_Events.onVelkCameraSpawned cameraSpawned = c => heard.Add("camera " + c.Name);
        Velk_Events.onVelkUISpawned uiSpawned = c => heard.Add("ui " + c.Name);
        Velk_Events.onVelkUIDestroyed uiDestroyed = c => heard.Add("ui gone " + c.Name);
        Velk_Events.onVelkUIInformer informer = t => heard.Add("informer " + t);
        Velk_Events.onBehaviorChanged behavior = () => heard.Add("behavior");
        Velk_Events.onVehicleChanged vehicle = () => heard.Add("vehicle");
        Velk_Events.onVehicleChangedToVehicle toVehicle = c => heard.Add("to " + c.Name);

        // Attaches or detaches the whole set. The two halves must name the same events: one
        // missing from the second half would be heard again in the last round.
        void Subscribe(bool on)
        {
            if (on)
            {
                Velk_Events.OnVelkSpawned += spawned; Velk_Events.OnVelkDestroyed += destroyed;
                Velk_Events.OnVelkAISpawned += aiSpawned; Velk_Events.OnVelkAIDestroyed += aiDestroyed;
                Velk_Events.OnVelkCollision += collided;
                Velk_Events.OnVelkCameraSpawned += cameraSpawned; Velk_Events.OnVelkUISpawned += uiSpawned;
                Velk_Events.OnVelkUIDestroyed += uiDestroyed; Velk_Events.OnVelkUIInformer += informer;
                Velk_Events.OnBehaviorChanged += behavior; Velk_Events.OnVehicleChanged += vehicle;
                Velk_Events.OnVehicleChangedToVehicle += toVehicle;
            }
            else
            {
                Velk_Events.OnVelkSpawned -= spawned; Velk_Events.OnVelkDestroyed -= destroyed;
                Velk_Events.OnVelkAISpawned -= aiSpawned; Velk_Events.OnVelkAIDestroyed -= aiDestroyed;
                Velk_Events.OnVelkCollision -= collided;
                Velk_Events.OnVelkCameraSpawned -= cameraSpawned; Velk_Events.OnVelkUISpawned -= uiSpawned;
                Velk_Events.OnVelkUIDestroyed -= uiDestroyed; Velk_Events.OnVelkUIInformer -= informer;
                Velk_Events.OnBehaviorChanged -= behavior; Velk_Events.OnVehicleChanged -= vehicle;
                Velk_Events.OnVehicleChangedToVehicle -= toVehicle;
            }
        }

        // The order of these calls is the order of the expected list below, so a new event has to
        // be added in both places.
        void RaiseAll()
        {
            Velk_Events.Event_OnVelkSpawned(car);
            Velk_Events.Event_OnVelkDestroyed(car);
            Velk_Events.Event_OnVelkAISpawned(car);
            Velk_Events.Event_OnVelkAIDestroyed(car);
            Velk_Events.Event_OnVelkCollision(car, contact);
            Velk_Events.Event_OnVelkCameraSpawned(camera);
            Velk_Events.Event_OnVelkUISpawned(canvas);
            Velk_Events.Event_OnVelkUIDestroyed(canvas);
            Velk_Events.Event_OnVelkUIInformer("Headlights On");
            Velk_Events.Event_OnBehaviorChanged();
            Velk_Events.Event_OnVehicleChanged();
            Velk_Events.Event_OnVehicleChangedToVehicle(car);
        }

        RaiseAll(); // nobody listening: nothing happens
        // Of the three rounds only this middle one may leave entries. A handler that was called
        // twice or outlived its removal would make the list longer than the twelve expected.
        Subscribe(true);
        RaiseAll();
        Subscribe(false);
        RaiseAll();

        Assert.Equal(new[]
        {
            "spawned Car", "destroyed Car", "ai spawned Car", "ai destroyed Car", "collision Car with the contact", "camera Camera", "ui Canvas",
            "ui gone Canvas", "informer Headlights On", "behavior", "vehicle", "to Car",
        }, heard);
    }

    [Fact]
    public void CarAndWidgetsAnnounceThemselvesWhenEnabledAndDisabled()
    {
        // The handlers go on before the car is spawned, since both objects announce themselves
        // while they are being created.
        var heard = new List<string>();
        Velk_Events.OnVelkSpawned += c => heard.Add("spawned");
        Velk_Events.OnVelkDestroyed += c => heard.Add("destroyed");
        Velk_Events.OnVelkUISpawned += c => heard.Add("ui");
        Velk_Events.OnVelkUIDestroyed += c => heard.Add("ui gone");

        var car = SpawnMinimalCar();
        var canvas = new GameObject("Canvas").AddComponent<Velk_UIManager>();
        // The two are switched off in different ways: the car through its whole game object, the
        // canvas through its component alone. Both have to lead to the announcement.
        car.GameObject.SetActive(false);
        canvas.Enabled = false;

        // The list is compared whole, so a second announcement from either object would fail the
        // test too.
        Assert.Equal(new[] { "spawned", "ui", "destroyed", "ui gone" }, heard);
    }

    [Fact]
    public void ANewHostStartsWithNoListenersLeft()
    {
        int calls = 0;
        Velk_Events.OnVelkUIInformer += _ => calls++;
        // The event is raised while the new host is alive, after its constructor has run. The
        // counter stays at 0 only if the handler added before was dropped by then.
        using (new GameHost()) Velk_Events.Event_OnVelkUIInformer("x");
        Assert.Equal(0, calls);
    }
}
