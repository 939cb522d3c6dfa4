namespace Game.Flow;

/// <summary>The minimap's camera.</summary>
public class Mesk_Minimap_Camera : AMesk_Component
{
}
