/*
 * Poses the cabin's moving parts from the car's state once per frame. Start records where each
 * needle rests and sets the render mode of the interior lights. Update then reads the car's engine
 * rpm, speed and steering angle and writes local rotations measured from the rest poses, the
 * steering wheel's being settled on its first turn. The interior lights follow the low beams.
 * Without a car nothing is written, so everything holds its last pose.
 */
using System.Numerics;
using Engine;

namespace Game.Vehicle;

/// <summary>The in-car dashboard (add-on): a steering wheel that turns with the wheels, rpm and speed needles, interior lights.</summary>
public class Velk_Visual_Dashboard : Velk_Component
{
    public enum SteeringWheelRotateAround { XAxis = 0, YAxis = 1, ZAxis = 2 }

    public enum RotateAround { X = 0, Y = 1, Z = 2 }

    [Serializable]
    public class RPMDial
    {
        public Transform? dial;             // the needle
        public float multiplier = 0.05f;    // degrees per unit shown
        public RotateAround rotateAround = RotateAround.Z;
        public Quaternion dialOrgRotation = Quaternion.Identity;
        public Engine.UI.Text? text;        // shows the value, no decimals

        /// <summary>
        /// Last rounded value written to the text; starting at int.MinValue lets the first ordinary
        /// reading through, even 0.
        /// </summary>
        [NonSerialized] internal int shown = int.MinValue;

        internal void Show(float value)
        {
            if (!dial) return;
            var axis = rotateAround switch { RotateAround.X => Vector3.UnitX, RotateAround.Y => Vector3.UnitY, _ => Vector3.UnitZ };
            // Turned from the rest pose and not from the current one, so errors can't build up: at
            // 0.05 per unit, a value of 3000 stands 150 degrees from rest, in the negative
            // direction.
            dial.LocalRotation = dialOrgRotation * Mathx.AngleAxis(-value * multiplier, axis);
            int rounded = (int)MathF.Round(value);
            if (text && rounded != shown)
            {
                text.Value = value.ToString("F0", System.Globalization.CultureInfo.InvariantCulture);
                shown = rounded;
            }
        }
    }

    [Serializable]
    public class InteriorLight
    {
        public Light? lightSource;
        public float intensity = 1f;
        public LightRenderMode renderMode = LightRenderMode.Auto;
    }

    public Transform? steeringWheel;
    public Quaternion orgSteeringWheelRot;
    public SteeringWheelRotateAround steeringWheelRotateAround = SteeringWheelRotateAround.ZAxis;
    public float steeringAngleMultiplier = 3f;
    public float steeringAngleSmoother = 5f;
    public RPMDial rPMDial = new();
    public RPMDial speedDial = new();
    public InteriorLight[] interiorLights = Array.Empty<InteriorLight>();

    // The rest pose is taken once: a wheel that happens to pass through zero must not re-capture it.
    [NonSerialized] private bool _restCaptured;

    public override void Start()
    {
        base.Start();
        // Must run before the first Show, or a needle already turned would be taken as its own
        // rest pose.
        foreach (var d in new[] { rPMDial, speedDial })
            if (d != null && d.dial) d.dialOrgRotation = d.dial.LocalRotation;
        foreach (var l in interiorLights)
            if (l != null && l.lightSource) l.lightSource.RenderMode = l.renderMode;
    }

    public override void Update()
    {
        var car = CarController;
        if (!car) return;
        if (steeringWheel) SteeringWheel(car);
        if (rPMDial != null) rPMDial.Show(car.engineRPM);
        if (speedDial != null) speedDial.Show(car.absoluteSpeed);

        var lights = car.Lights;
        // Only the interior lights need this, so the needles and steering wheel are set before the
        // return.
        if (!lights) return;
        foreach (var l in interiorLights)
        {
            if (l == null || !l.lightSource) continue;
            if (!l.lightSource.Enabled) l.lightSource.Enabled = true;
            l.lightSource.Intensity = lights.lowBeamHeadlights ? l.intensity : 0f;
        }
    }

    private void SteeringWheel(Velk_CarController car)
    {
        var wheel = steeringWheel!;
        if (!_restCaptured)
        {
            // A rotation set beforehand is kept; an unset one, or one whose Euler angles are all
            // zero, gives way to the wheel's current pose.
            if (orgSteeringWheelRot == default || Mathx.ToEuler(orgSteeringWheelRot) == Vector3.Zero) orgSteeringWheelRot = wheel.LocalRotation;
            _restCaptured = true;
        }
        float angle = car.steerAngle * steeringAngleMultiplier;
        var target = steeringWheelRotateAround switch
        {
            SteeringWheelRotateAround.XAxis => orgSteeringWheelRot * Mathx.AngleAxis(angle, -Vector3.UnitX),
            SteeringWheelRotateAround.YAxis => orgSteeringWheelRot * Mathx.AngleAxis(angle, -Vector3.UnitY),
            SteeringWheelRotateAround.ZAxis => orgSteeringWheelRot * Mathx.AngleAxis(angle, -Vector3.UnitZ),
            _ => Quaternion.Identity,
        };
        // With the default 5, the blend is 15 times the frame time: a 0.02 s frame covers 0.3 of
        // the remaining turn. The clamp stops a long frame at the target.
        wheel.LocalRotation = Quaternion.Slerp(wheel.LocalRotation, target, Mathx.Clamp01(Time.DeltaTime * steeringAngleSmoother * 3f));
    }

    public void Reload() { }
}
