using Engine;
using Kits.Character;

namespace Content;

/// <summary>
/// The project's layer table, named once at boot for every scene: the vehicle simulation's layers
/// (the names its settings asset gives), the police, traffic cars and traffic lights, and the
/// character controller's layers.
/// </summary>
public static class GameLayers
{
    public const int Vehicle = 15, WheelCollider = 16, DetachablePart = 17, Prop = 18, Police = 19;
    public const int TrafficVehicle = 20, TrafficLight = 21;

    public static readonly (int Layer, string Name)[] Table =
    {
        (Vehicle, "Velk_Vehicle"), (WheelCollider, "Velk_WheelCollider"), (DetachablePart, "Velk_DetachablePart"), (Prop, "Velk_Prop"),
        (Police, "Police"), (TrafficVehicle, "Plin_TrafficVehicle"), (TrafficLight, "Plin_TrafficLight"),
        (CharacterLayers.Character, CharacterLayers.CharacterName), (CharacterLayers.SubCharacter, CharacterLayers.SubCharacterName),
        (CharacterLayers.Invisible, CharacterLayers.InvisibleName),
    };

    public static void Register()
    {
        foreach (var (layer, name) in Table) Layers.SetProjectName(layer, name);
    }
}
