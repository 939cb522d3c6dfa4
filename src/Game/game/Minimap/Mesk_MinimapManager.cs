namespace Game.Flow;

/// <summary>The minimap and its icons.</summary>
public class Mesk_MinimapManager : AMesk_Manager
{
}
