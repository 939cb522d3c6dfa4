/*
 * Sends one body colour to the painters in the list, then to the car's spoiler manager. Initialize
 * takes the colour from the loadout, and Paint takes a new one, applies it through
 * PaintWithoutSave, then refreshes and autosaves. With an empty painter list these do nothing, so
 * the spoilers get no paint from here either.
 */
using Engine;

namespace Game.Vehicle;

/// <summary>Paints the car's body through its painters; the spoilers take the same paint.</summary>
public class Velk_VehicleUpgrade_PaintManager : Velk_UpgradeComponent
{
    public Velk_VehicleUpgrade_Paint?[] paints = Array.Empty<Velk_VehicleUpgrade_Paint?>();
    public Color color = Velk_CustomizationLoadout.Unpainted;
    [NonSerialized] public List<Color> defaultColors = new();

    /// <summary>
    /// Compares by squared distance over all four channels, so rounding doesn't matter: one channel
    /// off by 0.001 gives 1e-6, above 1e-10, and counts as painted.
    /// </summary>
    public static bool IsUnpainted(Color c)
    {
        var u = Velk_CustomizationLoadout.Unpainted;
        float dr = c.r - u.r, dg = c.g - u.g, db = c.b - u.b, da = c.a - u.a;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }

    public void Initialize()
    {
        if (paints.Length == 0) return;
        var record = Loadout;
        color = record != null ? Velk_LoadoutRange.Colour(record.paint, "stored paint", Velk_CustomizationLoadout.Unpainted) : Velk_CustomizationLoadout.Unpainted;
        if (IsUnpainted(color)) Restore();
        else PaintWithoutSave(color);
        // Read from the shared materials, which the painters never change, so running Initialize
        // again after a paint still collects the unpainted colours.
        defaultColors.Clear();
        foreach (var painter in paints)
            if (painter && painter.paintMaterial) defaultColors.Add(painter.paintMaterial.GetColor(painter.id));
    }

    public void Paint(Color newColor)
    {
        if (paints.Length == 0) return;
        PaintWithoutSave(newColor);
        Refresh(this);
        SaveIfAutoSave();
    }

    public void PaintWithoutSave(Color newColor)
    {
        if (paints.Length == 0) return;
        color = newColor;
        foreach (var painter in paints)
            if (painter) painter.UpdatePaint(newColor);
        var car = CarController;
        var customizer = car ? car.Customizer : null;
        var spoilers = customizer ? customizer.SpoilerManager : null;
        // The unpainted marker is not a colour to show, so it never reaches the spoilers.
        if (spoilers && !IsUnpainted(newColor)) spoilers.Paint(newColor);
    }

    public void Restore()
    {
        var record = Loadout;
        color = record != null ? record.paint : Velk_CustomizationLoadout.Unpainted;
        // Until Initialize has filled defaultColors this loop recolours nothing.
        for (int i = 0; i < paints.Length && i < defaultColors.Count; i++)
            if (paints[i]) paints[i]!.UpdatePaint(defaultColors[i]);
    }

    /// <summary>Editor aid: every painter among the manager's children, inactive ones too.</summary>
    public void GetAllPainters() => paints = GetComponentsInChildren<Velk_VehicleUpgrade_Paint>(true);
}
