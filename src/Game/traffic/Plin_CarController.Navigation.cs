using System.Collections;
using System.Numerics;
using Engine;

namespace Game.Traffic;

/// <summary>The driver: route following, speed target, throttle, brake and steering, takeover, recovery and crashes.</summary>
public partial class Plin_CarController
{
    [NonSerialized] private readonly WaitForSeconds _reverseTime = new(1f);

    // The engine rebuilds a collider's shape whenever its size or pose changes; the projector only
    // follows changes worth a rebuild, in coarser steps far from the camera.
    private const float ProjectorLengthStep = 0.25f, FarProjectorLengthStep = 1f;   // metres
    private const float ProjectorTurnStep = 0.5f, FarProjectorTurnStep = 2f;        // degrees
    [NonSerialized] private float _projectorYaw;

    /// <summary>The plain inputs follow the driver's raw decisions at limited rates.</summary>
    private void FollowInputs()
    {
        if (!ignoreInputs)
        {
            if (!crashed)
            {
                if (smoothInputs)
                {
                    float dt = Time.DeltaTime;
                    throttleInput = Mathx.MoveTowards(throttleInput, throttleInputRaw, 5f * dt);
                    brakeInput = Mathx.MoveTowards(brakeInput, brakeInputRaw, 10f * dt);
                    steerInput = Mathx.MoveTowards(steerInput, steerInputRaw, 10f * dt);
                }
                else
                {
                    throttleInput = throttleInputRaw;
                    brakeInput = brakeInputRaw;
                    steerInput = steerInputRaw;
                }
            }
            if (crashed || stopNow)
            {
                throttleInput = 0f;
                brakeInput = 1f;
            }
        }
        throttleInput = Mathx.Clamp01(throttleInput);
        brakeInput = Mathx.Clamp01(brakeInput);
        throttleInputRaw = Mathx.Clamp01(throttleInputRaw);
        brakeInputRaw = Mathx.Clamp01(brakeInputRaw);
        steerInput = Mathx.Clamp(steerInput, -1f, 1f);
        steerInputRaw = Mathx.Clamp(steerInputRaw, -1f, 1f);
    }

    private void Navigation()
    {
        var current = currentWaypoint;
        if (crashed || !current)
        {
            if (navigator) navigator.LocalRotation = Quaternion.Identity;
            if (navigatorPoint) navigatorPoint.Position = Transform.Position;
            desiredSpeed = 0f;
            nextWaypoint = null;
            pastWaypoint = null;
            passingObstacle = useSideRaycasts = willTurnLeft = willTurnRight = false;
            UpdateProjector();
            return;
        }

        float dt = Time.DeltaTime;
        bool overtaking = overtakingTimer > 0f;
        if (overtaking) overtakingTimer -= dt;
        passingObstacle = useSideRaycasts = overtaking;
        if (overtakingTimer < 0f) overtakingTimer = 0f;
        bool waiting = waitingAtWaypoint > 0f;
        if (waiting) waitingAtWaypoint -= dt;
        stopNow = waiting;
        if (waitingAtWaypoint < 0f) waitingAtWaypoint = 0f;

        // Aim at a point ahead of the car on the line from the past to the current waypoint, never beyond either.
        var position = Transform.Position;
        var target = current.Transform.Position;
        Vector3 aim = position;
        var past = pastWaypoint;
        if (past)
        {
            var from = past.Transform.Position;
            var line = target - from;
            float length = line.Length();
            var along = length > 1e-5f ? line / length : Vector3.Zero;
            aim = Plin.NearestPointOnLine(from, line, position) + along * ((currentSpeed + 10f) * lookAhead);
            aim = Vector3.Clamp(aim, Vector3.Min(from, target), Vector3.Max(from, target));
        }
        if (navigatorPoint) navigatorPoint.Position = aim;
        TurnNavigator(past ? aim : target);

        if (Vector3.Distance(aim, target) <= current.radius) PassWaypoint();
        current = currentWaypoint;
        if (current)
        {
            var toWaypoint = current.Transform.Position - position;
            if (toWaypoint.LengthSquared() < 100f && Vector3.Dot(toWaypoint, Transform.Forward) < 0f) PassWaypoint();
        }

        current = currentWaypoint;
        if (!current)
        {
            // The route ended here.
            desiredSpeed = 0f;
            willTurnLeft = willTurnRight = false;
            UpdateProjector();
            return;
        }

        // km/h: the waypoint's speed, lower close to it and higher far from it, the car's top speed beyond 60 m.
        float waypointSpeed = interconnecting ? current.desiredSpeedForInterConnectionWaypoint : current.desiredSpeedForNextWaypoint;
        float aimDistance = Vector3.Distance(aim, current.Transform.Position);
        if (aimDistance > 60f) desiredSpeed = maximumSpeed;
        else desiredSpeed = waypointSpeed != 0f ? waypointSpeed * (0.75f + 0.5f * Mathx.Clamp01(aimDistance / 60f)) : waypointSpeed;

        var next = nextWaypoint;
        if (!next)
        {
            willTurnLeft = willTurnRight = false;
        }
        else
        {
            float side = AngleDir(Transform.Forward, next.Transform.Forward, Vec3.Up);
            willTurnRight = side >= 0.5f;
            willTurnLeft = !willTurnRight && side <= -0.5f;
        }
        if (Vector3.DistanceSquared(position, current.Transform.Position) >= 1600f) willTurnLeft = willTurnRight = false;

        UpdateProjector();
    }

