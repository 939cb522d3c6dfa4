/*
 * Builds one disc per wheel collider found under the car and re-poses them every frame. Start
 * calls CreateRenderers, which clears this object's children and fills wheelBlurRenderers and
 * blurIntensity with matching indices. LateUpdate then advances each wheel's spin, eases its fade,
 * writes the fade to the material and hands the pose to Place, which Toggle and Reload also use.
 * Entries lacking a disc or a collider are skipped throughout.
 */
using System.Numerics;
using Engine;

namespace Game.Vehicle;

/// <summary>
/// Blurred wheels at speed (add-on): one disc per wheel from the settings' wheel-blur template, spun
/// with the wheel and faded in by its rpm (full at 2000 rpm). Our blur material shows the fade as the
/// disc's opacity, so "_BlurIntensity" also drives the main colour's alpha.
/// </summary>
public class Velk_WheelBlur : Velk_Component
{
    public const string BlurIntensityProperty = "_BlurIntensity";

    [Serializable]
    public class Wheel
    {
        public MeshRenderer? blurredWheel;
        public Velk_WheelCollider? wheelCollider;
        public float wheelRPM;                  // accumulated spin angle, degrees, kept within 0..360
    }

    public Wheel[] wheelBlurRenderers = Array.Empty<Wheel>();
    public Material? targetMaterial;
    public Vector3 offset = new(0.1f, 0f, 0f);
    public float scale = 0.06f;
    public float rotationSpeed = 0.25f;
    public float[] blurIntensity = Array.Empty<float>();
    public float smoothness = 20f;

    public override void Start()
    {
        base.Start();
        CreateRenderers();
    }

    public void CreateRenderers()
    {
        DestroyRenderers();
        var car = CarController;
        if (!car) return;
        var wheels = new List<Velk_WheelCollider>();
        foreach (var w in car.GetComponentsInChildren<Velk_WheelCollider>()) wheels.Add(w);
        if (wheels.Count == 0) return;
        var template = VelkSettings != null ? VelkSettings.wheelBlur : null;
        wheelBlurRenderers = new Wheel[wheels.Count];
        blurIntensity = new float[wheels.Count];
        for (int i = 0; i < wheels.Count; i++)
        {
            var entry = new Wheel { wheelCollider = wheels[i] };
            wheelBlurRenderers[i] = entry;
            // The entry stays in the array without a disc, so its index still matches
            // blurIntensity and LateUpdate passes over it.
            if (!template) continue;
            var disc = Instantiate(template, Transform);
            disc.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            // Place moves this renderer's parent, so the template needs its mesh on a child: a
            // mesh on the template's root would have this component's own object as parent.
            entry.blurredWheel = disc.GetComponentInChildren<MeshRenderer>(true);
            if (entry.blurredWheel && targetMaterial) entry.blurredWheel.SharedMaterial = targetMaterial;
        }
    }

    public void DestroyRenderers()
    {
        var children = Transform.Children;
        // Removes every child, whether or not it is a disc, so keep nothing else under this
        // object. Counting down keeps the remaining indices valid if the list shrinks.
        for (int i = children.Count - 1; i >= 0; i--) Destroy(children[i].GameObject);
    }

    public override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < wheelBlurRenderers.Length; i++)
        {
            var entry = wheelBlurRenderers[i];
            if (entry == null || !entry.blurredWheel || !entry.wheelCollider) continue;
            float rpm = entry.wheelCollider.RPM;
            // At 1000 rpm a 0.02 s frame adds 24 degrees, which the default rotationSpeed draws as
            // 6. The remainder keeps the sum small over a long drive.
            entry.wheelRPM = (entry.wheelRPM + rpm * 6f / 5f * dt) % 360f;
            // Eases toward the target by a share of the gap: at 2000 rpm with 0.02 s frames and
            // smoothness 20, it goes 0, 0.4, 0.64. Abs makes reversing blur as much as driving
            // forward.
            blurIntensity[i] += (MathF.Abs(rpm / 2000f) - blurIntensity[i]) * Mathx.Clamp01(dt * smoothness);
            SetIntensity(entry.blurredWheel, blurIntensity[i]);
            Place(entry, entry.wheelRPM * rotationSpeed);
        }
    }

    private static void SetIntensity(MeshRenderer renderer, float intensity)
    {
        var m = renderer.Material;
        if (!m) return;
        m.SetFloat(BlurIntensityProperty, intensity);
        var c = m.Color;
        // Above 2000 rpm the intensity can pass 1, so alpha is clamped here while the shader
        // property gets the raw value.
        m.Color = new Color(c.r, c.g, c.b, Mathx.Clamp01(intensity));
    }

    private void Place(Wheel entry, float spin)
    {
        var wheel = entry.wheelCollider!;
        var renderer = entry.blurredWheel!;
        var root = renderer.Transform.Parent;
        if (!root || !wheel.wheelModel) return;
        var car = CarController;
        var carRotation = car ? car.Transform.Rotation : Quaternion.Identity;
        var physics = wheel.WheelCollider;
        float steer = physics ? physics.SteerAngle : 0f;
        root.Position = wheel.wheelModel.Position;
        root.Rotation = carRotation * Mathx.Euler(spin, steer, 0f);
        var forward = car ? car.Transform.Forward : Vector3.UnitZ;
        // The side is read in this object's local space, after the disc is put on the wheel and
        // before the offset shifts it. The two sides mirror each other in offset, camber sign and
        // mesh facing: with the default offset, X 0.8 becomes 0.9 and -0.8 becomes -0.9.
        if (root.LocalPosition.X > 0f)
        {
            root.LocalPosition += offset;
            // Pivoting on the disc's own position tilts it by the camber without moving it.
            root.RotateAround(root.Position, forward, wheel.camber);
            renderer.Transform.LocalRotation = Mathx.Euler(0f, 180f, 90f);
        }
        else
        {
            root.LocalPosition -= offset;
            root.RotateAround(root.Position, forward, -wheel.camber);
            renderer.Transform.LocalRotation = Mathx.Euler(0f, 0f, 90f);
        }
        renderer.Transform.LocalScale = new Vector3(scale);
    }

    /// <summary>Places every disc at the centre of its wheel model's drawing, spun by the angle itself.</summary>
    public void Toggle()
    {
        foreach (var entry in wheelBlurRenderers)
        {
            if (entry == null || !entry.blurredWheel || !entry.wheelCollider || !entry.wheelCollider.wheelModel) continue;
            Place(entry, entry.wheelRPM);
            var root = entry.blurredWheel.Transform.Parent;
            // Replaces the position Place has just set, its offset included; the rotation, camber
            // and scale from Place remain.
            if (root) root.Position = Velk_GetBounds.GetBoundsCenter(entry.wheelCollider.wheelModel);
        }
    }

    public void Reload()
    {
        foreach (var entry in wheelBlurRenderers)
        {
            if (entry == null || !entry.blurredWheel || !entry.wheelCollider) continue;
            // Cleared in the entry as well as in the drawn pose, so the next LateUpdate spins on
            // from zero.
            entry.wheelRPM = 0f;
            entry.blurredWheel!.Material!.SetFloat(BlurIntensityProperty, 0f);
            Place(entry, 0f);
        }
    }
}
