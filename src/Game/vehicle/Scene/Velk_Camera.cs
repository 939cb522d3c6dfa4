/*
 * Drives a chase rig from whichever mode is in cameraMode. SetTarget stores a fresh CameraTarget
 * and calls ResetCamera, which parents the rig to that mode's mount or frees it, and sets the
 * lens. Each frame Update gathers orbit input and eases the lens, then LateUpdate runs the mode's
 * own method, which places the rig, and calls ResetCamera if cameraMode differs from
 * lastCameraMode. A mode method can therefore switch modes by assigning cameraMode and returning.
 * The third-person variants end in Finish, which relies on the rig's position and rotation being
 * set already, and leave their unpitched rotation in TPSLastRotation for the next frame.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Vehicle;

/// <summary>
/// The player's vehicle camera: a rig (this object) → "Pivot" → the rendering camera. It follows the
/// player vehicle in one of seven modes, keeps out of walls with a sphere cast, orbits by mouse,
/// stick or screen drag, frames itself to the vehicle's size, and tilts, shakes and widens its view
/// with speed. The scene registry points it at the player vehicle and away.
/// </summary>
public class Velk_Camera : Velk_GenericComponent
{
    /// <summary>
    /// The values 0 to 5 double as positions in the ChangeCamera cycle, so their order is the
    /// cycle's order. TRUCKTRAILER lies outside it and is entered from third person when an active
    /// trailer is connected.
    /// </summary>
    public enum CameraMode { TPS = 0, FPS = 1, WHEEL = 2, FIXED = 3, CINEMATIC = 4, TOP = 5, TRUCKTRAILER = 6 }

    public enum TPSMode { TPS1 = 0, TPS2 = 1 }

    /// <summary>What the camera follows; replaced on every <see cref="SetTarget"/>.</summary>
    public sealed class CameraTarget
    {
        public Velk_CarController? playerVehicle;
        public Velk_HoodCamera? _hoodCamera;
        public Velk_WheelCamera? _wheelCamera;

        /// <summary>The first hood mount below the vehicle, looked up while none is cached.</summary>
        public Velk_HoodCamera? HoodCamera
        {
            // While no mount is found, the search through the vehicle's children is repeated on
            // each read. A cached reference that tests false is looked up again and comes back as
            // a plain null if nothing replaces it.
            get
            {
                if (!_hoodCamera && playerVehicle) _hoodCamera = playerVehicle.GetComponentInChildren<Velk_HoodCamera>();
                return _hoodCamera ? _hoodCamera : null;
            }
        }

        public Velk_WheelCamera? WheelCamera
        {
            get
            {
                if (!_wheelCamera && playerVehicle) _wheelCamera = playerVehicle.GetComponentInChildren<Velk_WheelCamera>();
                return _wheelCamera ? _wheelCamera : null;
            }
        }
    }

    [NonSerialized] public CameraTarget cameraTarget = new();
    public bool isRendering = true;
    public Camera? actualCamera;
    public GameObject? pivot;
    [NonSerialized] public List<Velk_Inputs>? inputs;
    public bool calculateCenterPosition = true;
    public CameraMode cameraMode = CameraMode.TPS;
    /// <summary>
    /// The mode at the end of the last LateUpdate; a difference from cameraMode is what triggers
    /// ResetCamera.
    /// </summary>
    public CameraMode lastCameraMode = CameraMode.TPS;
    public TPSMode tPSMode = TPSMode.TPS2;
    /// <summary>
    /// The two variants treat an unlocked axis differently: TPS1 sets an unlocked pitch or yaw to
    /// 0, unless an orbit supplies it, while Follow keeps the view's present angle. Unlocked roll
    /// is 0 in both.
    /// </summary>
    public bool TPSLockX = true;             // follow the car's pitch
    public bool TPSLockY = true;             // follow its yaw
    public bool TPSLockZ;                    // follow its roll
    public bool TPSFreeFall = true;          // loosen the follow while airborne
    public bool TPSDynamic;                  // sway with acceleration
    public bool useTopCameraMode;
    public bool useHoodCameraMode = true;
    public bool useOrbitInTPSCameraMode = true;
    public bool useOrbitInHoodCameraMode = true;
    public bool useOrbitOnlyHolding = true;  // orbit by screen drag only, not by the mouse/stick vector
    public bool orbitHolding;
    public bool useWheelCameraMode = true;
    public bool useFixedCameraMode = true;
    public bool useCinematicCameraMode = true;
    public bool useOrthoForTopCamera;
    public bool useOcclusion = true;
    public LayerMask occlusionLayerMask = Layers.Everything;
    /// <summary>
    /// The zero vector serves as "nothing hit", which IsOccluded tests, so this must be cleared and
    /// not left stale when occlusion is off.
    /// </summary>
    public Vector3 occluded;                 // last occlusion point; zero when clear
    public bool useAutoChangeCamera;
    public float autoChangeCameraTimer;      // s in the current mode
    public Vector3 topCameraAngle = new(45f, 45f, 0f);   // degrees
    public float topCameraDistance = 100f;   // m
    public float maximumZDistanceOffset = 10f;           // m of look-ahead at 100 km/h
    public float topCameraDistanceOffset;    // m
    public Vector3 targetPosition;
    public int direction = 1;
    public float TPSDistance = 6.5f;         // m behind the target
    public float TPSHeight = 1.5f;           // m above it
    public float TPSRotationDamping = 0.5f;  // 0..1
    public float TPSTiltMaximum = 15f;       // degrees
    public float TPSTiltMultiplier = 1f;
    public float TPSYaw;                     // degrees of roll added to the view
    public float TPSPitch = 7.5f;            // degrees of downward pitch added to the view
    public bool TPSAutoFocus = true;
    public bool TPSAutoReverse = true;
    public bool TPSShake = true;
    public Vector3 TPSOffset = new(0f, 0f, 0.2f);   // m, in the car's frame
    /// <summary>
    /// Eased copy of TPSOffset used by Follow, which lets it melt to zero in the air and come back
    /// after landing; TPS1 uses TPSOffset directly.
    /// </summary>
    public Vector3 _TPSOffset;
    public Vector3 TPSStartRotation;         // degrees: x pitch, y yaw; applies at the first reset only
    /// <summary>
    /// The view's rotation before the fixed pitch, tilt and shake are added. The third-person
    /// variants restore it first, so those extras don't pile up from frame to frame.
    /// </summary>
    public Quaternion TPSLastRotation = Quaternion.Identity;
    public float TPSTiltAngle;               // degrees
    /// <summary>
    /// The goal, not the present value: Update eases the lens towards it, while ResetCamera makes
    /// the lens jump to it.
    /// </summary>
    public float targetFieldOfView = 60f;    // degrees, or the orthographic size in top mode
    public float TPSMinimumFOV = 40f;
    public float TPSMaximumFOV = 60f;
    public float hoodCameraFOV = 60f;
    public float wheelCameraFOV = 60f;
    public float minimumOrtSize = 10f;
    public float maximumOrtSize = 20f;
    /// <summary>
    /// Position in the cycle, 0 to 5. Code that assigns cameraMode directly leaves it alone, apart
    /// from SetTarget's fallback, so the next ChangeCamera goes on from where the cycle last stood.
    /// </summary>
    public int cameraSwitchCount;
    /// <summary>
    /// Running state of the TPS1 angle smoothing; it has to survive between frames for
    /// SmoothDampAngle to work.
    /// </summary>
    public float xVelocity, yVelocity, zVelocity;
    public Vector3 accelerationVelocity;
    public Vector3 acceleration, lastVelocity, acceleration_Smoothed;
    public float minOrbitY = -15f, maxOrbitY = 70f;   // degrees of orbit pitch
    public float orbitX, orbitY;             // degrees of orbit yaw and pitch
    public float orbitX_Smoothed, orbitY_Smoothed;
    public float orbitXSpeed = 100f, orbitYSpeed = 100f;
    public float orbitSmooth = 25f;
    public bool orbitReset = true;
    public float orbitResetTimer;            // s until the orbit returns, 0..2
    /// <summary>
    /// Last frame's orbit, compared with the present one to tell whether the player is still moving
    /// it.
    /// </summary>
    public float oldOrbitX, oldOrbitY;
    public bool lookBackNow;
    public Transform? TPSAccelerationPoint;

    private const float OcclusionRadius = 0.2f;   // m, also how far the camera stays off what it hits
    private const int MaxOcclusionHits = 16;

    /// <summary>
    /// One buffer reused by each cast, so the per-frame occlusion test allocates no array; a cast
    /// can report 16 hits at most.
    /// </summary>
    [NonSerialized] private readonly RaycastHit[] _hits = new RaycastHit[MaxOcclusionHits];
    /// <summary>
    /// The running focus, or null when none runs; StartFocus uses it to stop the old one.
    /// </summary>
    [NonSerialized] private Routine? _autoFocus;
    [NonSerialized] private Velk_FixedCamera? _fixedCamera;
    [NonSerialized] private Velk_CinematicCamera? _cinematicCamera;

    /// <summary>The scene's fixed roadside camera, or null: looked up, never created.</summary>
    public Velk_FixedCamera? FixedCamera
    {
        get
        {
            if (!_fixedCamera) _fixedCamera = FindObjectOfType<Velk_FixedCamera>();
            return _fixedCamera ? _fixedCamera : null;
        }
    }

    /// <summary>The scene's cinematic camera, or null: looked up, never created.</summary>
    public Velk_CinematicCamera? CinematicCamera
    {
        get
        {
            if (!_cinematicCamera) _cinematicCamera = FindObjectOfType<Velk_CinematicCamera>();
            return _cinematicCamera ? _cinematicCamera : null;
        }
    }

    /// <summary>
    /// Gates FixedUpdate and LateUpdate, so a lens that is missing, hidden or disabled also stops
    /// the rig from moving.
    /// </summary>
    public bool IsCameraActive => actualCamera && actualCamera.GameObject.ActiveInHierarchy && actualCamera.Enabled;

    private Velk_CarController? Vehicle => cameraTarget.playerVehicle ? cameraTarget.playerVehicle : null;

    /// <summary>
    /// Without a vehicle this gives the world origin, so callers that need a real position check
    /// for the car first.
    /// </summary>
    public Vector3 GetPlayerPosition()
    {
        var car = Vehicle;
        if (!car) return Vector3.Zero;
        return calculateCenterPosition ? car.CenterPosition : car.Transform.Position;
    }

    public Quaternion GetPlayerRotation()
    {
        var car = Vehicle;
        return car ? car.Transform.Rotation : Quaternion.Identity;
    }

    // ---- lifecycle ----

    public override void Awake()
    {
        if (!actualCamera) actualCamera = GetComponentInChildren<Camera>(true);
        // The pivot gives the top view a place to set the lens back from the rig without touching
        // the rig's own position, so it's created when the hierarchy lacks one.
        if (!pivot)
        {
            var found = Transform.Find("Pivot");
            if (found) pivot = found.GameObject;
            else
            {
                pivot = new GameObject("Pivot", Transform);
                pivot.Transform.LocalPosition = Vector3.Zero;
                pivot.Transform.LocalRotation = Quaternion.Identity;
            }
        }
        // Whatever local pose the lens has after this, ResetCamera zeroes it when a target is set.
        if (actualCamera) actualCamera.Transform.SetParent(pivot.Transform);
    }

    /// <summary>
    /// Each subscription here has its counterpart in OnDisable. Add or remove them in pairs, or a
    /// switched-off rig would go on reacting and a re-enabled one would react twice.
    /// </summary>
    public override void OnEnable()
    {
        Velk_Events.Event_OnVelkCameraSpawned(this);
        Velk_InputManager.OnChangedCamera += ChangeCamera;
        Velk_InputManager.OnLookBackCamera += OnLookBackCamera;
        Velk_InputManager.OnHoldOrbitCamera += OnHoldOrbitCamera;
        Velk_Events.OnVelkDestroyed += OnVehicleGone;
        Velk_Events.OnVelkAIDestroyed += OnVehicleGone;
    }

    public override void OnDisable()
    {
        Velk_InputManager.OnChangedCamera -= ChangeCamera;
        Velk_InputManager.OnLookBackCamera -= OnLookBackCamera;
        Velk_InputManager.OnHoldOrbitCamera -= OnHoldOrbitCamera;
        Velk_Events.OnVelkDestroyed -= OnVehicleGone;
        Velk_Events.OnVelkAIDestroyed -= OnVehicleGone;
    }

    private void OnLookBackCamera(bool state) => lookBackNow = state;

    private void OnHoldOrbitCamera(bool state) => orbitHolding = state;

    // The car goes away (destroyed or switched off) while the rig may sit on one of its mounts: leave
    // it first, so the camera outlives the car and waits for the next player vehicle.
    private void OnVehicleGone(Velk_CarController car)
    {
        // These events fire for other cars too, so a car that isn't the present target is ignored.
        if (car && cameraTarget.playerVehicle == car) RemoveTarget();
    }

    // ---- targets and modes ----

    public void SetTarget(Velk_CarController car)
    {
        // A new object, rather than a changed field, also drops the hood and wheel mounts cached
        // from the previous car.
        cameraTarget = new CameraTarget { playerVehicle = car };
        // A null car leaves an empty target, and the frame methods then return early until a
        // vehicle is set.
        if (!car) return;
        // A new car may lack the mount of the present mode (no hood, no wheel camera): back to third person.
        if (cameraMode != CameraMode.TRUCKTRAILER && !Usable((int)cameraMode))
        {
            // The counter goes back with the mode, so the next ChangeCamera starts from third
            // person. TRUCKTRAILER is exempt from the check because Usable answers false for it,
            // and TruckTrailer calls SetTarget while still in that mode.
            cameraMode = CameraMode.TPS;
            cameraSwitchCount = 0;
        }
        if (TPSAutoFocus) StartAutoFocus(car, 2f);
        ResetCamera();
        // Starts the third-person follow from the car's own heading instead of swinging round from
        // the previous car's view.
        TPSLastRotation = car.Transform.Rotation;
    }

    public void RemoveTarget()
    {
        // Unparenting comes first, so the rig is no longer below the car's mounts when the car
        // goes. The mode is kept, and SetTarget checks it against the next car.
        Transform.SetParent(null);
        cameraTarget.playerVehicle = null;
    }

    /// <summary>The next usable mode of the cycle third person → hood → wheel → fixed → cinematic → top.</summary>
    public void ChangeCamera()
    {
        // Third person is always usable, so six steps always find a mode.
        for (int step = 0; step < 6; step++)
        {
            // Steps before testing, so the present mode is tried last. From 0 with no hood camera
            // but a wheel camera, 1 is refused and 2 chosen; if nothing else is usable, the sixth
            // step wraps to 0 and third person stays.
            cameraSwitchCount++;
            if (cameraSwitchCount >= 6) cameraSwitchCount = 0;
            if (Usable(cameraSwitchCount))
            {
                cameraMode = (CameraMode)cameraSwitchCount;
                return;
            }
        }
    }

    /// <summary>
    /// Sets the mode without asking Usable and without moving the cycle's counter; the mount
    /// follows at the end of the next LateUpdate.
    /// </summary>
    public void ChangeCamera(CameraMode mode) => cameraMode = mode;

    /// <summary>
    /// Takes effect in the next Update, which switches the lens's object. While that is off,
    /// IsCameraActive is false and the rig stands still.
    /// </summary>
    public void ToggleCamera(bool state) => isRendering = state;

    /// <summary>
    /// Each mount mode needs both its switch and an existing mount. Reading FixedCamera or
    /// CinematicCamera here may search the scene. Values outside the cycle, TRUCKTRAILER included,
    /// are refused.
    /// </summary>
    private bool Usable(int count) => (CameraMode)count switch
    {
        CameraMode.TPS => true,
        CameraMode.FPS => useHoodCameraMode && cameraTarget.HoodCamera,
        CameraMode.WHEEL => useWheelCameraMode && cameraTarget.WheelCamera,
        CameraMode.FIXED => useFixedCameraMode && FixedCamera,
        CameraMode.CINEMATIC => useCinematicCameraMode && CinematicCamera,
        CameraMode.TOP => useTopCameraMode,
        _ => false,
    };

    /// <summary>Orbits by a screen drag (pixels); only while the orbit is drag-only.</summary>
    public void OnDrag(PointerEventData pointerData)
    {
        if (!useOrbitOnlyHolding) return;
        // At the default speed of 100, a drag of 200 pixels turns the orbit by 200 * 100 / 1000 =
        // 20 degrees.
        orbitX += pointerData.Delta.X * orbitXSpeed / 1000f;
        orbitY -= pointerData.Delta.Y * orbitYSpeed / 1000f;
        orbitY = Mathx.Clamp(orbitY, minOrbitY, maxOrbitY);
        EaseOrbit(Time.DeltaTime);
        // Holds the orbit for two more seconds from this drag, before Orbit may let it return.
        orbitResetTimer = 2f;
    }

    // ---- frame ----

    public override void Update()
    {
        // Runs before the early return below, so switching the lens on or off works even with no
        // vehicle.
        if (actualCamera && actualCamera.GameObject.ActiveSelf != isRendering) actualCamera.GameObject.SetActive(isRendering);
        if (!isRendering || !Vehicle) return;
        float dt = Time.DeltaTime;

        ReadInputs(dt);

        if (actualCamera)
        {
            var lens = actualCamera;
            // The factor is clamped to 1 so that a long frame lands on the goal instead of
            // overshooting it. At 60 frames a second, 3 * dt closes about 5% of the gap per frame,
            // and 5 * dt about 8%.
            if (lens.Orthographic) lens.OrthographicSize = Mathx.Lerp(lens.OrthographicSize, targetFieldOfView, Mathx.Clamp01(3f * dt));
            else lens.FieldOfView = Mathx.Lerp(lens.FieldOfView, targetFieldOfView, Mathx.Clamp01(5f * dt));
        }

        if (TPSDynamic)
        {
            var car = Vehicle;
            if (!TPSAccelerationPoint)
            {
                // Has no parent, so it can be placed in world space independently of both car and
                // rig.
                var marker = new GameObject("TPSAccelerationPoint");
                TPSAccelerationPoint = marker.Transform;
            }
            var point = TPSAccelerationPoint;
            // Put back on the car each frame before it is displaced, so the displacement below
            // doesn't add up.
            point.SetPositionAndRotation(car.Transform.Position, car.Transform.Rotation);
            acceleration_Smoothed = Mathx.SmoothDamp(acceleration_Smoothed, acceleration, ref accelerationVelocity, 0.3f, float.PositiveInfinity, dt);
            // Moves the marker against the acceleration: a smoothed forward value of 0.1 puts it
            // 0.2 m behind the car. DynamicSway later reads the distance between it and the view's
            // centre.
            point.Position -= Vector3.Transform(2f * acceleration_Smoothed, car.Transform.Rotation);
        }
        else acceleration_Smoothed = Vector3.Zero;
    }

    public override void FixedUpdate()
    {
        var car = Vehicle;
        if (!IsCameraActive || !car) return;
        var rigid = car.Rigid;
        if (!rigid) return;
        // Works in the car's own frame, so X is sideways and Z lengthwise whichever way the car
        // points.
        var local = car.Transform.InverseTransformDirection(rigid.Velocity);
        // Limits the velocity change per physics step to 0.1, so a crash or a teleport can't throw
        // the camera.
        var change = Mathx.ClampMagnitude(local - lastVelocity, 0.1f);
        float fade = 1f - Mathx.Clamp01(car.absoluteSpeed / 200f);
        // The sideways part comes from sideways speed itself, the lengthwise part from the change
        // in speed. Both fade out towards 200 km/h: sliding at 5 m/s while doing 100 km/h gives 5
        // * 0.04 * 0.5 = 0.1.
        acceleration = new Vector3(local.X * 0.04f * fade, 0f, change.Z * fade * 1.75f);
        lastVelocity = local;
    }

    private void ReadInputs(float dt)
    {
        inputs = Velk_InputManager.Instance.inputs;
        if (!useOrbitOnlyHolding && inputs != null)
        {
            for (int i = 0; i < inputs.Count; i++)
            {
                // Input from the whole list is summed, without the speed factors that OnDrag
                // applies.
                orbitX += inputs[i].mouseInput.X;
                orbitY -= inputs[i].mouseInput.Y;
            }
        }
        // Runs in drag-only mode too, so orbitY stays within its limits whoever wrote it.
        orbitY = Mathx.Clamp(orbitY, minOrbitY, maxOrbitY);
        EaseOrbit(dt);
    }

    private void EaseOrbit(float dt)
    {
        // With orbitSmooth at 25, a 60 Hz frame closes about 42% of the gap, and frames of 0.04 s
        // or longer close it fully.
        float t = Mathx.Clamp01(dt * orbitSmooth);
        orbitX_Smoothed = Mathx.Lerp(orbitX_Smoothed, orbitX, t);
        orbitY_Smoothed = Mathx.Lerp(orbitY_Smoothed, orbitY, t);
    }

    public override void LateUpdate()
    {
        var car = Vehicle;
        // A time scale of zero freezes the view, and an inactive car leaves the rig where it is.
        if (!IsCameraActive || !car || !car.GameObject.ActiveInHierarchy || !(Time.TimeScale > 0f)) return;
        if (!useOcclusion) occluded = Vector3.Zero;

        switch (cameraMode)
        {
            case CameraMode.TPS:
                if (useOrbitInTPSCameraMode) Orbit();
                if (tPSMode == TPSMode.TPS1) TPS1(car); else TPS2(car);
                break;
            case CameraMode.FPS:
                if (useOrbitInHoodCameraMode) Orbit();
                Hood(car);
                break;
            case CameraMode.WHEEL: Wheel(); break;
            case CameraMode.FIXED: Fixed(); break;
            case CameraMode.CINEMATIC: Cinematic(); break;
            case CameraMode.TOP: Top(car); break;
            case CameraMode.TRUCKTRAILER:
                Orbit();
                TruckTrailer(car);
                break;
        }

        // Comes after the mode's method, so a switch made inside it, such as third person to
        // trailer or wheel to third person, gets its mount and lens in the same frame.
        if (cameraMode != lastCameraMode) ResetCamera();
        lastCameraMode = cameraMode;

        if (useAutoChangeCamera)
        {
            autoChangeCameraTimer += Time.DeltaTime;
            if (autoChangeCameraTimer >= 10f)
            {
                autoChangeCameraTimer = 0f;
                // The new mode is mounted by the check above in the next LateUpdate.
                ChangeCamera();
            }
        }
        else autoChangeCameraTimer = 0f;
    }

    // Keeps the orbit while the player moves it, and lets it return 2 s after they stop (at 10 km/h or more).
    private void Orbit()
    {
        var car = Vehicle!;
        if (orbitX != oldOrbitX)
        {
            // A fresh orbit in third person starts from the present view, not from north.
            if (oldOrbitX == 0f && (cameraMode == CameraMode.TPS || cameraMode == CameraMode.TRUCKTRAILER))
            {
                // Follow reads orbitX_Smoothed as a world heading. With the view at 90 degrees and
                // a first movement of 5, orbitX becomes 95; shifting the smoothed value by the
                // same 90 leaves the 5 to be eased rather than the whole turn.
                float yaw = Transform.EulerAngles.Y;
                orbitX += yaw;
                orbitX_Smoothed += yaw;
            }
            orbitResetTimer = 2f;
        }
        else if (orbitY != oldOrbitY) orbitResetTimer = 2f;
        else orbitResetTimer -= Time.DeltaTime;
        orbitResetTimer = Mathx.Clamp(orbitResetTimer, 0f, 2f);

        // Below 10 km/h the orbit stays where the player left it, so a parked car can be looked at
        // from any side.
        if (orbitReset && car.absoluteSpeed >= 10f && orbitResetTimer <= 0f)
        {
            orbitX = 0f;
            orbitY = 0f;
        }
        // Stored after the possible return to zero, so that return isn't taken for player movement
        // in the next frame.
        oldOrbitX = orbitX;
        oldOrbitY = orbitY;
    }

    /// <summary>
    /// The first second of game time is exempt, so a car that hasn't touched the ground yet at the
    /// start doesn't loosen the view.
    /// </summary>
    private bool FreeFalling(Velk_CarController car) => TPSFreeFall && Time.GameTime > 1f && !car.IsGrounded;

    private Vector3 LocalVelocity(Velk_CarController car)
    {
        var rigid = car.Rigid;
        return rigid ? car.Transform.InverseTransformDirection(rigid.Velocity) : Vector3.Zero;
    }

    private bool TowsActiveTrailer(Velk_CarController car)
    {
        var trailer = car.ConnectedTrailer;
        return trailer && trailer.GameObject.ActiveInHierarchy;
    }

    private void TPS1(Velk_CarController car)
    {
        if (TowsActiveTrailer(car))
        {
            // Returns without placing the rig; LateUpdate sees the changed mode and resets into
            // it.
            cameraMode = CameraMode.TRUCKTRAILER;
            return;
        }
        // The transform still holds last frame's pitch, tilt and shake, so smoothing has to start
        // from the clean rotation instead.
        Transform.Rotation = TPSLastRotation;
        direction = car.direction;
        // Either condition alone turns the view round, and both together still do. Follow differs:
        // there, looking back while reversing shows the front again.
        bool backward = lookBackNow || (TPSAutoReverse && direction != 1);

        // Becomes a smoothing time of 1 - d: 0.5 s at the default damping, 0 when looking back so
        // the view snaps round, and 11 s in free fall so the view barely follows the car.
        float d = lookBackNow ? 1f : TPSRotationDamping;
        if (FreeFalling(car)) d = -10f;
        float smoothTime = 1f - d;
        float dt = Time.DeltaTime;
        bool orbit = useOrbitInTPSCameraMode;

        var current = Transform.EulerAngles;
        var carAngles = car.Transform.EulerAngles;
        float pitch = TPSLockX ? Mathx.SmoothDampAngle(current.X, backward ? -carAngles.X : carAngles.X, ref xVelocity, smoothTime, float.PositiveInfinity, dt) : 0f;
        // A vertical orbit replaces the followed pitch altogether, while at exactly 0 the car's
        // pitch applies again.
        if (orbit && orbitY != 0f) pitch = orbitY_Smoothed;
        float yaw;
        if (TPSLockY)
        {
            // An orbit uses a short 0.025 s smoothing because orbitX_Smoothed is already eased.
            yaw = orbit && orbitX != 0f
                ? Mathx.SmoothDampAngle(current.Y, carAngles.Y + orbitX_Smoothed, ref yVelocity, 0.025f, float.PositiveInfinity, dt)
                : Mathx.SmoothDampAngle(current.Y, carAngles.Y + (backward ? 180f : 0f), ref yVelocity, smoothTime, float.PositiveInfinity, dt);
        }
        else yaw = orbit && orbitX != 0f ? Mathx.SmoothDampAngle(current.Y, orbitX_Smoothed, ref yVelocity, 0.025f, float.PositiveInfinity, dt) : 0f;
        float roll = TPSLockZ ? Mathx.SmoothDampAngle(current.Z, carAngles.Z, ref zVelocity, smoothTime, float.PositiveInfinity, dt) : 0f;
        // Leaves the rig's pose alone for this frame rather than write an invalid rotation into
        // the transform.
        if (float.IsNaN(pitch) || float.IsNaN(yaw) || float.IsNaN(roll)) return;

        var rotation = Mathx.Euler(pitch, yaw, roll);
        var p = GetPlayerPosition();
        var position = p + Vector3.Transform(new Vector3(0f, 0f, -TPSDistance), rotation)
                       + Vector3.Transform(TPSOffset, car.Transform.Rotation) + Vec3.Up * TPSHeight;
        // Must run before the transform is written, since it shifts position through the ref
        // argument.
        float extraPitch = DynamicSway(car, p, ref position, 500f);
        Transform.SetPositionAndRotation(position, rotation);

        targetFieldOfView = Mathx.Lerp(TPSMinimumFOV, TPSMaximumFOV, Mathx.Clamp01(car.absoluteSpeed / 360f));
        float v = Mathx.Clamp(LocalVelocity(car).X, -1f, 1f);
        // v * |v| keeps the sign of the slide but weakens small values: half the speed gives a
        // quarter of the tilt.
        TPSTiltAngle = TPSTiltMaximum * TPSTiltMultiplier * v * MathF.Abs(v) / 250f;
        Finish(car, p, extraPitch);
    }

    private void TPS2(Velk_CarController car)
    {
        if (TowsActiveTrailer(car))
        {
            cameraMode = CameraMode.TRUCKTRAILER;
            return;
        }
        Follow(car, GetPlayerPosition(), driftBlend: true);
    }

    private void TruckTrailer(Velk_CarController car)
    {
        var trailer = car.ConnectedTrailer;
        if (!trailer)
        {
            // Called while the mode is still TRUCKTRAILER, so its reset finds no trailer and
            // refocuses on the car alone. The mode is changed afterwards, and LateUpdate then
            // resets once more for third person.
            SetTarget(car);
            cameraMode = CameraMode.TPS;
            return;
        }
        // Centres the view halfway between car and trailer, so the whole combination stays in
        // frame while turning.
        Follow(car, (GetPlayerPosition() + trailer.CenterPosition) * 0.5f, driftBlend: false);
    }

    // The second third-person variant, around a centre point (the car's, or the midpoint of car and trailer).
    private void Follow(Velk_CarController car, Vector3 centre, bool driftBlend)
    {
        Transform.Rotation = TPSLastRotation;
        float dt = Time.DeltaTime;
        // With automatic reverse the two signs multiply: direction -1 while looking back gives +1,
        // the view along the car's front.
        float s = TPSAutoReverse ? car.direction * (lookBackNow ? -1f : 1f) : (lookBackNow ? -1f : 1f);
        var carForward = car.Transform.Forward;
        var look = carForward * s;
        if (driftBlend && AnyWheelDrifting(car))
        {
            var local = LocalVelocity(car);
            local.Y = 0f;
            var flat = car.Transform.TransformDirection(local);
            // In a drift the view turns towards where the car is actually moving. The share grows
            // with speed: a quarter at 25 km/h, all of it from 100 km/h.
            look = Mathx.Lerp(look, flat + carForward * s, Mathx.Clamp01(car.absoluteSpeed / 100f));
        }

        var current = Transform.EulerAngles;
        // A direction of almost no length has no heading, so the present angles are kept instead
        // of asking LookRotation for one.
        var aim = look.LengthSquared() > 1e-8f ? Mathx.ToEuler(Mathx.LookRotation(look)) : current;
        var target = Mathx.Euler(
            TPSLockX ? aim.X : current.X,
            TPSLockY ? aim.Y : current.Y,
            TPSLockZ ? car.Transform.EulerAngles.Z : 0f);
        // At the default damping this is 2.5 * dt, about 4% of the remaining turn per 60 Hz frame.
        // In free fall it is 0, so the view holds its heading while the car tumbles.
        float factor = FreeFalling(car) ? 0f : TPSRotationDamping * 0.5f * 10f * dt;
        Transform.Rotation = Mathx.Slerp(Transform.Rotation, target, factor);

        if (useOrbitInTPSCameraMode && (MathF.Abs(orbitX) > float.Epsilon || MathF.Abs(orbitY) > float.Epsilon))
        {
            var now = Transform.EulerAngles;
            // Each axis is overridden separately, so a purely horizontal orbit keeps the followed
            // pitch. The orbit also levels the roll.
            Transform.Rotation = Mathx.Euler(orbitY != 0f ? orbitY_Smoothed : now.X, orbitX != 0f ? orbitX_Smoothed : now.Y, 0f);
        }

        _TPSOffset = FreeFalling(car)
            ? Mathx.Lerp(_TPSOffset, Vector3.Zero, Mathx.Clamp01(10f * dt))
            : Mathx.Lerp(_TPSOffset, TPSOffset, Mathx.Clamp01(5f * dt));

        // The back-off runs along the rig's own forward axis, so the rotation has to be final
        // before this line. The height is added along the world's up axis and doesn't lean with
        // the car.
        var position = centre + Vector3.Transform(_TPSOffset, car.Transform.Rotation) - Transform.Forward * TPSDistance + Vec3.Up * TPSHeight;
        float extraPitch = DynamicSway(car, centre, ref position, 300f);
        Transform.Position = position;

        float v = Mathx.Clamp(LocalVelocity(car).X, -10f, 10f);
        // At the defaults, a slide of 10 m/s or more gives the full 15 * 10 * 0.04 = 6 degrees.
        TPSTiltAngle = TPSTiltMaximum * TPSTiltMultiplier * v * 0.04f;
        Finish(car, centre, extraPitch);
        // Uses the size of the speed, so reversing widens the view too: at 130 km/h the default
        // range gives 50 degrees.
        targetFieldOfView = Mathx.Lerp(TPSMinimumFOV, TPSMaximumFOV, Mathx.Clamp01(MathF.Abs(car.speed) / 260f));
    }

    // The acceleration sway of the dynamic third person: the position eases behind the marker; returns the extra pitch (degrees).
    private float DynamicSway(Velk_CarController car, Vector3 centre, ref Vector3 position, float pitchFactor)
    {
        if (!TPSDynamic || !TPSAccelerationPoint) return 0f;
        var marker = TPSAccelerationPoint.Position;
        float step = Time.FixedDeltaTime;
        // With a fixed step of 0.02 s the product of step and 50 is 1, so the camera moves by the
        // full distance from centre to marker. Another fixed step changes the strength of the
        // sway.
        position -= step * (centre - marker) * 50f;
        var offset = car.Transform.InverseTransformDirection(centre - marker);
        return step * offset.Z * pitchFactor;
    }

    // Occlusion, the remembered rotation, the fixed pitch and tilt, and the speed shake of both third-person variants.
    private void Finish(Velk_CarController car, Vector3 centre, float extraPitch)
    {
        if (useOcclusion)
        {
            // Measured from the centre to the rig's present position, which is why callers write
            // the transform before calling Finish.
            occluded = OccludeRay(centre);
            if (IsOccluded) Transform.Position = occluded;
        }
        // Must stay ahead of the next line. Otherwise the default 7.5 degrees of pitch would be
        // added again each frame, and the view would roll over downwards.
        TPSLastRotation = Transform.Rotation;
        Transform.Rotation *= Mathx.Euler(TPSPitch + extraPitch, 0f, TPSYaw + TPSTiltAngle);

        if (!TPSShake) return;
        // The shake grows up to 260 km/h, where a reaches 0.1. Subtracting 0.5 centres the noise,
        // so it pushes both ways instead of drifting to one side.
        float a = 0.1f * Mathx.Clamp01(car.absoluteSpeed / 260f);
        if (a <= 0f) return;
        float t = Time.GameTime;
        Transform.Position += Transform.Right * ((Mathx.PerlinNoise(3f * t, 0f) - 0.5f) * a)
                              + Transform.Up * ((Mathx.PerlinNoise(0f, 3f * t) - 0.5f) * a);
        Transform.Rotation *= Mathx.Euler(0f, 0f, 4f * a * (Mathx.PerlinNoise(3f * t, 3f * t) - 0.5f));
    }

    private static bool AnyWheelDrifting(Velk_CarController car)
    {
        var wheels = car.AllWheelColliders;
        for (int i = 0; i < wheels.Length; i++)
            if (wheels[i] && wheels[i].driftMode) return true;
        return false;
    }

    private void Hood(Velk_CarController car)
    {
        var rotation = car.Transform.Rotation;
        // The rig's position comes from the mount it is parented to; this sets rotation alone,
        // with the orbit taken relative to the car.
        if (useOrbitInHoodCameraMode) rotation *= Mathx.Euler(orbitY_Smoothed, orbitX_Smoothed, 0f);
        Transform.Rotation = rotation;
    }

    private void Wheel()
    {
        if (!CheckOcclusion()) return;
        // Something blocks the view of the car from the wheel mount, so third person takes over,
        // and LateUpdate frees the rig from the mount.
        cameraMode = CameraMode.TPS;
    }

    private void Fixed()
    {
        var fixedCamera = FixedCamera;
        if (!fixedCamera) return;
        fixedCamera.Transform.SetParent(null);
        // Moves the fixed camera rather than the rig; the rig is its child at zero offset and goes
        // along.
        if (CheckOcclusion()) fixedCamera.Transform.Position = occluded;
    }

    private void Cinematic()
    {
        var cinematic = CinematicCamera;
        if (!cinematic) return;
        cinematic.Transform.SetParent(null);
        // Read each frame, so it replaces the 30 degrees that ResetCamera starts with as the goal.
        targetFieldOfView = cinematic.targetFOV;
        if (CheckOcclusion()) cameraMode = CameraMode.TPS;
    }

    private void Top(Velk_CarController car)
    {
        if (actualCamera) actualCamera.Orthographic = useOrthoForTopCamera;
        float dt = Time.DeltaTime;
        float fraction = Mathx.Clamp01(car.absoluteSpeed / 100f);
        // Looks ahead in the car's direction as speed rises: 5 m at 50 km/h with the default 10 m.
        topCameraDistanceOffset = maximumZDistanceOffset * fraction;
        // The same number serves as size for an orthographic lens and as degrees for a perspective
        // one, so both are driven by the ort-size limits.
        targetFieldOfView = Mathx.Lerp(minimumOrtSize, maximumOrtSize, fraction);
        targetPosition = GetPlayerPosition() + Vector3.Transform(Vec3.Forward, car.Transform.Rotation) * topCameraDistanceOffset;
        Transform.Position = Mathx.Lerp(Transform.Position, targetPosition, Mathx.Clamp01(15f * dt));
        Transform.Rotation = Mathx.Slerp(Transform.Rotation, Mathx.Euler(topCameraAngle), 15f * dt);
        // The rig sits on the target and the lens hangs back from it. At the default 45 degree
        // pitch and 100 m, that puts the lens about 71 m above and 71 m to the side. ResetCamera
        // undoes this offset for other modes.
        if (pivot) pivot.Transform.LocalPosition = new Vector3(0f, 0f, -topCameraDistance);
    }

    // For the modes that ride a mount: true when something stands between the car and the camera.
    private bool CheckOcclusion()
    {
        if (!useOcclusion) return false;
        // Leaves the hit point in the field as well, since Fixed places its camera there.
        occluded = OccludeRay(GetPlayerPosition());
        return IsOccluded;
    }

    /// <summary>
    /// The threshold is on the squared length, so a vector shorter than 0.00001 m counts as zero.
    /// </summary>
    private bool IsOccluded => occluded.LengthSquared() >= 1e-10f;

    /// <summary>
    /// Where the camera must stand to see the target point: the nearest solid hit between the point and
    /// the rig (not the car itself, not a trigger), pushed 0.2 m out along its normal; zero when clear.
    /// </summary>
    public Vector3 OccludeRay(Vector3 targetFollow)
    {
        var toCamera = Transform.Position - targetFollow;
        float distance = toCamera.Length();
        // Too close to give a direction; this also keeps the division in the cast below away from
        // zero.
        if (distance < 0.01f) return Vector3.Zero;

        int mask = occlusionLayerMask.value;
        var settings = VelkSettings;
        if (settings != null)
        {
            // Takes the vehicle, prop and detachable part layers out of the mask, so such objects
            // don't pull the camera in. Without settings, the target car is still skipped by the
            // hierarchy test in the loop.
            mask &= ~LayerBit(settings.VelkLayer);
            mask &= ~LayerBit(settings.VelkPropLayer);
            mask &= ~LayerBit(settings.VelkDetachablePartLayer);
        }

        // Triggers are collected too and dropped in the loop, so they take up room in the 16-hit
        // buffer.
        int count = Physics.SphereCastNonAlloc(targetFollow, OcclusionRadius, toCamera / distance, _hits, distance, mask, QueryTriggerInteraction.Collide);
        var car = Vehicle;
        // The hits come nearest first.
        for (int i = 0; i < count; i++)
        {
            var hit = _hits[i];
            if (!hit.Collider || hit.Collider.IsTrigger) continue;
            var t = hit.Transform;
            if (car && t && (t == car.Transform || t.IsChildOf(car.Transform))) continue;
            // The hit point plus one sphere radius along the normal is where the cast sphere's
            // centre touched, so the camera keeps that clearance from the surface.
            return hit.Point + hit.Normal * OcclusionRadius;
        }
        return Vector3.Zero;
    }

    private static int LayerBit(string name)
    {
        // An unknown layer name gives no bit, so removing it leaves the mask as it was; layer 8
        // gives 256.
        int layer = Layers.NameToLayer(name);
        return layer >= 0 ? 1 << layer : 0;
    }

    /// <summary>Back to the mode's mount and lens; run on every mode and target change.</summary>
    public void ResetCamera()
    {
        var fixedCamera = FixedCamera;
        // Tracking is switched off for each mode first and on again just in the FIXED case, so
        // leaving that mode stops it.
        if (fixedCamera) fixedCamera.canTrackNow = false;
        TPSTiltAngle = 0f;
        if (actualCamera)
        {
            actualCamera.Transform.LocalPosition = Vector3.Zero;
            actualCamera.Transform.LocalRotation = Quaternion.Identity;
            actualCamera.Orthographic = false;
        }
        if (pivot)
        {
            pivot.Transform.LocalPosition = Vector3.Zero;
            pivot.Transform.LocalRotation = Quaternion.Identity;
        }
        orbitHolding = false;
        // TPSStartRotation is cleared right after its use, so later resets bring the orbit back to
        // 0. The smoothed values aren't touched here and ease towards the new ones.
        orbitX = TPSStartRotation.Y;
        orbitY = TPSStartRotation.X;
        if (TPSStartRotation != Vector3.Zero) TPSStartRotation = Vector3.Zero;
        occluded = Vector3.Zero;

        var car = Vehicle;
        switch (cameraMode)
        {
            case CameraMode.TPS:
                Transform.SetParent(null);
                targetFieldOfView = TPSMinimumFOV;
                break;
            case CameraMode.FPS:
                var hood = cameraTarget.HoodCamera;
                // Without a hood mount the rig stays under its present parent and just the lens
                // goal changes.
                if (hood)
                {
                    Mount(hood.Transform);
                    hood.FixShake();
                }
                targetFieldOfView = hoodCameraFOV;
                break;
            case CameraMode.WHEEL:
                var wheel = cameraTarget.WheelCamera;
                if (wheel) Mount(wheel.Transform);
                targetFieldOfView = wheelCameraFOV;
                break;
            case CameraMode.FIXED:
                if (fixedCamera)
                {
                    Mount(fixedCamera.Transform);
                    fixedCamera.canTrackNow = true;
                }
                targetFieldOfView = 60f;
                break;
            case CameraMode.CINEMATIC:
                var cinematic = CinematicCamera;
                if (cinematic && cinematic.pivot) Mount(cinematic.pivot.Transform);
                targetFieldOfView = 30f;
                break;
            case CameraMode.TOP:
                Transform.SetParent(null);
                targetFieldOfView = minimumOrtSize;
                targetPosition = GetPlayerPosition();
                // Jumps straight to the car, so the view doesn't glide across the map from the
                // previous mode's position.
                Transform.Position = targetPosition;
                break;
            case CameraMode.TRUCKTRAILER:
                Transform.SetParent(null);
                // A trailer is found here just when there is a car, which is what the trailer
                // focus below relies on when it uses the car without a check.
                var trailer = car ? car.ConnectedTrailer : null;
                if (!trailer)
                {
                    if (TPSAutoFocus && car) StartAutoFocus(car, 2f);
                }
                else if (trailer.manualSetCameraDistanceAndHeight)
                {
                    // The trailer's own framing is taken over at once, not eased like an automatic
                    // focus.
                    TPSDistance = trailer.TPSDistance;
                    TPSHeight = trailer.TPSHeight;
                }
                else if (TPSAutoFocus) StartAutoFocus(car!.Transform, trailer.Transform, 3f);
                targetFieldOfView = TPSMinimumFOV;
                break;
        }

        // A reset is a cut, so the lens takes its new value at once; later changes are eased by
        // Update.
        if (actualCamera)
        {
            if (actualCamera.Orthographic) actualCamera.OrthographicSize = targetFieldOfView;
            else actualCamera.FieldOfView = targetFieldOfView;
        }
    }

    private void Mount(Transform mount)
    {
        // The old world pose is dropped and the local one zeroed, so the rig sits exactly on the
        // mount and rides along with it.
        Transform.SetParent(mount, worldPositionStays: false);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
    }

    // ---- auto focus ----

    /// <summary>Eases the third-person distance and height to the vehicle's size over the duration (s).</summary>
    public void StartAutoFocus(Velk_CarController car, float duration)
    {
        if (car) StartFocus(Velk_GetBounds.MaxBoundsExtent(car.Transform), duration);
    }

    public void StartAutoFocus(Transform transformBounds, float duration)
    {
        if (transformBounds) StartFocus(Velk_GetBounds.MaxBoundsExtent(transformBounds), duration);
    }

    public void StartAutoFocus(Transform transformBounds1, Transform transformBounds2, float duration)
    {
        // Adds both extents, so the view backs off far enough for car and trailer together.
        if (transformBounds1 && transformBounds2)
            StartFocus(Velk_GetBounds.MaxBoundsExtent(transformBounds1) + Velk_GetBounds.MaxBoundsExtent(transformBounds2), duration);
    }

    private void StartFocus(float extent, float duration)
    {
        // A newer focus replaces a running one, so two never fight over the distance.
        if (_autoFocus != null) StopCoroutine(_autoFocus);
        // Cleared before the early return below, so no handle to a stopped routine is left behind.
        _autoFocus = null;
        // Nothing drawn yet (no renderers): keep the distance rather than sit inside the car.
        if (!(extent > 0f) || !float.IsFinite(extent)) return;
        // An extent of 2.5 gives a distance of 6.375 m and a height of 1.625 m.
        _autoFocus = StartCoroutine(AutoFocus(2.55f * extent, 0.65f * extent, duration));
    }

    private IEnumerator AutoFocus(float distance, float height, float duration)
    {
        // Starts from the present framing, so a focus that replaces a half-finished one goes on
        // without a jump.
        float startDistance = TPSDistance, startHeight = TPSHeight;
        float elapsed = 0f;
        // A duration of zero or less skips the loop and applies the final framing at once.
        while (duration > 0f && elapsed < duration)
        {
            float t = Mathx.Clamp01(elapsed / duration);
            TPSDistance = Mathx.SmoothStep(startDistance, distance, t);
            TPSHeight = Mathx.SmoothStep(startHeight, height, t);
            yield return null;
            // Added after the yield, so it counts the frame that has just begun.
            elapsed += Time.DeltaTime;
        }
        // The loop ends before t reaches 1, so the exact goal is written here.
        TPSDistance = distance;
        TPSHeight = height;
        _autoFocus = null;
    }
}
