/*
 * Drives a car's sparks and tyre smoke from copies that Start makes with their emission off.
 * Update works through the wheels each frame, switching flat-tyre sparks and passing each slip
 * emitter its strength. The collision callbacks place sparks from two separate pools, one for hits
 * and one for scrapes, and take only those that aren't playing. Start must have filled the lists
 * first; until then they are empty and the other methods do nothing.
 */
using System.Numerics;
using Engine;

namespace Game.Vehicle;

/// <summary>
/// A car's contact effects: sparks where the body hits or scrapes something, sparks under the rim of
/// a flat tyre, and smoke or dust under a skidding wheel, picked by the ground the wheel stands on.
/// The spark copies are made on the first frame and reused.
/// </summary>
public class Velk_Particles : Velk_Component
{
    /// <summary>
    /// Ties a wheel to the slip emitters parented to it, so Update can reach both by one index.
    /// </summary>
    [Serializable]
    public class WheelParticles
    {
        public Velk_WheelCollider? wheelCollider;
        public List<Velk_WheelSlipParticles> allWheelParticles = new();   // one per ground entry, in table order
    }

    public GameObject? contactSparklePrefab;
    public GameObject? scratchSparklePrefab;
    public GameObject? wheelSparklePrefab;
    public int collisionFilter = Layers.Everything;   // layers whose contacts make scrape sparks
    [NonSerialized] public List<ParticleSystem> contactSparkeList = new();
    [NonSerialized] public List<ParticleSystem> scratchSparkeList = new();
    /// <summary>
    /// Filled in wheel order, because Update reads it with the wheel's index.
    /// </summary>
    [NonSerialized] public List<ParticleSystem> wheelSparkleList = new();
    /// <summary>
    /// Read in Start alone: when it is false no wheel effects are made, while the hit and scrape
    /// pools still are.
    /// </summary>
    public bool needWheelParticle = true;
    [NonSerialized] public WheelParticles[] wheelParticles = Array.Empty<WheelParticles>();
    /// <summary>
    /// Sets the size of the hit pool and of the scrape pool; 0 or less makes no copies.
    /// </summary>
    public int maximumContactSparkle = 5;

    public override void Start()
    {
        base.Start();
        if (contactSparklePrefab && contactSparkeList.Count == 0) Pool(contactSparklePrefab, contactSparkeList);
        if (scratchSparklePrefab && scratchSparkeList.Count == 0) Pool(scratchSparklePrefab, scratchSparkeList);
        if (!needWheelParticle) return;
        var car = CarController;
        if (!car) return;
        var wheels = car.AllWheelColliders;

        // The count check keeps a second run from adding another set of copies to the wheels.
        if (wheelSparklePrefab && wheelSparkleList.Count == 0)
            foreach (var wheel in wheels)
            {
                var copy = Instantiate(wheelSparklePrefab, wheel.Transform.Position, wheel.Transform.Rotation, wheel.Transform);
                var system = copy.GetComponent<ParticleSystem>();
                if (!system) continue;
                system.Emission.Enabled = false;
                wheelSparkleList.Add(system);
            }

        var grounds = VelkGroundMaterials;
        wheelParticles = new WheelParticles[wheels.Length];
        for (int i = 0; i < wheels.Length; i++)
        {
            var entry = new WheelParticles { wheelCollider = wheels[i] };
            wheelParticles[i] = entry;
            // The entry is stored before this check, so flat-tyre sparks still work without a
            // ground table.
            if (grounds == null) continue;
            foreach (var ground in grounds.frictions)
            {
                if (!ground.groundParticles) continue;
                var copy = Instantiate(ground.groundParticles, wheels[i].Transform);
                copy.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
                var emitter = copy.GetComponent<Velk_WheelSlipParticles>();
                if (!emitter) continue;
                var system = emitter.WheelParticles;
                // Emission stays off until Update asks for it, or the copy could smoke under a
                // standing car.
                if (system) system.Emission.Enabled = false;
                entry.allWheelParticles.Add(emitter);
            }
        }
    }