    /// <summary>The navigator, a child of the car, looks towards the target in heading only.</summary>
    private void TurnNavigator(Vector3 worldTarget)
    {
        if (!navigator) return;
        var local = Transform.InverseTransformDirection(worldTarget - navigator.Position);
        if (local.X * local.X + local.Z * local.Z < 1e-10f) return;   // nothing to look at: keep the heading
        navigator.LocalRotation = Mathx.AngleAxis(MathF.Atan2(local.X, local.Z) * Mathx.Rad2Deg, Vec3.Up);
    }

    private void PassWaypoint()
    {
        var passed = currentWaypoint!;
        if (passed.wait > 0f) waitingAtWaypoint = passed.wait;
        pastWaypoint = passed;
        currentWaypoint = nextWaypoint;

        var current = currentWaypoint;
        // Leaves the lane at a link one time in three.
        interconnecting = current && current.interConnectionWaypoint && Rand.Range(0, 3) == 1;
        if (!current)
        {
            nextWaypoint = null;
            return;
        }
        var link = current.interConnectionWaypoint;
        if (interconnecting)
        {
            // A link onto a lane that refuses this kind of car keeps it on its lane (still at the link's speed).
            nextWaypoint = Plin.EqualVehicleType(vehicleType, link!.connectedLane) ? link : current.nextWaypoint;
        }
        else
        {
            // A lane that ends continues into its link.
            nextWaypoint = current.nextWaypoint ? current.nextWaypoint : link;
        }
    }

    /// <summary>The forward box grows with speed and turns with the wheels.</summary>
    private void UpdateProjector()
    {
        var box = projection;
        if (!box) return;
        float length = currentSpeed * 0.25f;
        var size = box.Size;
        float lengthStep = _farSubsteps ? FarProjectorLengthStep : ProjectorLengthStep;
        float turnStep = _farSubsteps ? FarProjectorTurnStep : ProjectorTurnStep;
        if (MathF.Abs(size.Z - length) >= lengthStep || (length == 0f && size.Z != 0f))
        {
            box.Size = new Vector3(size.X, size.Y, length);
            box.Center = new Vector3(0f, 0f, length * 0.5f);
        }
        float yaw = steerAngle * steerInput;
        if (MathF.Abs(yaw - _projectorYaw) >= turnStep || (yaw == 0f && _projectorYaw != 0f))
        {
            _projectorYaw = yaw;
            box.Transform.LocalRotation = Mathx.AngleAxis(yaw, Vec3.Up);
        }
    }

    private void ThrottleDecision()
    {
        if (!currentWaypoint) { throttleInputRaw = 0f; return; }
        float r = desiredSpeed != 0f ? Mathx.Clamp01(currentSpeed / desiredSpeed) : 0f;
        float t = (1f - r) - MathF.Abs(steerInput) / 5f;
        if (t < 0.1f && currentSpeed < 15f) t = 0.1f;
        throttleInputRaw = currentSpeed <= desiredSpeed ? t : 0f;
        if (brakeInputRaw > 0.05f || gearShiftingNow) throttleInputRaw = 0f;
        // Something ahead takes throttle off in proportion to how close it is.
        if (raycastHitDistance != 0f) throttleInputRaw -= 1f - Mathx.Clamp01(raycastHitDistance / raycastDistance);
    }

