namespace Game.Flow;

/// <summary>The main-menu showroom.</summary>
public class Mesk_MainMenuManager : AMesk_Manager
{
}
