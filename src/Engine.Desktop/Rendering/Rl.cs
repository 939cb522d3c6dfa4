using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// The one place game coordinates (left-handed, +Z forward) become Raylib's (right-handed): Z is
/// negated on positions, normals and directions, and triangle winding is reversed on upload.
/// Matrices handed to DrawMesh are Raylib's layout, i.e. the transposed System.Numerics matrix.
/// </summary>
internal static class Rl
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 game) => new(game.X, game.Y, -game.Z);

    /// <summary>A game row-vector local-to-world matrix as a Raylib model matrix.</summary>
    public static Matrix4x4 Model(in Matrix4x4 gameLocalToWorld) => Matrix4x4.Transpose(FlipZ * gameLocalToWorld * FlipZ);

    public static Raylib_cs.Color Color(Engine.Color c) =>
        new((byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
            (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

    public static Vector3 Rgb(Engine.Color c) => new(c.r, c.g, c.b);
}
