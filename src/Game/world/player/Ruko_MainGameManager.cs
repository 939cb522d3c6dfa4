using Engine;
using Game.Flow;

namespace Game.World;

/// <summary>The open-world layer's hold on the game flow's scene registry.</summary>
public class Ruko_MainGameManager : Behaviour
{
    [NonSerialized] public Mesk_SceneManager? sceneManager;

    public override void Awake() => sceneManager = Mesk_Singleton<Mesk_SceneManager>.Instance;
}
