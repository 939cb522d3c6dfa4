/*
 * Works in two passes per frame. Update looks through the scene's cars and markers and gives an
 * icon to those not yet registered; from then on Mesk_MinimapItem moves the icon by itself.
 * LateUpdate then places the camera over the walking character or, failing that, the player's car.
 * The registered lists are what prevents a second icon, and both passes stop when the settings
 * turn icons off.
 */
using System.Numerics;
using Engine;
using Game.Vehicle;

namespace Game.Flow;

/// <summary>
/// The minimap: a top-down camera over the driven car or the walking character, turning with it, and
/// icons above the scene's cars (player, police, others) and mission markers, made once per car or
/// marker from the settings' templates.
/// </summary>
public class Mesk_MinimapManager : AMesk_Manager
{
    private static Mesk_MinimapManager? instance;

    static Mesk_MinimapManager() { StaticState.Register(() => instance = null); }

    public static Mesk_MinimapManager? Instance
    {
        get
        {
            if (!instance) instance = FindObjectOfType<Mesk_MinimapManager>();
            return instance ? instance : null;
        }
    }

    public Mesk_Minimap_Camera? minimapCamera;
    public float height = 100f;                      // m above what it follows
    public Vector3 positionOffset;                   // m, in the camera's own frame
    /// <summary>
    /// Cars already dealt with, whether or not a template gave them an icon; a car in here is not
    /// looked at again while it lives.
    /// </summary>
    public List<Velk_CarController> registeredVehicles = new();
    public List<Mesk_Marker> registeredMarkers = new();

    [NonSerialized] private bool _reportedNoCamera;

    /// <summary>The minimap camera under the manager, made from the settings' template when there is none.</summary>
    public Mesk_Minimap_Camera? MinimapCamera
    {
        get
        {
            if (!minimapCamera) minimapCamera = GetComponentInChildren<Mesk_Minimap_Camera>(true);
            if (minimapCamera) return minimapCamera;
            var template = Mesk_Settings.Instance?.minimapCamera;
            if (!template) return null;
            var cam = Instantiate(template, Transform);
            cam.Name = template.Name;
            cam.Transform.LocalPosition = Vector3.Zero;
            // Puts a newly made camera above the manager, looking straight down, until
            // BindCameraToTransform first moves it.
            cam.Transform.Position += Vector3.UnitY * height;
            cam.Transform.Rotation = Mathx.Euler(90f, 0f, 0f);
            minimapCamera = cam;
            return cam;
        }
    }

    private static bool ShowIcons
    {
        get
        {
            var settings = Mesk_Settings.Instance;
            // Missing settings count as icons on. The switch governs the camera in LateUpdate as
            // well as the icons.
            return settings == null || settings.showMinimapIcons;
        }
    }

    public override void Update()
    {
        if (!ShowIcons) return;
        var registry = Velk_SceneManager.Instance;
        if (!registry) return;
        ProcessVehicles(registry, Mesk_GameplayManager.Instance);
        ProcessMarkers();
    }

