using Engine;

namespace Game.Flow;

/// <summary>Base of the game flow's scene components; finds the scene's registry on first use.</summary>
public abstract class AMesk_Component : Behaviour
{
    [NonSerialized] public Mesk_SceneManager? sceneManager;

    public Mesk_SceneManager SceneManager
    {
        get
        {
            if (!sceneManager) sceneManager = Mesk_Singleton<Mesk_SceneManager>.Instance;
            return sceneManager;
        }
    }
}
