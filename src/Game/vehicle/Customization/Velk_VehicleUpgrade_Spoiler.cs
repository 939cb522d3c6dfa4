using Engine;

namespace Game.Vehicle;

/// <summary>One spoiler; slot <see cref="index"/> of its renderer takes the body paint (-1: never painted).</summary>
public class Velk_VehicleUpgrade_Spoiler : Velk_Component
{
    public MeshRenderer? bodyRenderer;
    public int index = -1;
    public string id = "_BaseColor";

    public void UpdatePaint(Color newColor)
    {
        if (index == -1) return;
        if (!bodyRenderer)
        {
            Log.Error("Body renderer of this spoiler is not selected!");
            return;
        }
        var all = bodyRenderer.Materials;
        if (index >= 0 && index < all.Length && all[index]) all[index]!.SetColor(id, newColor);
    }
}

/// <summary>Marks a siren object the siren manager can show.</summary>
public class Velk_VehicleUpgrade_Siren : Velk_Component { }

/// <summary>One decal slot: its projector (found among its children once) shows the chosen material.</summary>
public class Velk_VehicleUpgrade_Decal : Velk_Component
{
    public DecalProjector? decalRenderer;

    public void SetDecal(Material? material)
    {
        if (!decalRenderer) decalRenderer = GetComponentInChildren<DecalProjector>(true);
        if (decalRenderer) decalRenderer.Material = material;
    }
}

/// <summary>The underglow: its projector (found among its children once) shows the chosen material.</summary>
public class Velk_VehicleUpgrade_Neon : Velk_Component
{
    public DecalProjector? neonRenderer;

    public void SetNeonMaterial(Material? material)
    {
        if (!neonRenderer) neonRenderer = GetComponentInChildren<DecalProjector>(true);
        if (neonRenderer) neonRenderer.Material = material;
    }
}
