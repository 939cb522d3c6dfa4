using System.Numerics;
using Engine;

namespace Game.Vehicle;

/// <summary>
/// The scene's skid marks: one <see cref="Velk_Skidmarks"/> mesh per ground-material entry, made
/// from the entry's template when the manager wakes. Every wheel of every car adds to it.
/// </summary>
public class Velk_SkidmarksManager : Velk_Singleton<Velk_SkidmarksManager>
{
    [NonSerialized] public Velk_Skidmarks?[] skidmarks = Array.Empty<Velk_Skidmarks?>();
    [NonSerialized] public int[] skidmarksIndexes = Array.Empty<int>();
    [NonSerialized] private int _lastGroundIndex;

    public override void Awake()
    {
        var table = VelkGroundMaterials;
        if (table == null) return;
        skidmarks = new Velk_Skidmarks?[table.frictions.Length];
        skidmarksIndexes = new int[table.frictions.Length];
        for (int i = 0; i < table.frictions.Length; i++)
        {
            var entry = table.frictions[i];
            if (!entry.skidmark) continue;
            var copy = Instantiate(entry.skidmark, Vector3.Zero, Quaternion.Identity);
            copy.GameObject.Name = copy.GameObject.Name + "_" + (entry.groundMaterial ? entry.groundMaterial.Name : "Ground" + i);
            copy.Transform.SetParent(Transform, worldPositionStays: true);
            skidmarks[i] = copy;
        }
    }

    /// <summary>
    /// Adds a section to the ground's mesh. A ground other than the previous call's restarts every
    /// mark (-1), as does a ground with no mesh.
    /// </summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, float width, int lastIndex, int groundIndex)
    {
        if (groundIndex != _lastGroundIndex)
        {
            _lastGroundIndex = groundIndex;
            return -1;
        }
        if (groundIndex < 0 || groundIndex >= skidmarks.Length || !skidmarks[groundIndex]) return -1;
        int index = skidmarks[groundIndex]!.AddSkidMark(pos, normal, intensity, width, lastIndex);
        skidmarksIndexes[groundIndex] = index;
        return index;
    }

    public void CleanSkidmarks()
    {
        foreach (var s in skidmarks)
            if (s) s.Clean();
    }

    public void CleanSkidmarks(int index)
    {
        if (index >= 0 && index < skidmarks.Length && skidmarks[index]) skidmarks[index]!.Clean();
    }
}
