using System.Numerics;

namespace Engine;

/// <summary>Unit axes of the game's frame: left-handed, Y up, +Z forward, +X right.</summary>
public static class Vec3
{
    public static readonly Vector3 Forward = new(0f, 0f, 1f);
    public static readonly Vector3 Back = new(0f, 0f, -1f);
    public static readonly Vector3 Right = new(1f, 0f, 0f);
    public static readonly Vector3 Left = new(-1f, 0f, 0f);
    public static readonly Vector3 Up = new(0f, 1f, 0f);
    public static readonly Vector3 Down = new(0f, -1f, 0f);
}

/// <summary>
/// Game maths over System.Numerics. Angles are in degrees. The frame is left-handed (Y up, +Z forward,
/// X right): a positive rotation about an axis turns clockwise when looking along the axis, so a positive
/// yaw about +Y turns +Z towards +X. Rotate a vector with <c>Vector3.Transform(v, q)</c>; <c>a * b</c>
/// applies b first, then a.
/// </summary>
public static class Mathx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    // ---- scalars ----

    /// <summary>
    /// Never throws. With min &gt; max the range is empty and the answer is min when value &lt; min,
    /// else max (the two tests run in that order), as game code written for the reference engine expects.
    /// </summary>
    public static float Clamp(float value, float min, float max)
    {
        if (value < min) return min;
        if (value > max) return max;
        return value;
    }

    /// <inheritdoc cref="Clamp(float, float, float)"/>
    public static int Clamp(int value, int min, int max)
    {
        if (value < min) return min;
        if (value > max) return max;
        return value;
    }

    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    /// <summary>t is clamped to 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where value lies between a and b, clamped to 0..1; 0 when a == b.</summary>
    public static float InverseLerp(float a, float b, float value) => a != b ? Clamp01((value - a) / (b - a)) : 0f;

    /// <summary>Steps current towards target by at most maxDelta without overshooting.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    /// <summary>Like <see cref="MoveTowards(float, float, float)"/> for angles in degrees, the short way round.</summary>
    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        if (-maxDelta < delta && delta < maxDelta) return target;
        return MoveTowards(current, current + delta, maxDelta);
    }

    /// <summary>Shortest signed difference target - current in degrees, in -180..180.</summary>
    public static float DeltaAngle(float current, float target)
    {
        float delta = Repeat(target - current, 360f);
        if (delta > 180f) delta -= 360f;
        return delta;
    }

    /// <summary>t wrapped into 0..length.</summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    /// <summary>t bounced back and forth between 0 and length.</summary>
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>From a to b along the smooth-step curve t²(3 − 2t), t clamped to 0..1.</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }

    /// <summary>
    /// Smooth 2D gradient noise in 0..1 (0.5 on whole-number points), the same for the same point in
    /// every run: for camera shake and other wobble that must not jump from frame to frame.
    /// </summary>
    public static float PerlinNoise(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return 0.5f;
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int xi = (int)fx & 255, yi = (int)fy & 255;
        float dx = x - fx, dy = y - fy;
        float u = Fade(dx), v = Fade(dy);
        int aa = Perm[Perm[xi] + yi], ab = Perm[Perm[xi] + yi + 1];
        int ba = Perm[Perm[xi + 1] + yi], bb = Perm[Perm[xi + 1] + yi + 1];
        float x1 = LerpUnclamped(Gradient(aa, dx, dy), Gradient(ba, dx - 1f, dy), u);
        float x2 = LerpUnclamped(Gradient(ab, dx, dy - 1f), Gradient(bb, dx - 1f, dy - 1f), u);
        // The 2D gradient sum stays within about ±0.71·√2 = ±1; map to 0..1.
        return Clamp01(LerpUnclamped(x1, x2, v) * 0.5f + 0.5f);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Gradient(int hash, float x, float y) => (hash & 3) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        _ => -x - y,
    } * 0.7071f;

    // A fixed shuffle of 0..255, repeated once so corner lookups need no wrap.
    private static readonly int[] Perm = BuildPermutation();

    private static int[] BuildPermutation()
    {
        var p = new int[512];
        for (int i = 0; i < 256; i++) p[i] = i;
        uint state = 0x9E3779B9u;
        for (int i = 255; i > 0; i--)
        {
            state = state * 1664525u + 1013904223u;
            int j = (int)(state >> 8) % (i + 1);
            (p[i], p[j]) = (p[j], p[i]);
        }
        for (int i = 0; i < 256; i++) p[256 + i] = p[i];
        return p;
    }

    /// <summary>Equal within a relative tolerance of 1e-6 (and a tiny absolute one near zero).</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>1 for zero and positive values, -1 for negative ones.</summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;

    /// <summary>
    /// Critically damped spring towards target, reaching it in about smoothTime seconds, with its speed
    /// limited to maxSpeed (units per second; pass float.PositiveInfinity for no limit). Frame-rate
    /// independent for any deltaTime (seconds, always passed: there is no implicit frame time);
    /// a deltaTime of 0 or less leaves current and currentVelocity as they are.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        if (!(deltaTime > 0f)) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Cheap, accurate fit of exp(-x) for the range a frame covers.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTarget = target;
        float maxChange = maxSpeed * smoothTime;
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (originalTarget - current > 0f == output > originalTarget)
        {
            output = originalTarget;
            currentVelocity = (output - originalTarget) / deltaTime;
        }
        return output;
    }


    /// <summary><see cref="SmoothDamp(float, float, ref float, float, float, float)"/> for angles in degrees, the short way round.</summary>
    public static float SmoothDampAngle(float current, float target, ref float currentVelocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        target = current + DeltaAngle(current, target);
        return SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, deltaTime);
    }


    /// <summary>Vector form of the scalar spring; maxSpeed limits the length of the velocity.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        if (!(deltaTime > 0f)) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        Vector3 change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        Vector3 originalTarget = target;
        target = current - change;
        Vector3 temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        Vector3 output = target + (change + temp) * exp;
        if (Vector3.Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            output = originalTarget;
            currentVelocity = Vector3.Zero;
        }
        return output;
    }


    // ---- vectors ----

    /// <summary>Unsigned angle between two directions in degrees, 0..180; 0 when either is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        float dot = Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Rad2Deg;
    }

    /// <summary>
    /// Angle from → to in degrees, -180..180, positive when the turn is clockwise looking along axis
    /// (e.g. Forward to Right about Up is +90).
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis) =>
        Angle(from, to) * Sign(Vector3.Dot(axis, Vector3.Cross(from, to)));

    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        float sqrLength = onNormal.LengthSquared();
        if (sqrLength < 1e-12f) return Vector3.Zero;
        return onNormal * (Vector3.Dot(vector, onNormal) / sqrLength);
    }

    /// <summary>vector without its component along planeNormal (need not be unit length).</summary>
    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal)
    {
        float sqrLength = planeNormal.LengthSquared();
        if (sqrLength < 1e-12f) return vector;
        return vector - planeNormal * (Vector3.Dot(vector, planeNormal) / sqrLength);
    }

    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        float sqrLength = vector.LengthSquared();
        if (sqrLength > maxLength * maxLength && sqrLength > 0f)
            return vector * (maxLength / MathF.Sqrt(sqrLength));
        return vector;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 delta = target - current;
        float sqrDistance = delta.LengthSquared();
        if (sqrDistance == 0f || (maxDistanceDelta >= 0f && sqrDistance <= maxDistanceDelta * maxDistanceDelta))
            return target;
        return current + delta * (maxDistanceDelta / MathF.Sqrt(sqrDistance));
    }

    /// <summary>t is clamped to 0..1.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Clamp01(t);

    // ---- rotations ----

    /// <summary>
    /// Rotation by Euler angles in degrees, applied Z (roll) first, then X (pitch), then Y (yaw).
    /// Euler(0, 90, 0) turns Forward to Right; Euler(90, 0, 0) pitches Forward down to -Y.
    /// </summary>
    public static Quaternion Euler(float x, float y, float z) =>
        AngleAxis(y, Vec3.Up) * AngleAxis(x, Vec3.Right) * AngleAxis(z, Vec3.Forward);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>The Euler angles (degrees, each 0..360) that <see cref="Euler(float, float, float)"/> turns back into q.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Rows of the rotation matrix (column-vector form) for R = Ry * Rx * Rz.
        float m12 = 2f * (y * z - w * x);
        float sinPitch = Clamp(-m12, -1f, 1f);
        float pitch, yaw, roll;
        if (MathF.Abs(sinPitch) < 0.99999f)
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(2f * (x * z + w * y), 1f - 2f * (x * x + y * y));
            roll = MathF.Atan2(2f * (x * y + w * z), 1f - 2f * (x * x + z * z));
        }
        else
        {
            // Looking straight up or down, yaw and roll turn about the same axis: put it all in yaw.
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            yaw = MathF.Atan2(-2f * (x * z - w * y), 1f - 2f * (y * y + z * z));
            roll = 0f;
        }
        return new Vector3(Wrap360(pitch * Rad2Deg), Wrap360(yaw * Rad2Deg), Wrap360(roll * Rad2Deg));
    }

    private static float Wrap360(float degrees)
    {
        float r = Repeat(degrees, 360f);
        return r >= 360f ? 0f : r;
    }

    /// <summary>Rotation of angle degrees about axis, clockwise looking along the axis. A zero axis gives identity.</summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        float sqrLength = axis.LengthSquared();
        if (sqrLength < 1e-12f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(axis / MathF.Sqrt(sqrLength), angle * Deg2Rad);
    }

    /// <summary>
    /// Rotation that turns Forward (+Z) to forward and keeps its Up as close to up as possible.
    /// A zero forward gives identity; up parallel to forward picks another up.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        float sqrLength = forward.LengthSquared();
        if (sqrLength < 1e-12f) return Quaternion.Identity;
        Vector3 z = forward / MathF.Sqrt(sqrLength);
        Vector3 x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            // up is along forward: any right-angle up will do, use the world axis least along forward.
            x = Vector3.Cross(MathF.Abs(z.Y) < 0.9f ? Vec3.Up : Vec3.Forward, z);
        }
        x = Vector3.Normalize(x);
        Vector3 y = Vector3.Cross(z, x);
        // System.Numerics matrices are row-vector: row i is where local axis i goes.
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0f,
            y.X, y.Y, y.Z, 0f,
            z.X, z.Y, z.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vec3.Up);

    /// <summary>The shortest rotation turning direction from to direction to.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        Vector3 a = Vector3.Normalize(from), b = Vector3.Normalize(to);
        float dot = Vector3.Dot(a, b);
        if (dot >= 1f - 1e-6f) return Quaternion.Identity;
        if (dot <= -1f + 1e-6f)
        {
            // Opposite directions: half a turn about any axis at right angles to them.
            Vector3 axis = Vector3.Cross(Vec3.Right, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vec3.Up, a);
            return AngleAxis(180f, axis);
        }
        Vector3 c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + dot));
    }

    /// <summary>t is clamped to 0..1; takes the short way round.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Clamp01(t));

    /// <summary>Angle in degrees (0..180) of the rotation between a and b.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return dot > 1f - 1e-6f ? 0f : MathF.Acos(dot) * 2f * Rad2Deg;
    }

    /// <summary>Turns from towards to by at most maxDegreesDelta, never past to.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        if (angle == 0f || angle <= maxDegreesDelta) return to;
        return Quaternion.Slerp(from, to, maxDegreesDelta / angle);
    }

    public static Quaternion Inverse(Quaternion q) => Quaternion.Inverse(q);
}
