/*
 * Update reads the car's state each frame and passes it through five blocks: engine, gearbox,
 * wheels, exhaust and wind. Apart from the engine layers, a lasting source is made by the first
 * update that needs it, and only later updates set its volume, pitch or playing state. Each
 * sound's record holds its settings and its live source, while the fields named last... hold the
 * values last acted on, so that small changes can be skipped. OnCollision, DeflateWheel and
 * InflateWheel stand outside this loop and make a new one-shot source at each call. OnDisable
 * notes which source objects were active and switches them off, and OnEnable puts those states
 * back.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Game.Vehicle;

/// <summary>
/// The car's sounds: a layered engine that follows engine speed and throttle, the engine start,
/// turbo and blow-off, gear clicks, reverse whine, brake squeal, flat-tyre rumble, nitrous hiss,
/// exhaust pops and wind each frame; crashes and tyre hisses on the car's events. Every source is
/// made the first time it is needed, on its own object under "All Audio Sources", routed to
/// <see cref="audioMixer"/>. A sound without a clip stays silent.
/// </summary>
public class Velk_Audio : Velk_Component
{
    /// <summary>What every sound record holds besides its clip or clips. Distances in m.</summary>
    [Serializable]
    public abstract class Sound
    {
        public AudioSource? audioSource;    // the source made for it; the last one for one-shots
        public Vector3 localPosition;       // relative to "All Audio Sources"
        public float minDistance = 10f;
        public float maxDistance = 100f;
        public float maxVolume = 1f;
    }

    /// <summary>A sound with one clip.</summary>
    [Serializable]
    public abstract class OneClipSound : Sound
    {
        public AudioClip? audioClips;
    }

    /// <summary>A sound with variants; one is picked at random each time it starts.</summary>
    [Serializable]
    public abstract class ClipSetSound : Sound
    {
        public AudioClip[] audioClips = Array.Empty<AudioClip>();
    }

    /// <summary>One engine layer: an on-throttle and an off-throttle loop that fade in over their rpm band.</summary>
    [Serializable]
    public class EngineSound
    {
        /// <summary>
        /// The on and off loops work as a pair: EngineLayers sets volume and pitch only when both
        /// sources exist.
        /// </summary>
        public AudioSource? audioSourceOn;
        public AudioClip? audioClipOn;
        public AudioSource? audioSourceOff;
        public AudioClip? audioClipOff;
        public Vector3 localPosition = new(0f, 0f, 1.5f);
        public float minPitch = 0.1f;       // at 0 rpm
        public float maxPitch = 1f;         // at the car's rev limit
        public float minRPM = 600f;         // the layer is at minVolume here and rises to maxVolume at maxRPM,
        public float maxRPM = 8000f;        // then fades out over the same width again
        public float minDistance = 10f;
        public float maxDistance = 200f;
        /// <summary>
        /// Also the level anywhere below minRPM, because the rise is clamped there; a value above 0
        /// keeps the layer audible right down to 0 rpm.
        /// </summary>
        public float minVolume;
        public float maxVolume = 1f;
    }

    [Serializable]
    public class EngineStart : OneClipSound
    {
        /// <summary>
        /// A constructor body runs after the base class's field initialisers, so this replaces the
        /// default position in Sound; the other sound classes set their own defaults in the same
        /// way.
        /// </summary>
        public EngineStart() => localPosition = new Vector3(0f, 0f, 1.5f);
    }

    [Serializable]
    public class GearboxSound : ClipSetSound
    {
        public GearboxSound() { minDistance = 1f; maxDistance = 10f; }
    }

    [Serializable]
    public class CrashSound : ClipSetSound { }

    [Serializable]
    public class ReverseSound : OneClipSound
    {
        public float minPitch = 0.8f;
        public float maxPitch = 1f;
    }

    [Serializable]
    public class WindSound : OneClipSound
    {
        /// <summary>
        /// OtherBlock multiplies this by a further 0.2, so the default of 0.1 gives at most 0.02 at
        /// the source.
        /// </summary>
        public WindSound() => maxVolume = 0.1f;
    }

    [Serializable]
    public class BrakeSound : OneClipSound
    {
        public BrakeSound() => maxVolume = 0.25f;
    }

    [Serializable]
    public class NosSound : OneClipSound { }

    [Serializable]
    public class TurboSound : OneClipSound
    {
        public TurboSound() => localPosition = new Vector3(0f, 0f, 1.5f);
    }

    [Serializable]
    public class ExhaustFlameSound : ClipSetSound
    {
        public ExhaustFlameSound() => localPosition = new Vector3(0f, -0.5f, -2f);
    }

    [Serializable]
    public class BlowSound : ClipSetSound
    {
        public BlowSound() { localPosition = new Vector3(0f, 0f, -1.5f); minDistance = 1f; maxDistance = 20f; maxVolume = 0.2f; }
    }

    /// <summary>Distances and volume are not used: a deflation always plays at 5 / 50 m, full volume.</summary>
    [Serializable]
    public class DeflateSound : OneClipSound
    {
        public DeflateSound() { localPosition = new Vector3(0f, 0f, 1f); maxDistance = 20f; }
    }

    /// <summary>Distances and volume are not used: an inflation always plays at 5 / 50 m, full volume.</summary>
    [Serializable]
    public class InflateSound : OneClipSound
    {
        public bool lastInflate = true;
    }

    /// <summary>Distances and volume are not used: the rumble plays at 1 / 15 m, loud as the driven wheels spin.</summary>
    [Serializable]
    public class FlatSound : OneClipSound { }

    private const float WheelCheckInterval = 0.5f;  // s between flat-tyre scans

    public string audioMixer = "";          // mixer group of every source made here
    public EngineSound?[] engineSounds = new EngineSound?[4];
    public EngineStart engineStart = new();
    public GearboxSound gearboxSound = new();
    public int lastGear;
    /// <summary>
    /// At a first reading of 0 rpm the difference from -1 is exactly the 1 rpm that EngineLayers
    /// tolerates, so this field alone would not force the first pass.
    /// </summary>
    public float lastEngineRPM = -1f;
    /// <summary>
    /// A first throttle of 0 differs from -1 by 1, far above the 0.01 tolerance, so the first pass
    /// counts as a change even with the engine at 0 rpm.
    /// </summary>
    public float lastFuelInput = -1f;
    public float lastReverseSpeed;          // km/h
    public bool lastReversing;
    /// <summary>
    /// A car standing at 0 is within the 1 km/h tolerance of -1, which leaves the wind source at
    /// the volume of 0 it was made with.
    /// </summary>
    public float lastAbsoluteSpeed = -1f;   // km/h
    /// <summary>
    /// Counts down to the next scan; starting at 0, it makes the first update with a flat-tyre clip
    /// scan at once.
    /// </summary>
    public float wheelCheckTimer;           // s
    public bool wheelHasDeflated;
    public bool lastNosActive;
    public CrashSound crashSound = new();
    public ReverseSound reverseSound = new();
    public WindSound windSound = new();
    public BrakeSound brakeSound = new();
    public NosSound nosSound = new();
    public TurboSound turboSound = new();
    public ExhaustFlameSound exhaustFlameSound = new();
    public BlowSound blowSound = new();
    public DeflateSound wheelDeflateSound = new();
    public InflateSound wheelInflateSound = new();
    public FlatSound? wheelFlatSound;
    /// <summary>
    /// Null until CollectSources or OnDisable fills it.
    /// </summary>
    [NonSerialized] public AudioSource[]? allAudioSources;
    /// <summary>
    /// Entry i belongs to allAudioSources[i]. The two arrays must be replaced together, as
    /// OnDisable does, or the states no longer match their sources.
    /// </summary>
    [NonSerialized] public bool[]? audioStatesBeforeDisabling;

    public override void Start()
    {
        base.Start();
        CheckEngineLayers();
        StartCoroutine(CollectSources());
    }

    private IEnumerator CollectSources()
    {
        // The lasting sources are made in Update, so a search made directly in Start would come
        // before the first frames had created them.
        yield return new WaitForSeconds(0.1f);
        allAudioSources = GetComponentsInChildren<AudioSource>(true);
    }

    // Reported once: such a layer would only ever play silent.
    private void CheckEngineLayers()
    {
        if (engineSounds == null) return;
        for (int i = 0; i < engineSounds.Length; i++)
        {
            var layer = engineSounds[i];
            if (layer == null) continue;
            // The two negations differ only when exactly one clip is set, so a layer with neither
            // clip is taken as unused and gives no warning.
            if (!layer.audioClipOn != !layer.audioClipOff)
                Log.Warning(this + ": engine sound " + i + " has only one of its on and off clips; it stays silent.");
            // Written as a negated "greater than" so that a NaN limit is reported as well; "less
            // than or equal" would be false for NaN and let it pass.
            if (!(layer.maxRPM > layer.minRPM))
                Log.Warning(this + ": engine sound " + i + " has maxRPM " + layer.maxRPM + " not above minRPM " + layer.minRPM + "; its band is taken as 1 rpm wide.");
        }
    }

    public override void OnEnable()
    {
        base.OnEnable();
        var sources = allAudioSources;
        var states = audioStatesBeforeDisabling;
        // On the first enable no states have been saved, so there is nothing to restore. The
        // length test keeps the index pairing valid if the source list was collected again after
        // the states were saved.
        if (sources == null || sources.Length == 0 || states == null || states.Length != sources.Length) return;
        for (int i = 0; i < sources.Length; i++)
            if (sources[i]) sources[i].GameObject.SetActive(states[i]);
    }

    public override void OnDisable()
    {
        base.OnDisable();
        // Taken again here rather than kept from the first frame: a source made later (a flat-tyre
        // rumble, a skid, a recent one-shot) would otherwise play on while the part is off.
        allAudioSources = GetComponentsInChildren<AudioSource>(true);
        var sources = allAudioSources;
        audioStatesBeforeDisabling = new bool[sources.Length];
        for (int i = 0; i < sources.Length; i++)
        {
            var source = sources[i];
            if (!source) continue;
            // Must be read before the object is switched off, otherwise each saved state would be
            // false and OnEnable would bring nothing back. An object that was already inactive
            // therefore stays inactive after a re-enable.
            audioStatesBeforeDisabling[i] = source.GameObject.ActiveSelf;
            source.GameObject.SetActive(false);
        }
    }

    public void Reload() { }

    public override void Update()
    {
        // Each block below tests for the car part it needs, so a car with no gearbox, for example,
        // still gets its engine and wind sounds.
        var car = CarController;
        if (!car) return;
        EngineBlock(car);
        GearboxBlock(car);
        WheelBlock(car);
        ExhaustBlock(car);
        OtherBlock(car);
    }

    private void EngineBlock(Velk_CarController car)
    {
        var engine = car.Engine;
        if (!engine) return;
        var e = engine;

        var startClip = engineStart.audioClips;
        if (startClip)
        {
            var source = engineStart.audioSource;
            // The source is made without playing, so the start sound begins on a later update,
            // provided engineStarting is still true then. If engineStarting outlasts the clip, the
            // clip plays again.
            if (!source) engineStart.audioSource = Create(engineStart, startClip, engineStart.maxVolume, loop: false, playNow: false);
            else if (!source.IsPlaying && e.engineStarting) source.Play();
        }

        EngineLayers(car);

        var turboClip = turboSound.audioClips;
        if (turboClip)
        {
            var source = turboSound.audioSource;
            // The loop runs all the time and only its volume follows the boost: at half of
            // maxTurboChargePsi it plays at half of maxVolume.
            if (!source) turboSound.audioSource = Create(turboSound, turboClip, 0f, loop: true, playNow: true);
            else source.Volume = turboSound.maxVolume * Mathx.Clamp01(e.turboChargePsi / e.maxTurboChargePsi);
        }

        // This clip only decides whether the set is used and gives the new source its name and
        // first clip; the clip that is heard is drawn at random for each blow-off.
        var blowClip = FirstClip(blowSound.audioClips);
        if (blowClip)
        {
            var source = blowSound.audioSource;
            // Waiting for the source to finish keeps a blow-off flag that stays true over several
            // frames from restarting the clip on each of them.
            if (!source) blowSound.audioSource = Create(blowSound, blowClip, blowSound.maxVolume, loop: false, playNow: false);
            else if (e.turboBlowOut && !source.IsPlaying)
            {
                var clip = RandomClip(blowSound.audioClips);
                if (clip) { source.Clip = clip; source.Play(); }
            }
        }
    }

    private void EngineLayers(Velk_CarController car)
    {
        var layers = engineSounds;
        if (layers == null || layers.Length == 0) return;
        float rpm = car.engineRPM;
        float fuel = car.fuelInput_V;

        // Silent layers only start after a re-enable (their sources don't play on waking), so a
        // layer that isn't playing counts as a change even at a steady idle.
        bool settled = MathF.Abs(rpm - lastEngineRPM) <= 1f && MathF.Abs(fuel - lastFuelInput) <= 0.01f;
        for (int i = 0; i < layers.Length && settled; i++)
        {
            var layer = layers[i];
            // A layer without clips has nothing to play; if it were tested below, its missing
            // sources would keep the layers from ever settling.
            if (layer == null || (!layer.audioClipOn && !layer.audioClipOff)) continue;
            if (!Playing(layer.audioSourceOn) || !Playing(layer.audioSourceOff)) settled = false;
        }
        if (settled) return;

        // Pitch follows the whole rev range, not the layer's own band, so layers that overlap bend
        // together. With the default pitches, 4000 of 8000 rpm gives 0.5 and a pitch of 0.1 + 0.5
        // * 0.9 = 0.55. A rev limit of 0 gives minPitch instead of a division by zero.
        float pitchT = car.maxEngineRPM > 0f ? Mathx.Clamp01(rpm / car.maxEngineRPM) : 0f;
        for (int i = 0; i < layers.Length; i++)
        {
            var layer = layers[i];
            if (layer == null) continue;

            // New layer sources are made silent and stopped, then started by the next line and
            // given their volume further down, all in the same pass. The play test also restarts
            // sources that stopped while the part was disabled.
            if (!layer.audioSourceOn && layer.audioClipOn) layer.audioSourceOn = CreateLayerSource(layer, layer.audioClipOn);
            if (layer.audioSourceOn && !layer.audioSourceOn.IsPlaying) layer.audioSourceOn.Play();
            if (!layer.audioSourceOff && layer.audioClipOff) layer.audioSourceOff = CreateLayerSource(layer, layer.audioClipOff);
            if (layer.audioSourceOff && !layer.audioSourceOff.IsPlaying) layer.audioSourceOff.Play();
            // A layer with only one loop gets no further than this, so its source keeps the volume
            // of 0 it was made with.
            if (!layer.audioSourceOn || !layer.audioSourceOff) continue;

            float pitch = Mathx.Lerp(layer.minPitch, layer.maxPitch, pitchT);
            float volume = LayerVolume(layer, rpm);
            var on = layer.audioSourceOn;
            var off = layer.audioSourceOff;
            on.Pitch = pitch;
            off.Pitch = pitch;
            // The two volumes add up to the layer's volume while fuel is between 0 and 1: a volume
            // of 0.8 at fuel 0.25 gives 0.2 on throttle and 0.6 off throttle.
            on.Volume = volume * fuel;
            off.Volume = volume * (1f - fuel);
        }
        // Stored only when the layers were really updated, so slow drift adds up instead of being
        // lost: at 0.4 rpm per frame, the third frame is 1.2 rpm away and triggers an update.
        lastEngineRPM = rpm;
        lastFuelInput = fuel;
    }

    /// <summary>Rises from minVolume at minRPM to maxVolume at maxRPM, then fades to 0 over the same width.</summary>
    public static float LayerVolume(EngineSound layer, float rpm)
    {
        // At least 1 rpm, so equal or reversed limits can't cause a division by zero or a negative
        // width. With the defaults the band is 7400 rpm: 4300 rpm gives half volume, 8000 full,
        // 11700 half again and 15400 silence.
        float band = MathF.Max(layer.maxRPM - layer.minRPM, 1f);
        float t = Mathx.Clamp01((rpm - layer.minRPM) / band);
        float volume = Mathx.Lerp(layer.minVolume, layer.maxVolume, t);
        // At exactly maxRPM the factor is still 1, so the rise and the fade meet without a jump.
        if (rpm >= layer.maxRPM) volume *= 1f - Mathx.Clamp01((rpm - layer.maxRPM) / band);
        return volume;
    }

    /// <summary>
    /// EngineSound doesn't derive from Sound, so its layers can't go through Create. The flags at
    /// the end mean looping, not playing yet, and not destroyed when finished.
    /// </summary>
    private AudioSource CreateLayerSource(EngineSound layer, AudioClip clip)
    {
        var source = Velk_AudioSource.NewAudioSource(audioMixer, GameObject, clip.Name, layer.minDistance, layer.maxDistance, 0f, clip, true, false, false);
        source.Transform.LocalPosition = layer.localPosition;
        return source;
    }

    private void GearboxBlock(Velk_CarController car)
    {
        if (!car.Gearbox) return;

        if (car.currentGear != lastGear)
        {
            // Each gear change makes its own source, which is removed when the clip ends, so quick
            // shifts can overlap rather than cut each other off.
            var clip = RandomClip(gearboxSound.audioClips);
            if (clip) gearboxSound.audioSource = Create(gearboxSound, clip, gearboxSound.maxVolume, loop: false, playNow: true, destroyAfterFinished: true);
        }
        // Updated even when no clip was found, so a change is dealt with once and not tried again
        // on each frame.
        lastGear = car.currentGear;

        var reverseClip = reverseSound.audioClips;
        if (!reverseClip) return;
        var source = reverseSound.audioSource;
        if (!source) { reverseSound.audioSource = Create(reverseSound, reverseClip, 0f, loop: true, playNow: true); return; }
        float speed = car.speed;
        bool reversing = speed < 0f;
        // A change of direction gets through however small it is: going from -0.3 to 0.1 km/h
        // moves only 0.4, under the tolerance, yet the whine must still go silent.
        if (reversing == lastReversing && MathF.Abs(speed - lastReverseSpeed) <= 0.5f) return;
        // Dividing by -40 makes reverse speeds positive and lets the clamp turn forward speeds
        // into 0. At -20 km/h r is 0.5, which gives half of maxVolume and, with the default
        // pitches, a pitch of 0.9.
        float r = Mathx.Clamp01(speed / -40f);
        source.Volume = r * reverseSound.maxVolume;
        source.Pitch = Mathx.Lerp(reverseSound.minPitch, reverseSound.maxPitch, r);
        lastReversing = reversing;
        lastReverseSpeed = speed;
    }

    private void WheelBlock(Velk_CarController car)
    {
        var brakeClip = brakeSound.audioClips;
        if (brakeClip)
        {
            var source = brakeSound.audioSource;
            if (!source) brakeSound.audioSource = Create(brakeSound, brakeClip, 0f, loop: true, playNow: true);
            else BrakeSqueal(car, source);
        }

        var flat = wheelFlatSound;
        if (flat == null || !flat.audioClips) return;
        wheelCheckTimer -= Time.DeltaTime;
        if (wheelCheckTimer <= 0f)
        {
            // The result is kept between scans, so the rumble can start or stop up to one interval
            // after a tyre changes.
            wheelHasDeflated = AnyWheelDeflated(car);
            wheelCheckTimer = WheelCheckInterval;
        }
        var rumble = flat.audioSource;
        if (wheelHasDeflated)
        {
            if (!rumble)
            {
                // Made only once a flat has been found, silent and stopped; the next update sets
                // its volume and starts it. It bypasses Create because its distances are fixed
                // here and not taken from the record.
                flat.audioSource = Velk_AudioSource.NewAudioSource(audioMixer, GameObject, flat.audioClips.Name, 1f, 15f, 0f, flat.audioClips, true, false, false);
                flat.audioSource.Transform.LocalPosition = flat.localPosition;
                return;
            }
            // Full volume is reached when the value is 1000 either way, so 250 gives 0.25. Off the
            // ground the rumble is muted but keeps playing, which lets it come back on landing
            // without a restart.
            rumble.Volume = MathF.Min(MathF.Abs(car.tractionWheelRPM2EngineRPM * 0.001f), 1f) * (car.IsGrounded ? 1f : 0f);
            if (!rumble.IsPlaying) rumble.Play();
        }
        else if (rumble && rumble.IsPlaying) rumble.Stop();
    }

    // Louder the harder the front brakes clamp wheels that still turn (full at 50 rpm either way).
    private void BrakeSqueal(Velk_CarController car, AudioSource source)
    {
        var axle = car.FrontAxle;
        // When a part is missing, the squeal keeps the volume it last had.
        if (!axle || !axle.leftWheelCollider || !axle.rightWheelCollider) return;
        var left = axle.leftWheelCollider.WheelCollider;
        var right = axle.rightWheelCollider.WheelCollider;
        if (!left || !right) return;
        // The share of the axle's full braking that both wheels use together: with a maximum of
        // 1000, torques of 500 and 1000 give 1500 / 2000 = 0.75. An axle with no brake torque
        // counts as 0, which avoids dividing by zero.
        float b = axle.maxBrakeTorque > 0f ? Mathx.Clamp01((left.BrakeTorque + right.BrakeTorque) / (2f * axle.maxBrakeTorque)) : 0f;
        // Spin either way counts, so brakes squeal rolling backwards too.
        float w = Mathx.Clamp01((MathF.Abs(left.Rpm) + MathF.Abs(right.Rpm)) * 0.5f / 50f);
        // Being a product, it is silent when either factor is 0, so wheels locked at 0 rpm make no
        // squeal. A brake share of 0.75 at 25 rpm gives 0.75 * 0.5 = 0.375 of maxVolume.
        source.Volume = brakeSound.maxVolume * Mathx.Clamp01(b * w);
    }

    private static bool AnyWheelDeflated(Velk_CarController car)
    {
        var wheels = car.AllWheelColliders;
        for (int i = 0; i < wheels.Length; i++)
            if (wheels[i] && wheels[i].deflated) return true;
        return false;
    }

    private void ExhaustBlock(Velk_CarController car)
    {
        var addons = car.OtherAddonsManager;
        if (!addons) return;

        var nos = addons.Nos;
        var nosClip = nosSound.audioClips;
        if (nos && nosClip)
        {
            var source = nosSound.audioSource;
            // lastNosActive changes only once the source exists, so nitrous that is already on
            // when the source is made is still noticed by the next update.
            if (!source) nosSound.audioSource = Create(nosSound, nosClip, 0f, loop: true, playNow: true);
            else if (nos.nosInUse != lastNosActive)
            {
                source.Volume = nos.nosInUse ? nosSound.maxVolume : 0f;
                lastNosActive = nos.nosInUse;
            }
        }

        var exhausts = addons.Exhausts;
        if (!exhausts) return;
        var pipes = exhausts.Exhaust;
        if (pipes.Length == 0 || FirstClip(exhaustFlameSound.audioClips) == null) return;
        var pops = exhaustFlameSound.audioSource;
        if (!pops)
        {
            var clip = RandomClip(exhaustFlameSound.audioClips);
            // Started at volume 0, so making the source isn't heard; the first real burst raises
            // the volume below.
            if (clip) exhaustFlameSound.audioSource = Create(exhaustFlameSound, clip, 0f, loop: true, playNow: true);
            return;
        }
        // The first pipe alone decides, so pops on other pipes have no effect on the sound.
        bool popping = pipes[0] && pipes[0].popping;
        if (!pops.IsPlaying && popping)
        {
            var clip = RandomClip(exhaustFlameSound.audioClips);
            if (!clip) return;
            // A new clip is drawn for each burst and, as the source loops, repeats until the
            // popping ends.
            pops.Clip = clip;
            pops.Volume = exhaustFlameSound.maxVolume;
            pops.Play();
        }
        else if (pops.IsPlaying && !popping) pops.Stop();
    }

    private void OtherBlock(Velk_CarController car)
    {
        var windClip = windSound.audioClips;
        if (!windClip) return;
        var source = windSound.audioSource;
        if (!source) { windSound.audioSource = Create(windSound, windClip, 0f, loop: true, playNow: true); return; }
        float speed = car.absoluteSpeed;
        if (MathF.Abs(speed - lastAbsoluteSpeed) <= 1f) return;
        // Full level is reached at 200 km/h; with the default maxVolume, 100 km/h gives 0.5 * 0.1
        // * 0.2 = 0.01.
        source.Volume = Mathx.Clamp01(speed / 200f) * windSound.maxVolume * 0.2f;
        lastAbsoluteSpeed = speed;
    }

    /// <summary>The car's collision report: one hit, full volume from an impulse of 20000 N·s, at the first contact.</summary>
    public void OnCollision(Collision collision)
    {
        if (collision == null) return;
        var clip = RandomClip(crashSound.audioClips);
        if (!clip) return;
        // Scales linearly up to the cap, so an impulse of 5000 gives a quarter of maxVolume.
        float volume = MathF.Min(collision.Impulse.Length() / 20000f, 1f) * crashSound.maxVolume;
        var source = Create(crashSound, clip, volume, loop: false, playNow: true, destroyAfterFinished: true);
        // A contact point is in world space, hence Position and not LocalPosition. Without
        // contacts the source stays at the record's localPosition, where Create put it.
        if (collision.ContactCount > 0) source.Transform.Position = collision.GetContact(0).Point;
        crashSound.audioSource = source;
    }

    public void DeflateWheel() => TyreHiss(wheelDeflateSound);

    public void InflateWheel() => TyreHiss(wheelInflateSound);

    private void TyreHiss(OneClipSound sound)
    {
        var clip = sound.audioClips;
        if (!clip) return;
        // Calls the factory directly because Create would apply the record's own distances and
        // volume. The last two flags play it at once and remove it afterwards.
        var source = Velk_AudioSource.NewAudioSource(audioMixer, GameObject, clip.Name, 5f, 50f, 1f, clip, false, true, true);
        source.Transform.LocalPosition = sound.localPosition;
        sound.audioSource = source;
    }

    /// <summary>Removes the sources of every engine layer.</summary>
    public void DisableEngineSounds()
    {
        if (engineSounds == null) return;
        for (int i = 0; i < engineSounds.Length; i++)
        {
            var layer = engineSounds[i];
            if (layer == null) continue;
            // Destroys the whole object and not just the component, since each source sits on an
            // object of its own.
            if (layer.audioSourceOn) Destroy(layer.audioSourceOn.GameObject);
            if (layer.audioSourceOff) Destroy(layer.audioSourceOff.GameObject);
        }
    }

    /// <summary>
    /// Only makes and places the source; the caller must store the result in the record, or the
    /// next update would find none and make another.
    /// </summary>
    private AudioSource Create(Sound sound, AudioClip clip, float volume, bool loop, bool playNow, bool destroyAfterFinished = false)
    {
        var source = Velk_AudioSource.NewAudioSource(audioMixer, GameObject, clip.Name, sound.minDistance, sound.maxDistance, volume, clip, loop, playNow, destroyAfterFinished);
        source.Transform.LocalPosition = sound.localPosition;
        return source;
    }

    private static bool Playing(AudioSource? source) => source && source.IsPlaying;

    /// <summary>
    /// Only the first slot is looked at, so a set with an empty first slot counts as having no
    /// clips, even if later slots are filled. An unusable clip comes back as a real null, which
    /// lets ExhaustBlock compare with == null.
    /// </summary>
    private static AudioClip? FirstClip(AudioClip[]? clips) => clips != null && clips.Length > 0 && clips[0] ? clips[0] : null;

    private static AudioClip? RandomClip(AudioClip[]? clips)
    {
        if (clips == null || clips.Length == 0) return null;
        // An empty slot can be drawn too; the result is then null and the caller plays nothing
        // that time.
        var clip = clips[Rand.Range(0, clips.Length)];
        return clip ? clip : null;
    }
}
