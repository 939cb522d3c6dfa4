using Engine;

namespace Game.Flow;

/// <summary>The minimap and its icons.</summary>
public class Mesk_MinimapManager : AMesk_Manager
{
    /// <summary>A character icon under the character, at its feet and unrotated; the settings' template when there is one.</summary>
    public Mesk_MinimapItem SpawnCharacterMinimapIcon(Transform characterTransform)
    {
        var settings = Mesk_Settings.Instance;
        var template = settings != null ? settings.minimapIconForPlayerCharacter : null;
        var icon = template
            ? Instantiate(template!, characterTransform)
            : new GameObject("Character Minimap Icon", characterTransform).AddComponent<Mesk_MinimapItem>();
        icon.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        icon.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        return icon;
    }
}
