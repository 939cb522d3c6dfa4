/*
 * Builds rotations from angles in degrees, converted to the radians System.Numerics takes.
 */
using System.Numerics;
namespace Engine;
// Temporary until the maths helpers land.
public static class Mathx
{
    /// <summary>
    /// Arguments go in as Y, X, Z; roll applies first, then pitch, then yaw.
    /// </summary>
    public static Quaternion Euler(Vector3 e) => Quaternion.CreateFromYawPitchRoll(e.Y * MathF.PI / 180f, e.X * MathF.PI / 180f, e.Z * MathF.PI / 180f);
    public static Vector3 ToEuler(Quaternion q) => Vector3.Zero;
    public static Quaternion LookRotation(Vector3 f, Vector3 up) => Quaternion.Identity;
    /// <summary>
    /// CreateFromAxisAngle needs a unit axis, so any nonzero length works here.
    /// </summary>
    public static Quaternion AngleAxis(float deg, Vector3 axis) => Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), deg * MathF.PI / 180f);
}
