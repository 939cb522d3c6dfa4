namespace Game.Flow;

/// <summary>The showroom's orbiting camera.</summary>
public class Mesk_Camera_Orbit : AMesk_Component
{
}