    private void BrakeDecision()
    {
        if (!currentWaypoint) { brakeInputRaw = 1f; return; }
        float b = currentSpeed > desiredSpeed ? 1f : 0f;
        b += MathF.Abs(steerInput) / 5f;
        if (b != 0f && currentSpeed < 15f) b = 0f;
        if (raycastHitDistance != 0f) b = 1f - Mathx.Clamp01(raycastHitDistance / raycastDistance);
        brakeInputRaw = b;
    }

    private void SteeringDecision()
    {
        if (!navigator) { steerInputRaw = 0f; return; }
        var q = navigator.LocalRotation;
        if (MathF.Abs(q.W) >= 0.9999999f) { steerInputRaw = 0f; return; }
        // Full lock at 35 degrees off the navigator's heading (after clamping).
        float d = Mathx.DeltaAngle(0f, Mathx.ToEuler(q).Y);
        steerInputRaw = Mathx.Approximately(d, 0f) ? 0f : d / 35f;
    }

    private void Takeover()
    {
        if (crashed) return;
        if (!canTakeover || stopNow)
        {
            stoppedTime = 0f;
            return;
        }
        if (currentSpeed <= 2f)
        {
            if (!stoppedForReason) stoppedTime += Time.DeltaTime;
        }
        else stoppedTime = 0f;

        // One manoeuvre at a time: the navigation clears passingObstacle while the car is still backing up.
        if (stoppedTime >= timeNeededToTakeover && !passingObstacle && !ignoreInputs) StartCoroutine(Reverse());
    }

    /// <summary>Backs up for a second with full right lock, then drives on with the side rays watching.</summary>
    private IEnumerator Reverse()
    {
        direction = -1;
        passingObstacle = true;
        ignoreInputs = true;
        throttleInput = 1f;
        brakeInput = 0f;
        steerInput = 1f;
        yield return _reverseTime;
        ignoreInputs = false;
        overtakingTimer = 1f;
        direction = 1;
    }

    private void UpsideDownAndCrashTimers()
    {
        float dt = Time.DeltaTime;
        if (m_disableAfterCrash > 0f)
        {
            m_disableAfterCrash -= dt;
            // At or below zero: a count that lands exactly on 0 must not keep the wreck for good.
            if (m_disableAfterCrash <= 0f)
            {
                m_disableAfterCrash = 0f;
                GameObject.SetActive(false);
                return;
            }
        }

        if (!checkUpsideDown) return;
        if (Vector3.Dot(Transform.Up, Vec3.Down) > -0.1f)
        {
            m_checkUpsideDown += dt;
            if (m_checkUpsideDown >= 3f)
            {
                m_checkUpsideDown = 0f;
                SetUpright();
            }
        }
    }

    /// <summary>Upright and level, keeping the heading.</summary>
    private void SetUpright()
    {
        var forward = Transform.Forward;
        var heading = new Vector3(forward.X, 0f, forward.Z);
        if (heading.LengthSquared() < 1e-4f)
        {
            // Standing on its nose or tail: the roof points along the heading (or against it).
            var up = Transform.Up;
            heading = forward.Y < 0f ? new Vector3(up.X, 0f, up.Z) : new Vector3(-up.X, 0f, -up.Z);
        }
        var upright = Mathx.LookRotation(heading, Vec3.Up);
        var rb = Rigid;
        if (rb) rb.Rotation = upright;
        else Transform.Rotation = upright;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        outputEvent_OnCollision.Invoke(outputOnCollision);
        if (!canCrash || collision.RelativeVelocity.Length() < crashImpact) return;
        if (damage < _healthValue)
        {
            damage += collision.Impulse.Length() / 1200f * damageMP;
            if (damage > _healthValue) damage = _healthValue;
        }
        crashed = true;
        m_disableAfterCrash = disableAfterCrash;
    }
}
