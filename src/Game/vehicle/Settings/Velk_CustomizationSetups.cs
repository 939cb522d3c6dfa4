using Engine;

namespace Game.Vehicle;

/// <summary>Templates of the customization panel's pages; asset "Velk_CustomizationSetups".</summary>
[Serializable]
public class Velk_CustomizationSetups
{
    public GameObject? customization;
    public GameObject? decals;
    public GameObject? neons;
    public GameObject? paints;
    public GameObject? sirens;
    public GameObject? spoilers;
    public GameObject? upgrades;
    public GameObject? wheels;

    /// <summary>The stored asset (loaded once by the resource store); null when the resources lack it.</summary>
    public static Velk_CustomizationSetups? Instance => Resources.Load<Velk_CustomizationSetups>();
}
