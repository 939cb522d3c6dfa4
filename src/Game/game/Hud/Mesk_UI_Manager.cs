namespace Game.Flow;

/// <summary>The gameplay HUD.</summary>
public class Mesk_UI_Manager : AMesk_Manager
{
}
