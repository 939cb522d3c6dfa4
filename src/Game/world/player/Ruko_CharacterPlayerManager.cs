using Engine;
using Game.Flow;
using Kits.Character;

namespace Game.World;

/// <summary>Where the player is: the on-foot main character, whether it drives, and the object that counts as the player.</summary>
public class Ruko_CharacterPlayerManager : Behaviour
{
    private static Ruko_CharacterPlayerManager? _instance;

    static Ruko_CharacterPlayerManager() { StaticState.Register(() => _instance = null); }

    [NonSerialized] private bool _isDriving;

    /// <summary>The on-foot character the player controls (set in the scene).</summary>
    public CharacterLocomotion? mainCharacter;

    public static Ruko_CharacterPlayerManager? Instance
    {
        get
        {
            if (!_instance) _instance = FindObjectOfType<Ruko_CharacterPlayerManager>();
            return _instance ? _instance : null;
        }
    }

    public CharacterLocomotion? MainCharacter => mainCharacter ? mainCharacter : null;

    public bool IsDriving
    {
        get => _isDriving;
        set => _isDriving = value;
    }

    /// <summary>The player car's object while driving, else the character's.</summary>
    public GameObject? CurrentPlayerObject
    {
        get
        {
            if (_isDriving)
            {
                var gameplay = Mesk_GameplayManager.Instance;
                if (gameplay && gameplay!.player) return gameplay.player!.GameObject;
            }
            return mainCharacter ? mainCharacter!.GameObject : null;
        }
    }
}
