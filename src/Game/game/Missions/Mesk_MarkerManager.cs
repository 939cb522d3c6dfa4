namespace Game.Flow;

/// <summary>The scene's mission markers.</summary>
public class Mesk_MarkerManager : AMesk_Manager
{
}
