namespace Game.World;

/// <summary>Removes a car from play in the way its kind wants (deactivate, return to a pool, destroy).</summary>
public interface IDespawnable
{
    void Despawn();
}
