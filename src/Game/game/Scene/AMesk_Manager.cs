using Engine;

namespace Game.Flow;

/// <summary>Base of the game flow's per-scene managers; each keeps its own lazy Instance.</summary>
public class AMesk_Manager : Behaviour
{
}
