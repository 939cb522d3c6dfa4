using System.Collections;
using Engine;

namespace Game.Vehicle;

/// <summary>The hood-view mount of a car; a joint and body on it let the view sway with the car.</summary>
public class Velk_HoodCamera : Velk_Component
{
    public override void Start()
    {
        var joint = GetComponent<ConfigurableJoint>();
        if (!joint || joint.ConnectedBody) return;
        var car = CarController;
        var body = car ? car.Rigid : null;
        if (body)
        {
            joint.ConnectedBody = body;
            return;
        }
        Log.Error("Hood camera on " + Transform.Root.GameObject.Name + " has a ConfigurableJoint with no connected body. Removing joint and rigidbody.");
        Destroy(joint);
        var rigid = GetComponent<Rigidbody>();
        if (rigid) Destroy(rigid);
    }

    /// <summary>Stops the sway's interpolation one physics step after the camera mounts, so the view doesn't jitter.</summary>
    public void FixShake()
    {
        if (GetComponent<Rigidbody>() && IsActiveAndEnabled) StartCoroutine(FixShakeDelayed());
    }

    private IEnumerator FixShakeDelayed()
    {
        yield return WaitForFixedUpdate.Instance;
        var rigid = GetComponent<Rigidbody>();
        if (rigid) rigid.Interpolation = RigidbodyInterpolation.None;
    }
}
