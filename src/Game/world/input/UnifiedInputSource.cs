using Kits.Character;

namespace Game.World;

/// <summary>The player's character reads its axes and buttons through <see cref="UnifiedInput"/>. Stateless; one instance serves every character.</summary>
public sealed class UnifiedInputSource : ICharacterInputSource
{
    public static readonly UnifiedInputSource Instance = new();

    public float GetAxisRaw(string name) => UnifiedInput.GetAxisRaw(name);
    public bool GetButton(string name) => UnifiedInput.GetButton(name);
    public bool GetButtonDown(string name) => UnifiedInput.GetButtonDown(name);
    public bool GetButtonUp(string name) => UnifiedInput.GetButtonUp(name);
}
