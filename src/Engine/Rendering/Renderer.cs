namespace Engine;

public enum ShadowCastingMode { Off, On, TwoSided, ShadowsOnly }

/// <summary>
/// Base of what draws geometry: an on/off switch, materials per sub-mesh slot and world bounds.
/// Reading <see cref="Material"/> or <see cref="Materials"/> gives this renderer its own copies of the
/// shared materials on first access, so changing them never touches other renderers.
/// </summary>
public abstract class Renderer : SwitchableComponent
{
    private Material?[] _sharedMaterials = { null };
    [NonSerialized] private Material?[] _own = Array.Empty<Material?>();
    [NonSerialized] internal int registrySlot = -1;


    /// <summary>Live in an active object and switched on.</summary>
    public bool IsDrawn => Enabled && registrySlot >= 0;

    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Bounds in world space, metres.</summary>
    public abstract Bounds Bounds { get; }

    // ---- materials ----

    public Material? SharedMaterial
    {
        get => _sharedMaterials.Length > 0 && _sharedMaterials[0] ? _sharedMaterials[0] : null;
        set
        {
            if (_sharedMaterials.Length == 0) _sharedMaterials = new Material?[1];
            _sharedMaterials[0] = value;
        }
    }

    /// <summary>A copy of the slots; assign a whole array to change them.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_sharedMaterials.Clone();
        set => _sharedMaterials = value == null ? new Material?[1] : (Material?[])value.Clone();
    }

    public int MaterialCount => _sharedMaterials.Length;

    /// <summary>This renderer's own copy of slot 0 (made on first access). Setting assigns the shared slot.</summary>
    public Material? Material
    {
        get => Instance(0);
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of every slot (made on first access).</summary>
    public Material?[] Materials
    {
        get
        {
            var r = new Material?[_sharedMaterials.Length];
            for (int i = 0; i < r.Length; i++) r[i] = Instance(i);
            return r;
        }
        set => SharedMaterials = value;
    }

    /// <summary>The material drawn in a slot, without making a copy (for the renderer).</summary>
    public Material? GetDrawnMaterial(int slot)
    {
        if (_sharedMaterials.Length == 0) return null;
        var m = _sharedMaterials[Math.Min(slot, _sharedMaterials.Length - 1)];
        return m ? m : null;
    }

    private Material? Instance(int slot)
    {
        if ((uint)slot >= (uint)_sharedMaterials.Length) return null;
        var shared = _sharedMaterials[slot];
        if (!shared) return null;
        if (_own.Length < _sharedMaterials.Length) Array.Resize(ref _own, _sharedMaterials.Length);
        if (ReferenceEquals(_own[slot], shared)) return shared;
        var copy = new Material(shared) { Name = shared.Name + " (Instance)" };
        _own[slot] = copy;
        _sharedMaterials[slot] = copy;
        return copy;
    }

    // ---- lifecycle ----

    internal override void EngineEnable() { var w = RenderWorld.Of(this); if (w != null) w.Add(this); }

    internal override void EngineDisable() { var w = RenderWorld.Of(this); if (w != null) w.Remove(this); }

    internal override void EngineDestroy()
    {
        foreach (var m in _own) if (m) DestroyImmediate(m);
        _own = Array.Empty<Material?>();
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;
    [NonSerialized] private Mesh? _own;

    /// <summary>The mesh asset as assigned, possibly shared with other filters.</summary>
    public Mesh? SharedMesh { get => _mesh ? _mesh : null; set => _mesh = value; }

    /// <summary>
    /// This filter's own copy of the mesh, made on first access (an empty mesh when none is set), so
    /// editing it (dents) never changes other objects built from the same asset.
    /// </summary>
    public Mesh Mesh
    {
        get
        {
            if (!_mesh) { _own = new Mesh { Name = Name + " Mesh" }; _mesh = _own; }
            else if (!ReferenceEquals(_mesh, _own)) { _own = new Mesh(_mesh) { Name = _mesh.Name + " (Instance)" }; _mesh = _own; }
            return _mesh;
        }
        set => _mesh = value;
    }

    internal override void EngineDestroy()
    {
        if (_own) DestroyImmediate(_own);
        _own = null;
    }
}

/// <summary>Draws its object's <see cref="MeshFilter"/> mesh, one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    [NonSerialized] private MeshFilter? _filter;

    /// <summary>The filter on the same object, if any.</summary>
    public MeshFilter? Filter
    {
        get
        {
            if (!_filter) _filter = GetComponent<MeshFilter>();
            return _filter ? _filter : null;
        }
    }

    /// <summary>The mesh drawn, without making a copy.</summary>
    public Mesh? DrawnMesh { get { var f = Filter; return f ? f.SharedMesh : null; } }

    public override Bounds Bounds
    {
        get
        {
            var m = DrawnMesh;
            if (!m) return new Bounds(Transform.Position, System.Numerics.Vector3.Zero);
            return m.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }
}
