using Game.Flow;

namespace Game.World;

/// <summary>The scene's police cars.</summary>
public class Mesk_CopsManager : AMesk_Manager
{
}
