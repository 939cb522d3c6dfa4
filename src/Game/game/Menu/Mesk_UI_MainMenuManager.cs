namespace Game.Flow;

/// <summary>The main-menu screen.</summary>
public class Mesk_UI_MainMenuManager : AMesk_Manager
{
}
