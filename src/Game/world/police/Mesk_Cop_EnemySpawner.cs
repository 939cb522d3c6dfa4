using Engine;

namespace Game.World;

/// <summary>A police car's crew: officers seated in the car until it stops to bust, then let out on foot.</summary>
public class Mesk_Cop_EnemySpawner : Behaviour, IOrderedInitializable
{
    public byte enemiesNumber;

    public byte EnemiesNumber => enemiesNumber;

    public void Initialize(Action onInitialized) => onInitialized?.Invoke();
}
