namespace Game.Flow;

/// <summary>The music of both scenes.</summary>
public class Mesk_SoundtrackManager : AMesk_Manager
{
}
