using System.Numerics;
using Engine;
using Game.Vehicle;
using Game.World;
using Kits.Character;

namespace Content.Vehicles;

/// <summary>
/// Makes a car template boardable on foot, as the editor set it up: a drive source with a driver and a
/// front passenger seat, a driver's door on a hinge, the place to get in beside that door and one to
/// get out on the other side, and six path points round the car that the boarding walk follows.
/// The sizes come from the car's hull collider.
/// </summary>
public static class DriveSetup
{
    /// <summary>Metres the path points keep from the body.</summary>
    public const float PathClearance = 0.9f;

    public static VelkonDriveSource AddTo(Velk_CarController template)
    {
        var root = template.GameObject;
        var source = AddSeats(root, out float halfW, out float halfL);
        var doorStand = DoorStand(halfW);
        var path = root.AddComponent<CarPathfindPoints>();
        var target = new GameObject("Enter Car Target", root.Transform);
        target.Transform.LocalPosition = doorStand;
        target.Transform.LocalRotation = Mathx.Euler(0f, 90f, 0f);
        path.enterCarTarget = target.Transform;
        float x = halfW + PathClearance, zFront = halfL + PathClearance, zBack = -halfL - PathClearance;
        // In order round the car, both ends beside the driver's door.
        Vector3[] points =
        {
            new(-x, 0f, 1.4f), new(-x, 0f, zFront), new(x, 0f, zFront),
            new(x, 0f, 0f), new(x, 0f, zBack), new(-x, 0f, zBack),
        };
        for (int i = 0; i < points.Length; i++) path.Points.Add(PathPoint(root, i, points[i]));
        return source;
    }

    /// <summary>
    /// A driver's body in the driver's seat, shown while the car is driven (the player's own figure
    /// hides inside the car) and moved by the car's steering, gears, reversing and crashes.
    /// </summary>
    public static void Driver(Velk_CarController template)
    {
        var seat = template.Transform.Find("Driver Seat");
        if (!seat) return;
        const float Height = 1.7f;
        var driver = new GameObject("Driver", template.Transform);
        // Hips on the cushion a quarter metre above the sill, thighs level.
        driver.Transform.LocalPosition = seat.LocalPosition + new Vector3(0f, 0.25f - 0.92f * Height / 1.8f, 0f);
        var figure = CharacterFigure.Build(driver, FigureRole.Player, Height);
        figure.AlwaysSeated = true;
        var animation = driver.AddComponent<Velk_CharacterController>();
        animation.carController = template;
        animation.animator = CharacterFigure.AddSeatedAnimator(driver);
        animation.driverBody = figure.Body!.GameObject;
        figure.Body.GameObject.SetActive(false);
    }

    /// <summary>
    /// The drive source with a driver and a front passenger seat and the driver's hinged door, sized by
    /// the car's hull collider; what a car needs for people to sit in it.
    /// </summary>
    public static VelkonDriveSource AddSeats(GameObject root, out float halfW, out float halfL)
    {
        var hull = root.Transform.Find("Collider");
        var box = hull ? hull.GetComponent<BoxCollider>() : null;
        var size = box ? box.Size : new Vector3(1.8f, 1.2f, 4.2f);
        float sill = box ? box.Center.Y - size.Y * 0.5f : 0.2f;
        halfW = size.X * 0.5f;
        halfL = size.Z * 0.5f;

        var source = root.AddComponent<VelkonDriveSource>();
        var body = root.Transform.Find("Body");
        var paint = body ? body.GetComponent<MeshRenderer>() : null;
        var door = Door(root.Transform, paint ? paint.SharedMaterial : null, halfW, halfL, sill, size.Y);
        source.m_DriverLocation = Seat(root.Transform, "Driver Seat", new Vector3(-halfW * 0.45f, sill, 0.1f), door, driver: true);
        source.m_SeatLocations.Add(Seat(root.Transform, "Passenger Seat", new Vector3(halfW * 0.45f, sill, 0.1f), null, driver: false));
        Location(root.Transform, "Enter Location", DoorStand(halfW), 90f, LocationType.Enter);
        Location(root.Transform, "Exit Location", new Vector3(halfW + 0.6f, 0f, 0.1f), -90f, LocationType.Exit);
        return source;
    }

    /// <summary>Where a person stands to use the driver's door, in the car's frame.</summary>
    public static Vector3 DoorStand(float halfWidth) => new(-halfWidth - 0.55f, 0f, 0.3f);

    private static Mesk_CarDoorAnimator Door(Transform car, Material? paint, float halfW, float halfL, float sill, float height)
    {
        // Hinged at its front edge; the panel reaches back from the hinge.
        var hinge = new GameObject("Driver Door Hinge", car);
        hinge.Transform.LocalPosition = new Vector3(-halfW - 0.03f, sill + 0.05f, halfL * 0.35f);
        var panelSize = new Vector3(0.05f, (height - sill) * 0.55f, halfL * 0.55f);
        var panel = new GameObject("Driver Door", hinge.Transform);
        panel.Transform.LocalPosition = new Vector3(0f, panelSize.Y * 0.5f, -panelSize.Z * 0.5f);
        panel.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(panelSize);
        panel.AddComponent<MeshRenderer>().SharedMaterial = paint ?? new Material(ShaderKind.Lit, "Door");
        var animator = car.GameObject.AddComponent<Mesk_CarDoorAnimator>();
        animator.m_Door = hinge.Transform;
        animator.m_RotationAngle = -70f;   // swings out to the car's left
        return animator;
    }

    private static DriveSeatLocation Seat(Transform car, string name, Vector3 at, Mesk_CarDoorAnimator? door, bool driver)
    {
        var go = new GameObject(name, car);
        go.Transform.LocalPosition = at;
        var seat = go.AddComponent<DriveSeatLocation>();
        seat.m_DoorAnimator = door;
        seat.m_IsDriverSeat = driver;
        return seat;
    }

    private static void Location(Transform car, string name, Vector3 at, float yaw, LocationType kind)
    {
        var go = new GameObject(name, car) { Layer = Layers.IgnoreRaycast };
        go.Transform.LocalPosition = at;
        var location = go.AddComponent<MoveTowardsLocation>();
        location.YawOffset = yaw;
        location.Distance = 0.25f;
        location.PrecisionStart = true;
        location.LocationType = kind;
        // The room a person needs to stand there: a wall or a car in it closes the place.
        var room = go.AddComponent<SphereCollider>();
        room.Radius = 0.3f;
        room.Center = new Vector3(0f, 1.0f, 0f);
        room.IsTrigger = true;
    }

    private static Transform PathPoint(GameObject car, int index, Vector3 at)
    {
        var go = new GameObject("Path Point " + index, car.Transform) { Layer = Layers.IgnoreRaycast };
        go.Transform.LocalPosition = at;
        var volume = go.AddComponent<SphereCollider>();
        volume.Radius = 0.4f;
        volume.Center = new Vector3(0f, 1.0f, 0f);
        volume.IsTrigger = true;
        var trigger = go.AddComponent<CarPathfindPointTrigger>();
        trigger.m_IgnoredBlocker = car;
        trigger.m_BlockMask = ~((1 << CharacterLayers.Character) | (1 << CharacterLayers.SubCharacter) | (1 << CharacterLayers.Invisible) | (1 << Layers.IgnoreRaycast));
        return go.Transform;
    }
}
