using System.Numerics;
using Engine;

namespace Game.Flow;

/// <summary>An icon on the minimap: it floats above what it marks, always the same way up and the same size.</summary>
public class Mesk_MinimapItem : AMesk_Component
{
    public Transform? root;
    public Vector3 offset = new(0f, 25f, 0f);    // m above the root

    [NonSerialized] private bool _reportedNoRoot;

    public override void Start() => ApplyScale();

    /// <summary>Undoes the parent's scale, so the icon's world size is the one its template has.</summary>
    public void ApplyScale()
    {
        var local = Transform.LocalScale;
        var lossy = Transform.LossyScale;
        static float Undo(float l, float w) => w != 0f && l != 0f && float.IsFinite(w / l) ? l / (w / l) : l;
        Transform.LocalScale = new Vector3(Undo(local.X, lossy.X), Undo(local.Y, lossy.Y), Undo(local.Z, lossy.Z));
    }

    public void SetRoot(Transform newRoot) => root = newRoot;

    public override void Update()
    {
        if (!root) root = Transform.Root;
        if (!root || root == Transform)
        {
            if (!_reportedNoRoot) Log.Error("Root couldn't found for this " + GameObject.Name + ", please select root of this minimap item!");
            _reportedNoRoot = true;
            return;
        }
        Transform.SetPositionAndRotation(root!.Position + offset, Quaternion.Identity);
    }
}
