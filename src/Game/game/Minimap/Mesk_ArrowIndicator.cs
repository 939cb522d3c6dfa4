namespace Game.Flow;

/// <summary>The arrow that points at the mission target.</summary>
public class Mesk_ArrowIndicator : AMesk_Component
{
}
