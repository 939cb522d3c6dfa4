using Engine.UI;

namespace Game.Traffic;

/// <summary>The (empty) payload of a traffic car's scene-bound outputs.</summary>
[Serializable]
public class Plin_Output
{
}

/// <summary>A traffic car's output that the scene binds to (enable, disable, collision).</summary>
[Serializable]
public class Plin_Event_Output : UiEvent<Plin_Output>
{
}
