using Engine;
using Game.Flow;

namespace Game.World;

/// <summary>A police car: chases the pursued target in a search zone, or patrols a route.</summary>
[ExecutionOrder(10)]
public class Mesk_AI_Cop : AMesk_Vehicle
{
    [NonSerialized] private Ruko_GuiltyEntity? _targetChase;
    [NonSerialized] protected bool _isPursuit;

    public Ruko_GuiltyEntity? TargetChase { get => _targetChase ? _targetChase : null; set => _targetChase = value; }
    public bool HasTarget => TargetChase;
    public bool IsPursuit => _isPursuit;
    [NonSerialized] protected bool _isBusting;
    public bool IsBusting => _isBusting;
    public Mesk_Cop_EnemySpawner? copEnemySpawner;
    public Mesk_Cop_EnemySpawner? CopEnemySpawner
    {
        get
        {
            if (!copEnemySpawner) copEnemySpawner = GetComponent<Mesk_Cop_EnemySpawner>();
            return copEnemySpawner ? copEnemySpawner : null;
        }
    }
}
