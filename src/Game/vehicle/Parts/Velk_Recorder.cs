using System.Collections;
using System.Numerics;
using Engine;

namespace Game.Vehicle;

/// <summary>
/// Records a car's processed inputs, gear, lights, pose and velocities every physics step, and replays a
/// recording by feeding the inputs back in while forcing the recorded velocities onto the body (add-on).
/// </summary>
public class Velk_Recorder : Velk_Component
{
    public enum RecorderMode { Neutral = 0, Play = 1, Record = 2 }

    [Serializable]
    public class RecordedClip
    {
        public string recordName = "New Record";
        public VehicleInput[] inputs = Array.Empty<VehicleInput>();
        public VehicleTransform[] transforms = Array.Empty<VehicleTransform>();
        public VehicleVelocity[] rigids = Array.Empty<VehicleVelocity>();
    }

    [Serializable]
    public class VehicleInput
    {
        public float throttleInput, brakeInput, steerInput, handbrakeInput, clutchInput, nosInput;
        public int direction;
        public int currentGear;
        public Velk_Gearbox.CurrentGearState.GearState gearState;
        public bool NGear;
        public bool lowBeamHeadLightsOn, highBeamHeadLightsOn, indicatorsLeft, indicatorsRight, indicatorsAll;
    }

    [Serializable]
    public class VehicleTransform
    {
        public Vector3 position;
        public Quaternion rotation = Quaternion.Identity;
    }

    [Serializable]
    public class VehicleVelocity
    {
        public Vector3 velocity;
        public Vector3 angularVelocity;
    }

    /// <summary>
    /// The longest recording, in physics steps (5 minutes at 50 steps a second, about 3 MB): a recording
    /// that reaches it is stopped and saved, so a forgotten recorder can't fill the memory.
    /// </summary>
    public int maximumSteps = 15000;

    [NonSerialized] public RecordedClip? recorded;
    [NonSerialized] public List<VehicleInput> Inputs = new();
    [NonSerialized] public List<VehicleTransform> Transforms = new();
    [NonSerialized] public List<VehicleVelocity> Rigidbodies = new();
    public RecorderMode mode = RecorderMode.Neutral;

    [NonSerialized] private readonly Velk_Inputs _replayed = new();
    [NonSerialized] private int _replay;   // counts replays started, so a stale routine knows it is stale

    /// <summary>Starts a recording, or stops the running one and saves it. Ignored (with a line) during a replay.</summary>
    public void Record()
    {
        if (mode == RecorderMode.Play)
        {
            Log.Warning("Can't record while replaying; stop the replay first.");
            return;
        }
        if (mode == RecorderMode.Record)
        {
            mode = RecorderMode.Neutral;
            SaveRecord();
            return;
        }
        mode = RecorderMode.Record;
        Inputs.Clear();
        Transforms.Clear();
        Rigidbodies.Clear();
    }

    private void SaveRecord()
    {
        Log.Info("Record saved!");
        var records = Velk_Records.Instance.records;
        var car = CarController;
        recorded = new RecordedClip
        {
            recordName = records.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" + (car ? car.GameObject.Name : GameObject.Name),
            inputs = Inputs.ToArray(),
            transforms = Transforms.ToArray(),
            rigids = Rigidbodies.ToArray(),
        };
        records.Add(recorded);
    }

    /// <summary>Starts or stops replaying the last saved or chosen clip; nothing without one.</summary>
    public void Play()
    {
        if (recorded == null) return;
        TogglePlay();
    }

    public void Play(RecordedClip? clip)
    {
        if (clip == null) return;
        recorded = clip;
        Log.Info("Replaying record " + clip.recordName);
        TogglePlay();
    }

    public void Stop()
    {
        mode = RecorderMode.Neutral;
        OverrideVehicle(false);
    }

    /// <summary>Hands the car's inputs and gear to the replay, or gives them back.</summary>
    public void OverrideVehicle(bool state)
    {
        var car = CarController;
        if (!car) return;
        var input = car.Inputs;
        if (input)
        {
            input.overridePlayerInputs = state;
            input.overrideExternalInputs = state;
        }
        var gearbox = car.Gearbox;
        if (gearbox) gearbox.overrideGear = state;
    }

    public void Reload() => mode = RecorderMode.Neutral;

