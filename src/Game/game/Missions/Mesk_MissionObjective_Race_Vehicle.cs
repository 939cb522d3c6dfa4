using Engine;

namespace Game.Flow;

/// <summary>A race opponent: it drives the race route from its first waypoint and is done once it crosses the finish.</summary>
public class Mesk_MissionObjective_Race_Vehicle : AMesk_Vehicle
{
    public override void OnEnable()
    {
        if (!SetUpDriver()) return;
        ShowEffects(true);
        damage = 0f;
        finished = false;
    }

    public override void OnDisable() => ShowEffects(false);

    public override void Update() => damage = Math.Clamp(damage, 0f, 100f);

    public override void OnCollisionEnter(Collision collision) =>
        TakeHit(collision.RelativeVelocity.Length(), collision.Impulse.Length());
}
