namespace Game.Vehicle;

/// <summary>Stores and restores the player's input rebinds under the preference key "rebinds".</summary>
public static class Velk_RebindSaveLoad
{
    // TODO: apply and read the binding overrides of the vehicle's input-action asset.
    public static void Save() { }

    public static void Load() { }
}
