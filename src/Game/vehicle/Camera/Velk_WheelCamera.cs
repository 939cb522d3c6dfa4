using System.Collections;
using Engine;

namespace Game.Vehicle;

/// <summary>The wheel-view mount of a car, near one wheel.</summary>
public class Velk_WheelCamera : Velk_Component
{
    /// <summary>Interpolation off for one physics step, then on again: the mount settles without a jump.</summary>
    public void FixShake()
    {
        var rigid = GetComponent<Rigidbody>();
        if (!rigid || !IsActiveAndEnabled) return;
        rigid.Interpolation = RigidbodyInterpolation.None;
        StartCoroutine(FixShakeDelayed());
    }

    private IEnumerator FixShakeDelayed()
    {
        yield return WaitForFixedUpdate.Instance;
        var rigid = GetComponent<Rigidbody>();
        if (rigid) rigid.Interpolation = RigidbodyInterpolation.Interpolate;
    }
}
