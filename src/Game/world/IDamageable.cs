namespace Game.World;

/// <summary>A car's damage as the open-world layer sees it, whatever kind of car it is; each kind decides what a set does.</summary>
public interface IDamageable
{
    float Damage { get; set; }
}
