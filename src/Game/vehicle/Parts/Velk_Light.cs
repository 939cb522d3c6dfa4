using Engine;

namespace Game.Vehicle;

/// <summary>One light. It may also live outside a car (a street lamp), so it isn't switched off without one.</summary>
public class Velk_Light : Velk_Component
{
    // Collision damage: strength falls by 20 per unit of damage; at the break point the lamp breaks until repaired.
    public float strength = 100f;
    public int breakPoint = 35;
    public float orgStrength = 100f;
    public bool broken;

    public override void Start()
    {
        base.Start();
        orgStrength = strength;
    }

    /// <summary>Takes collision damage from the car's damage part; a broken lamp takes no more.</summary>
    public void OnCollision(float impulse)
    {
        if (!Enabled || broken) return;
        strength = MathF.Max(0f, strength - impulse * 20f);
        if (strength <= breakPoint) broken = true;
    }

    public void OnRepair()
    {
        if (!Enabled) return;
        broken = false;
        strength = orgStrength;
    }

    public void Reload() { }
}
