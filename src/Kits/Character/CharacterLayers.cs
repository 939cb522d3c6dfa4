using Engine;

namespace Kits.Character;

/// <summary>
/// The layers the character controller works with. Characters sit on <see cref="Character"/>; colliders
/// that belong to a character but should not block it (attached items, sensors) on <see cref="SubCharacter"/>;
/// hidden helpers on <see cref="Invisible"/>. Water is the engine's own layer 4.
/// </summary>
public static class CharacterLayers
{
    public const int Character = 24, SubCharacter = 25, Invisible = 26, Water = 4;

    public const string CharacterName = "Character", SubCharacterName = "SubCharacter", InvisibleName = "Invisible";

    /// <summary>Names the layers; the names reset with every game host, so characters call this when they wake.</summary>
    public static void EnsureNames()
    {
        if (Layers.LayerToName(Character) == CharacterName) return;
        Layers.SetName(Character, CharacterName);
        Layers.SetName(SubCharacter, SubCharacterName);
        Layers.SetName(Invisible, InvisibleName);
    }

    /// <summary>Everything a character walks on and bumps into: all layers but its own kinds and water.</summary>
    public const int SolidObjectLayers = ~((1 << Character) | (1 << SubCharacter) | (1 << Invisible) | (1 << Water) | (1 << Layers.IgnoreRaycast));
}

/// <summary>Tells which layers count as characters for pick-ups and sensors; sits on the character's root.</summary>
public sealed class CharacterLayerManager : Behaviour
{
    /// <summary>Layers whose objects count as this kind of character.</summary>
    public LayerMask CharacterLayer = 1 << CharacterLayers.Character;

    public bool IsCharacterLayer(int layer) => CharacterLayer.Contains(layer);
}
