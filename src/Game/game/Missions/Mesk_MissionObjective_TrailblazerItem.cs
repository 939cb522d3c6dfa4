/*
 * Knocks a cone away once per arming: OnEnable finds the body and collider and calls Restart, the
 * first player-car trigger then runs Collide, and the collided flag keeps later triggers out until
 * Restart clears it.
 */
using System.Numerics;
using Engine;

namespace Game.Flow;

/// <summary>A cone run's cone: a resting trigger until the player's car hits it, then a body knocked up and away.</summary>
public class Mesk_MissionObjective_TrailblazerItem : AMesk_Component
{
    public AudioClip? collisionClip;
    public bool collided;
    public Rigidbody? rigid;
    public Collider? col;
    public bool addSeconds = true;
    public int seconds = 1;

    public override void OnEnable()
    {
        if (!rigid) rigid = GetComponent<Rigidbody>();
        if (!col) col = GetComponentInChildren<Collider>(true);
        Restart();
    }

    /// <summary>Armed again: a kinematic trigger that hasn't been hit.</summary>
    public void Restart()
    {
        if (col) col.IsTrigger = true;
        if (rigid)
        {
            rigid.IsKinematic = true;
            rigid.Velocity = Vector3.Zero;
            rigid.AngularVelocity = Vector3.Zero;
        }
        collided = false;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (collided || !Mesk_GameplayManager.IsPlayerCar(other, out var player)) return;
        Collide(player!.Transform);
    }

    /// <summary>
    /// Doesn't test collided itself, so a direct call on a cone already hit pushes it and adds time
    /// again.
    /// </summary>
    public void Collide(Transform playerTransform)
    {
        collided = true;
        Mesk_MissionObjective_CheckpointItem.PlayOnce(GameObject, collisionClip);
        if (col) col.IsTrigger = false;
        if (rigid)
        {
            // A kinematic body ignores forces, so it is freed before the impulses.
            rigid.IsKinematic = false;
            rigid.AddForce(Vector3.UnitY * 3f, ForceMode.Impulse);
            // The offset isn't normalised: a cone 1.5 m from the car's origin gets an impulse of 3
            // along that line.
            rigid.AddForce((Transform.Position - playerTransform.Position) * 2f, ForceMode.Impulse);
        }
        if (!addSeconds) return;
        var gameplay = Mesk_GameplayManager.Instance;
        if (gameplay) gameplay.AddTime(seconds);
    }
}
