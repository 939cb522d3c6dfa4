using Game.Flow;

namespace Game.World;

/// <summary>On the on-foot character: the player car it belongs to, so markers and triggers treat the two as one player.</summary>
public class Mesk_PlayerOwner : AMesk_Component
{
    public Mesk_Player? player;

    [NonSerialized] private Mesk_Events.onPlayerSpawned? _onSpawned;

    public override void Start()
    {
        _onSpawned = spawned => player = spawned;
        Mesk_Events.OnLocalPlayerSpawned += _onSpawned;
        // The car spawned before this character's first frame is the one it owns.
        var gameplay = Mesk_GameplayManager.Instance;
        if (!player && gameplay && gameplay.player) player = gameplay.player;
    }

    public override void OnDestroy()
    {
        if (_onSpawned != null) Mesk_Events.OnLocalPlayerSpawned -= _onSpawned;
    }
}
