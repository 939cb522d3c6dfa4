namespace Game.Flow;

/// <summary>A car's engine smoke, thicker with damage.</summary>
public class Mesk_EngineSmoke : AMesk_Component
{
    public float _maxHeath = 100f;                                       // the car's maximum health
    public System.Numerics.Vector3 positionOffset = new(0f, 0f, 1.8f);   // m, under the smoke point
}
