using System.Numerics;

namespace Engine.UI;

/// <summary>A corner of a UI triangle: window pixels (origin lower-left, y up), texture coordinates (v up) and colour.</summary>
public struct UiVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color Color;

    public UiVertex(Vector2 position, Vector2 uv, Color color) { Position = position; Uv = uv; Color = color; }
}

public enum UiDrawKind : byte
{
    /// <summary>Triangles from the vertex list, textured or plain.</summary>
    Triangles,
    /// <summary>A text block: the desktop layer draws its lines with the loaded font.</summary>
    Text,
}

/// <summary>One drawing step of the UI, in the order it must be drawn.</summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    /// <summary>First of the command's vertices (three per triangle) and their count.</summary>
    public int FirstVertex;
    public int VertexCount;
    /// <summary>The texture of textured triangles (a texture or render texture); null for plain colour.</summary>
    public Texture? Texture;
    /// <summary>For text: the component, its rectangle and the matrix from that rectangle's space to window pixels.</summary>
    public Text? Text;
    public UiRect Rect;
    public Matrix3x2 ToScreen;
    /// <summary>For text: the colour after tint and canvas-group alpha.</summary>
    public Color Color;
}

/// <summary>
/// The UI of one frame flattened into draw commands, back to front. Built by the engine (layout,
/// fills, colours, group alpha) so the desktop layer only rasterises; reused from frame to frame.
/// </summary>
public sealed class UiDrawList
{
    private UiVertex[] _vertices = new UiVertex[1024];
    private UiDrawCommand[] _commands = new UiDrawCommand[128];

    public int VertexCount { get; private set; }
    public int CommandCount { get; private set; }

    public ReadOnlySpan<UiVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<UiDrawCommand> Commands => _commands.AsSpan(0, CommandCount);

    public void Clear() { VertexCount = 0; CommandCount = 0; }

    /// <summary>Lays out every live canvas and fills the list with what is visible, back to front.</summary>
    public void Build()
    {
        Clear();
        GameHost.Current?.Ui.BuildDrawList(this);
    }

    internal void AddTriangle(in UiVertex a, in UiVertex b, in UiVertex c, Texture? texture)
    {
        EnsureVertices(3);
        ref var cmd = ref CurrentTriangles(texture);
        _vertices[VertexCount++] = a;
        _vertices[VertexCount++] = b;
        _vertices[VertexCount++] = c;
        cmd.VertexCount += 3;
    }

    /// <summary>A quad given by its corners lower-left, upper-left, upper-right, lower-right and a UV box.</summary>
    internal void AddQuad(ReadOnlySpan<Vector2> p, Vector2 uvMin, Vector2 uvMax, Color color, Texture? texture)
    {
        var v0 = new UiVertex(p[0], uvMin, color);
        var v1 = new UiVertex(p[1], new Vector2(uvMin.X, uvMax.Y), color);
        var v2 = new UiVertex(p[2], uvMax, color);
        var v3 = new UiVertex(p[3], new Vector2(uvMax.X, uvMin.Y), color);
        AddTriangle(v0, v1, v2, texture);
        AddTriangle(v0, v2, v3, texture);
    }

    internal void AddText(Text text, in UiRect rect, in Matrix3x2 toScreen, Color color)
    {
        EnsureCommands();
        _commands[CommandCount++] = new UiDrawCommand { Kind = UiDrawKind.Text, Text = text, Rect = rect, ToScreen = toScreen, Color = color, FirstVertex = VertexCount };
    }

    // Consecutive triangles with the same texture share one command (one batch in the desktop layer).
    private ref UiDrawCommand CurrentTriangles(Texture? texture)
    {
        if (CommandCount > 0)
        {
            ref var last = ref _commands[CommandCount - 1];
            if (last.Kind == UiDrawKind.Triangles && ReferenceEquals(last.Texture, texture)) return ref last;
        }
        EnsureCommands();
        _commands[CommandCount] = new UiDrawCommand { Kind = UiDrawKind.Triangles, Texture = texture, FirstVertex = VertexCount };
        return ref _commands[CommandCount++];
    }

    private void EnsureVertices(int more)
    {
        if (VertexCount + more > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + more));
    }

    private void EnsureCommands()
    {
        if (CommandCount + 1 > _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
    }
}