    public void ProcessVehicles(Velk_SceneManager sceneManager, Mesk_GameplayManager? gameplayManager)
    {
        var settings = Mesk_Settings.Instance;
        if (settings == null || !sceneManager) return;
        var cars = sceneManager.allVehicles;
        var player = gameplayManager && gameplayManager.player ? gameplayManager.player.CarController : null;
        // Registered cars that are gone leave the list, so it never holds the dead.
        registeredVehicles.RemoveAll(static c => !c);
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            // An inactive car is passed over without being registered, so it gets its icon in the
            // first frame it is found active.
            if (!car || registeredVehicles.Contains(car) || !car.GameObject.ActiveInHierarchy) continue;
            bool police = car.GetComponent<Game.World.Mesk_AI_Cop>();
            // The player test comes first, so a police car driven by the player gets the player's
            // icon. The choice is made once, at registration.
            var template = car == player ? settings.minimapIconForPlayerVehicle
                : police ? settings.minimapIconForPoliceVehicle
                : settings.minimapIconForOpponentVehicle;
            if (template)
            {
                var icon = Instantiate(template, car.Transform);
                icon.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
                // A car inside a group (the police pool) is not its own root: the icon follows the car.
                icon.root = car.Transform;
                if (police)
                {
                    var scaler = car.GetComponent<Game.World.Ruko_ZoneMarkerController>();
                    // The zone controller is given the icon's transform to work on, so this has to
                    // follow the icon's creation.
                    if (scaler) scaler.markerTransform = icon.Transform;
                    else Log.Error("police car without zone scaler");
                }
            }
            // Registered even without a template, or the component lookups would be repeated for
            // this car each frame.
            registeredVehicles.Add(car);
        }
    }

    public void ProcessMarkers()
    {
        var markers = Mesk_MarkerManager.Instance;
        if (!markers || markers.allMarkers == null) return;
        var template = Mesk_Settings.Instance?.minimapIconForMarkers;
        registeredMarkers.RemoveAll(static m => !m);
        foreach (var marker in markers.allMarkers)
        {
            if (!marker || !marker.GameObject.ActiveInHierarchy || registeredMarkers.Contains(marker)) continue;
            if (template)
            {
                var icon = Instantiate(template, marker.Transform);
                // Set explicitly because the icon's fallback is the topmost transform, which for a
                // marker inside a group would be the group.
                icon.root = marker.Transform;
            }
            registeredMarkers.Add(marker);
        }
    }

    /// <summary>
    /// Runs after the frame's Update calls, so the camera follows positions already moved in this
    /// frame. With neither a character on foot nor a player car it stays where it was.
    /// </summary>
    public override void LateUpdate()
    {
        if (!ShowIcons) return;
        var cam = MinimapCamera;
        if (!cam)
        {
            // The flag limits the error to one line instead of one per frame.
            if (!_reportedNoCamera)
                Log.Error("Minimap camera is not selected on the " + GameObject.Name + "! Please select the minimap camera if you're going to use it...");
            _reportedNoCamera = true;
            return;
        }
        var gameplay = Mesk_GameplayManager.Instance;
        if (!gameplay) return;
        var people = Game.World.Ruko_CharacterPlayerManager.Instance;
        // A character on foot wins over the player's car, which may still exist while nobody
        // drives it.
        if (people && !people.IsDriving && people.MainCharacter)
        {
            BindCameraToTransform(people.MainCharacter.Transform);
            return;
        }
        if (gameplay.player) BindCameraToTransform(gameplay.player.Transform);
    }

    public void BindCameraToTransform(Transform transform)
    {
        var cam = MinimapCamera;
        if (!cam || !transform) return;
        var t = cam.Transform;
        // The position is set afresh on each call, so the offset added below does not pile up from
        // frame to frame.
        t.Position = transform.Position + Vector3.UnitY * height;
        // Only the heading is taken over; pitch and roll of a car on a slope would otherwise tip
        // the map.
        t.Rotation = Mathx.Euler(90f, transform.EulerAngles.Y, 0f);
        // The offset turns with the camera. As the camera looks down, its up axis points along the
        // heading, so an offset of (0, 20, 0) moves the view 20 m ahead of what it follows, under
        // an unrotated and unscaled parent.
        t.LocalPosition += Vector3.Transform(positionOffset, t.Rotation);
    }

    /// <summary>A character icon under the character, at its feet and unrotated; the settings' template when there is one.</summary>
    public Mesk_MinimapItem SpawnCharacterMinimapIcon(Transform characterTransform)
    {
        var settings = Mesk_Settings.Instance;
        var template = settings != null ? settings.minimapIconForPlayerCharacter : null;
        // Without a template a bare object with the component is built, so the caller gets an icon
        // to hold in either case. Icons made here are not registered: a second call for the same
        // character makes a second one.
        var icon = template
            ? Instantiate(template, characterTransform)
            : new GameObject("Character Minimap Icon", characterTransform).AddComponent<Mesk_MinimapItem>();
        // This pose lasts until the icon's own Update, which puts it at the root's position plus
        // its offset, 25 m up by default.
        icon.Transform.LocalPosition = Vector3.Zero;
        icon.Transform.LocalRotation = Quaternion.Identity;
        icon.root = characterTransform;
        return icon;
    }
}
