using Engine;

namespace Game.Vehicle;

/// <summary>
/// One painter: every renderer under the car whose slot holds <see cref="paintMaterial"/> gets its own
/// copy of that slot, and the copies take the paint; the shared material itself is never changed.
/// </summary>
public class Velk_VehicleUpgrade_Paint : Velk_Component
{
    public Material? paintMaterial;
    public string id = "_DiffuseColor";     // colour property painted
    [NonSerialized] public List<Material> instanceMaterials = new();
    [NonSerialized] private bool _collected;

    public void UpdatePaint(Color newColor)
    {
        if (!paintMaterial)
        {
            Log.Error("Body material is not selected for this painter, disabling this painter!");
            Enabled = false;
            return;
        }
        if (!_collected) Collect();
        for (int i = 0; i < instanceMaterials.Count; i++)
            if (instanceMaterials[i]) instanceMaterials[i].SetColor(id, newColor);
    }

    // The car's renderers, inactive ones too: a wheel set or spoiler shown later is painted already.
    private void Collect()
    {
        _collected = true;
        instanceMaterials.Clear();
        var car = CarController;
        var root = car ? car.Transform : Transform;
        foreach (var renderer in root.GetComponentsInChildren<Renderer>(true))
        {
            var shared = renderer.SharedMaterials;
            for (int slot = 0; slot < shared.Length; slot++)
            {
                if (!ReferenceEquals(shared[slot], paintMaterial)) continue;
                var own = renderer.Materials[slot];
                if (own) instanceMaterials.Add(own);
            }
        }
    }
}
