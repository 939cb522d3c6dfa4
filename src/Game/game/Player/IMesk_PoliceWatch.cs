using System.Numerics;

namespace Game.Flow;

/// <summary>
/// The police as a player car needs them: who is near, who is chasing it, and the wanted level's
/// felony. The open-world layer's police provide it on a scene object; a scene without one has no
/// police, so no car is ever near police, chased, fined or given felony.
/// </summary>
public interface IMesk_PoliceWatch
{
    /// <summary>A live police car is closer than <paramref name="distance"/> metres to the point.</summary>
    bool AnyPoliceWithin(Vector3 position, float distance);

    /// <summary>A police car has a target and it is this car's guilty entity.</summary>
    bool IsChasing(Mesk_Player car);

    /// <summary>The felony of the pursued target.</summary>
    float PursuedFelony { get; }

    /// <summary>Adds felony to the pursued target.</summary>
    void AddFelony(float felony);

    /// <summary>Sets the pursued target's felony to 0.</summary>
    void ClearFelony();
}
