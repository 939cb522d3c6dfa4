using Engine;

namespace Kits.Character;

/// <summary>
/// What an item does when used (swing, fire, throw, cast); it sits on the item's object. Starting a
/// use raises "OnUseAbilityActionStart" on the character with the action.
/// </summary>
public abstract class UsableAction : Behaviour
{
}

/// <summary>A close-range hit: a bat, a knife, fists.</summary>
public class MeleeAction : UsableAction { }

/// <summary>A firearm.</summary>
public class ShootableAction : UsableAction { }

/// <summary>A thrown item: a grenade, a bottle.</summary>
public class ThrowableAction : UsableAction { }

/// <summary>A cast ability.</summary>
public class MagicAction : UsableAction { }
