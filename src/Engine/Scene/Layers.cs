namespace Engine;

/// <summary>The 32 layers and their names. Index 2 is "Ignore Raycast", left out of queries by default.</summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int IgnoreRaycast = 2;

    private static readonly string[] Names = new string[Count];
    // The project's own layer table: set once at boot, it survives every reset as the built-in names do.
    private static readonly string[] ProjectNames = new string[Count];

    static Layers() { ResetNames(); StaticState.Register(ResetNames); }

    private static void ResetNames()
    {
        Array.Fill(Names, "");
        Names[0] = "Default"; Names[1] = "TransparentFX"; Names[2] = "Ignore Raycast"; Names[4] = "Water"; Names[5] = "UI";
        for (int i = 0; i < Count; i++) if (!string.IsNullOrEmpty(ProjectNames[i])) Names[i] = ProjectNames[i];
    }

    /// <summary>Names a layer for the whole process, as the project's settings would: every new host keeps it.</summary>
    public static void SetProjectName(int layer, string name)
    {
        if (layer is < 0 or >= Count) return;
        ProjectNames[layer] = name ?? "";
        Names[layer] = name ?? "";
    }

    public static void SetName(int layer, string name) { if (layer is >= 0 and < Count) Names[layer] = name ?? ""; }

    public static string LayerToName(int layer) => layer is >= 0 and < Count ? Names[layer] : "";

    /// <summary>-1 for an unknown name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++) if (Names[i] == name) return i;
        return -1;
    }

    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names) { int l = NameToLayer(n); if (l >= 0) mask |= 1 << l; }
        return mask;
    }

    /// <summary>Every layer but "Ignore Raycast": what queries hit unless given a mask.</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);

    public const int Everything = ~0;
}

/// <summary>Sets of layers as bits; implicit to and from int.</summary>
public struct LayerMask
{
    public int value;
    public LayerMask(int v) { value = v; }
    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);
    public readonly bool Contains(int layer) => layer is >= 0 and < 32 && (value & (1 << layer)) != 0;
}