    private void TogglePlay()
    {
        if (mode == RecorderMode.Play)
        {
            mode = RecorderMode.Neutral;
            OverrideVehicle(false);
            return;
        }
        // A recording in progress ends here without being saved: the mode is one of the three.
        mode = RecorderMode.Play;
        OverrideVehicle(true);
        _replay++;
        var clip = recorded!;
        var car = CarController;
        if (clip.transforms.Length > 0 && car)
        {
            var start = clip.transforms[0];
            var rigid = car.Rigid;
            if (rigid)
            {
                rigid.Position = start.position;
                rigid.Rotation = start.rotation;
            }
            car.Transform.SetPositionAndRotation(start.position, start.rotation);
        }
        StartCoroutine(Replay());
    }

    public override void FixedUpdate()
    {
        switch (mode)
        {
            case RecorderMode.Record:
                var car = CarController;
                if (!car) return;
                Capture(car);
                if (Inputs.Count >= maximumSteps)
                {
                    Log.Warning("The recording of " + car.GameObject.Name + " reached its limit of " + maximumSteps + " physics steps and was stopped.");
                    mode = RecorderMode.Neutral;
                    SaveRecord();
                }
                break;
            case RecorderMode.Play:
                OverrideVehicle(true);
                break;
        }
    }

    private void Capture(Velk_CarController car)
    {
        var gearbox = car.Gearbox;
        Inputs.Add(new VehicleInput
        {
            throttleInput = car.throttleInput_V,
            brakeInput = car.brakeInput_V,
            steerInput = car.steerInput_V,
            handbrakeInput = car.handbrakeInput_V,
            clutchInput = car.clutchInput_V,
            nosInput = car.nosInput_V,
            direction = car.direction,
            currentGear = car.currentGear,
            gearState = gearbox ? gearbox.currentGearState.gearState : Velk_Gearbox.CurrentGearState.GearState.InForwardGear,
            NGear = car.NGearNow,
            lowBeamHeadLightsOn = car.lowBeamLights,
            highBeamHeadLightsOn = car.highBeamLights,
            indicatorsLeft = car.indicatorsLeftLights,
            indicatorsRight = car.indicatorsRightLights,
            indicatorsAll = car.indicatorsAllLights,
        });
        Transforms.Add(new VehicleTransform { position = car.Transform.Position, rotation = car.Transform.Rotation });
        var rigid = car.Rigid;
        Rigidbodies.Add(rigid
            ? new VehicleVelocity { velocity = rigid.Velocity, angularVelocity = rigid.AngularVelocity }
            : new VehicleVelocity());
    }

    // One pass per physics step: the recorded inputs, gear and lights of the step go into the car and
    // its body takes the recorded velocities; the replay ends when either record runs out.
    private IEnumerator Replay()
    {
        var clip = recorded;
        int replay = _replay;
        for (int i = 0; ; i++)
        {
            if (clip == null || i >= clip.inputs.Length || i >= clip.rigids.Length || mode != RecorderMode.Play || replay != _replay)
            {
                EndReplay(replay);
                yield break;
            }
            OverrideVehicle(true);
            var car = CarController;
            if (car) Apply(car, clip.inputs[i], clip.rigids[i]);
            yield return WaitForFixedUpdate.Instance;
        }
    }

    private void Apply(Velk_CarController car, VehicleInput entry, VehicleVelocity motion)
    {
        var input = car.Inputs;
        if (input)
        {
            _replayed.throttleInput = entry.throttleInput;
            _replayed.brakeInput = entry.brakeInput;
            _replayed.steerInput = entry.steerInput;
            _replayed.handbrakeInput = entry.handbrakeInput;
            _replayed.clutchInput = entry.clutchInput;
            _replayed.nosInput = entry.nosInput;
            input.OverrideInputs(_replayed);
        }
        var gearbox = car.Gearbox;
        if (gearbox) gearbox.OverrideGear(entry.currentGear, entry.gearState);
        var lights = car.Lights;
        if (lights)
        {
            lights.lowBeamHeadlights = entry.lowBeamHeadLightsOn;
            lights.highBeamHeadlights = entry.highBeamHeadLightsOn;
            lights.indicatorsLeft = entry.indicatorsLeft;
            lights.indicatorsRight = entry.indicatorsRight;
            lights.indicatorsAll = entry.indicatorsAll;
        }
        var rigid = car.Rigid;
        if (rigid)
        {
            rigid.Velocity = motion.velocity;
            rigid.AngularVelocity = motion.angularVelocity;
        }
    }

    // A routine that outlived its replay (a new one started since) leaves the new one alone.
    private void EndReplay(int replay)
    {
        if (replay != _replay) return;
        if (mode == RecorderMode.Play) mode = RecorderMode.Neutral;
        OverrideVehicle(false);
    }
}
