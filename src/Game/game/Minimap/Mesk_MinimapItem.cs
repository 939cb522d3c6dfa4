namespace Game.Flow;

/// <summary>An icon on the minimap.</summary>
public class Mesk_MinimapItem : AMesk_Component
{
}
