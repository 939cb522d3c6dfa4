/*
 * Polls one car each frame and formats its state into whichever text fields are assigned. Update
 * first settles which car to read, then writes the aids, the drivetrain, the player and vehicle
 * inputs, and finally one block per wheel. GearText and Aid build the strings that depend on a
 * state, and all writes go through Set, which tolerates missing texts.
 */
using Engine;
using Engine.UI;

namespace Game.Vehicle;

/// <summary>A debug panel that writes a car's drivetrain, aids, inputs and wheels into its texts every frame.</summary>
public class Velk_Telemetry : Velk_GenericComponent
{
    [Serializable]
    public class WheelInfo
    {
        public Text? wheelName, rpm, torque, brake, force, angle, hit, forwardSlip, sidewaysSlip;
    }

    public Velk_CarController? carController;
    /// <summary>
    /// Paired by index with the car's AllWheelColliders, so the order here decides which wheel a
    /// block describes.
    /// </summary>
    public WheelInfo?[] wheelInfos = Array.Empty<WheelInfo?>();

    public Text? ABS, ESP, TCS;
    public Text? wheelSpeed, physicalSpeed, engineSpeed, gear, finalTorque, controllable;
    public Text? throttle_P, steer_P, brake_P, handbrake_P, clutch_P;
    public Text? throttle_V, steer_V, brake_V, handbrake_V, clutch_V;

    /// <summary>When set, follows the player's car instead of <see cref="carController"/>.</summary>
    public bool followPlayerVehicle;

    public override void Update()
    {
        // While following, carController is overwritten every frame, so a car assigned by hand
        // does not last. With no active player vehicle it becomes null.
        if (followPlayerVehicle)
        {
            var registry = Velk_SceneManager.Instance;
            carController = registry.activePlayerVehicle ? registry.activePlayerVehicle : null;
        }
        var car = carController;
        // Without a car the texts keep their last values.
        if (!car) return;
        var c = car;

        var stability = c.Stability;
        // A missing stability part is passed as null, which Aid tells apart from an aid that is
        // merely off.
        Set(ABS, Aid("ABS", stability ? stability.ABS : null, stability ? stability.ABSEngaged : false));
        Set(ESP, Aid("ESP", stability ? stability.ESP : null, stability ? stability.ESPEngaged : false));
        Set(TCS, Aid("TCS", stability ? stability.TCS : null, stability ? stability.TCSEngaged : false));

        Set(controllable, "Controllable: " + c.canControl);
        Set(engineSpeed, "Engine RPM: " + c.engineRPM.ToString("F0"));
        Set(physicalSpeed, "Speed: " + c.physicalSpeed.ToString("F0"));
        Set(wheelSpeed, "Wheel Speed Average: " + c.wheelRPM2Speed.ToString("F0"));
        Set(finalTorque, "Final Torque: " + c.producedDifferentialTorque.ToString("F0"));
        Set(gear, GearText(c));

        Set(throttle_P, "Player Throttle: " + c.throttleInput_P.ToString("F2"));
        Set(steer_P, "Player Steer: " + c.steerInput_P.ToString("F2"));
        Set(brake_P, "Player Brake: " + c.brakeInput_P.ToString("F2"));
        Set(handbrake_P, "Player Handbrake: " + c.handbrakeInput_P.ToString("F2"));
        Set(clutch_P, "Player Clutch: " + c.clutchInput_P.ToString("F2"));
        Set(throttle_V, "Vehicle Throttle: " + c.throttleInput_V.ToString("F2"));
        Set(steer_V, "Vehicle Steer: " + c.steerInput_V.ToString("F2"));
        Set(brake_V, "Vehicle Brake: " + c.brakeInput_V.ToString("F2"));
        Set(handbrake_V, "Vehicle Handbrake: " + c.handbrakeInput_V.ToString("F2"));
        Set(clutch_V, "Vehicle Clutch: " + c.clutchInput_V.ToString("F2"));

        var wheels = c.AllWheelColliders;
        // Stops at the shorter array, so spare blocks or extra wheels are ignored.
        for (int i = 0; i < wheelInfos.Length && i < wheels.Length; i++)
        {
            var info = wheelInfos[i];
            var wheel = wheels[i];
            // A skipped entry does not shift the others: block 2 still shows wheel 2 when block 1
            // is null.
            if (info == null || !wheel) continue;
            var wc = wheel.WheelCollider;
            Set(info.wheelName, wheel.GameObject.Name);
            Set(info.rpm, "RPM: " + (wc ? wc.Rpm : 0f).ToString("F0"));
            Set(info.torque, "Torque: " + (wc ? wc.MotorTorque : 0f).ToString("F0"));
            Set(info.brake, "Brake: " + (wc ? wc.BrakeTorque : 0f).ToString("F0"));
            // The contact data is read only while the wheel is grounded; in the air the force
            // reads 0 and the hit "none".
            Set(info.force, "Force: " + (wheel.isGrounded ? wheel.wheelHit.Force : 0f).ToString("F0"));
            Set(info.angle, "Angle: " + (wc ? wc.SteerAngle : 0f).ToString("F2"));
            Set(info.hit, "Hit: " + (wheel.isGrounded && wheel.wheelHit.Collider ? wheel.wheelHit.Collider.GameObject.Name : "none"));
            Set(info.forwardSlip, "Slip_Fwd: " + wheel.wheelSlipAmountForward.ToString("F2"));
            Set(info.sidewaysSlip, "Slip_Sd: " + wheel.wheelSlipAmountSideways.ToString("F2"));
        }
    }

    /// <summary>"Gear: N" in neutral, "Gear: R" in reverse, else the gear's number from one.</summary>
    public static string GearText(Velk_CarController car)
    {
        // Neutral is tested before direction, so a car in neutral reads N even when its direction
        // is -1.
        if (car.NGearNow) return "Gear: N";
        if (car.direction == -1) return "Gear: R";
        // currentGear counts from zero: 0 shows as "Gear: 1".
        return "Gear: " + (car.currentGear + 1);
    }

    /// <summary>"ABS: Engaged", "ABS: Not Engaged", or "ABS: Not Equipped" without a stability part.</summary>
    public static string Aid(string name, bool? equipped, bool engaged)
    {
        // Only null matters in equipped; true and false both go on to the engaged test.
        if (equipped == null) return name + ": Not Equipped";
        return name + ": " + (engaged ? "Engaged" : "Not Engaged");
    }

    private static void Set(Text? text, string value)
    {
        // Assigns only a changed string, so a steady figure does not touch the text component
        // every frame.
        if (text && text.Value != value) text.Value = value;
    }
}
