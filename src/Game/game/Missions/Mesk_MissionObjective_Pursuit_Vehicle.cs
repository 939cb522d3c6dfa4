using Engine;

namespace Game.Flow;

/// <summary>A pursuit's target: it drives its route from the waypoint nearest to it until the player wrecks it.</summary>
public class Mesk_MissionObjective_Pursuit_Vehicle : AMesk_Vehicle
{
    public override void OnEnable()
    {
        if (!SetUpDriver()) return;
        GetClosestWaypoint();
        ShowEffects(true);
    }

    public override void OnDisable() => ShowEffects(false);

    public override void Update() => damage = Math.Clamp(damage, 0f, 100f);

    public override void OnCollisionEnter(Collision collision) =>
        TakeHit(collision.RelativeVelocity.Length(), collision.Impulse.Length());
}