    private void Pool(GameObject template, List<ParticleSystem> into)
    {
        for (int i = 0; i < maximumContactSparkle; i++)
        {
            var copy = Instantiate(template, Transform.Position, Transform.Rotation, Transform);
            var system = copy.GetComponent<ParticleSystem>();
            // A template without a particle system adds nothing to the pool, and its effect then
            // doesn't show.
            if (!system) continue;
            system.Emission.Enabled = false;
            into.Add(system);
        }
    }

    public override void Update()
    {
        var wheelsDone = wheelSparkleList.Count;
        for (int i = 0; i < wheelParticles.Length; i++)
        {
            var entry = wheelParticles[i];
            var wheel = entry.wheelCollider;
            if (!wheel) continue;
            bool physics = wheel.PhysicsEnabled;

            // The spark list is empty when no prefab is set, so the index is checked before it is
            // used.
            if (i < wheelsDone)
            {
                // The absolute value lets a flat wheel spark in reverse too; a wheel without
                // physics is switched off here.
                bool on = physics && wheel.deflated && MathF.Abs(wheel.RPM) >= 250f;
                var spark = wheelSparkleList[i];
                if (spark && spark.Emission.Enabled != on) spark.Emission.Enabled = on;
            }

            var emitters = entry.allWheelParticles;
            for (int k = 0; k < emitters.Count; k++)
            {
                var e = emitters[k];
                if (!e) continue;
                // Only the emitter whose position matches the wheel's ground index is on; the rest
                // are passed false, so the one for the previous ground is turned off when the
                // wheel moves to another. Strength is heat times slip: a temperature of 20 or less
                // gives 0, 125 or more gives the full slip, and 72.5 with a slip of 0.6 gives 0.5
                // × 0.6 = 0.3.
                if (physics && wheel.isSkidding && k == wheel.groundIndex)
                    e.Emit(true, Mathx.Clamp01((wheel.totalWheelTemp - 20f) / 105f) * wheel.totalSlip);
                else e.Emit(false, 0f);
            }
        }
    }

    public override void OnCollisionEnter(Collision collision)
    {
        // Velk_Lod disables this part away from the camera, and the Enabled check then stops new
        // sparks. Contacts slower than 5 are ignored.
        if (!Enabled || collision.ContactCount < 1 || collision.RelativeVelocity.Length() < 5f) return;
        foreach (var spark in contactSparkeList)
        {
            // The first idle spark is used, one per collision; while the whole pool is playing, a
            // new hit shows none.
            if (!spark || spark.IsPlaying) continue;
            spark.Transform.Position = collision.GetContact(0).Point;
            // Harder hits emit more: an impulse of 2500 gives a multiplier of 5.
            spark.Emission.RateOverTimeMultiplier = collision.Impulse.Length() / 500f;
            spark.Emission.Enabled = true;
            spark.Play();
            return;
        }
    }

    public override void OnCollisionStay(Collision collision)
    {
        if (!Enabled) return;
        // A slow or empty contact turns off emission for the whole scrape pool, before the layer
        // filter is looked at.
        if (collision.ContactCount == 0 || collision.RelativeVelocity.Length() < 2f)
        {
            foreach (var spark in scratchSparkeList)
                if (spark) spark.Emission.Enabled = false;
            return;
        }
        var other = collision.Collider ? collision.Collider.GameObject : null;
        // The filter holds one bit per layer, so layer 3 is tested with 8.
        if (!other || (collisionFilter & (1 << other.Layer)) == 0) return;
        // With 8 contacts and 5 sparks only the first 5 contacts are considered.
        int n = Math.Min(collision.ContactCount, scratchSparkeList.Count);
        for (int k = 0; k < n; k++)
        {
            var spark = scratchSparkeList[k];
            // A spark still playing stays where it was placed and is moved only once it has
            // finished.
            if (!spark || spark.IsPlaying) continue;
            spark.Transform.Position = collision.GetContact(k).Point;
            spark.Emission.Enabled = true;
            spark.Emission.RateOverTimeMultiplier = collision.RelativeVelocity.Length();
            spark.Play();
        }
    }

    public override void OnCollisionExit(Collision collision)
    {
        if (!Enabled) return;
        // The whole scrape pool is stopped, whichever collider the car has left; one still being
        // scraped starts its sparks again through OnCollisionStay.
        foreach (var spark in scratchSparkeList)
        {
            if (!spark) continue;
            spark.Emission.Enabled = true;
            spark.Stop();
        }
    }
}
