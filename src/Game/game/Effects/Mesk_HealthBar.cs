namespace Game.Flow;

/// <summary>An AI car's health bar.</summary>
public class Mesk_HealthBar : AMesk_Component
{
    public System.Numerics.Vector3 positionOffset = new(0f, 1.5f, 0f);   // m, car space
}
