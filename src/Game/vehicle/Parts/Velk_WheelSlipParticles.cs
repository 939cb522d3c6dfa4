using Engine;

namespace Game.Vehicle;

/// <summary>Slip particles of a ground material; the templates live outside any car.</summary>
public class Velk_WheelSlipParticles : Velk_Component { }
