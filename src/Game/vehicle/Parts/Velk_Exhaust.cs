/*
 * Drives the smoke, flames and lens flare of one exhaust from the car's throttle, speed, engine
 * speed and nitrous. Start looks up the particle systems and lights once and disables the
 * component if it has no smoke system. Each frame Update runs Smoke, Flame and Flare in that
 * order; Flare scales its brightness by the light intensity that Flame has just set, so the flare
 * goes out together with the flame.
 */
using Engine;

namespace Game.Vehicle;

/// <summary>
/// One exhaust pipe: smoke that follows the throttle below 25 km/h, and flames that pop on a rev cut
/// (with <see cref="flameOnCutOff"/>) or under nitrous, lit by a flickering light.
/// </summary>
public class Velk_Exhaust : Velk_Component
{
    [NonSerialized] public Camera? mainCam;
    public bool flameOnCutOff;              // pop flames when the throttle is lifted at the rev cut
    [NonSerialized] public ParticleSystem? particle;
    [NonSerialized] public ParticleEmissionSettings? emission;
    public ParticleSystem? flame;
    [NonSerialized] public ParticleEmissionSettings? subEmission;
    [NonSerialized] public Light? flameLight;
    [NonSerialized] public LensFlare? lensFlare_SRP;
    public float flareBrightness = 1f;
    public float finalFlareBrightness;
    public float flameTime;                 // s of the current pop
    public Color flameColor = new(1f, 0f, 0f, 1f);
    public Color boostFlameColor = new(0f, 0f, 1f, 1f);
    public float minEmission = 5f;          // smoke particles per second
    public float maxEmission = 20f;
    public float minSize = 1f;              // m
    public float maxSize = 4f;
    public float minSpeed = 0.1f;           // m/s
    public float maxSpeed = 1f;
    public bool popping;                    // flames pop now; the car's audio pops with them

    [NonSerialized] private float _camCheck;

    public override void Start()
    {
        base.Start();
        particle = GetComponent<ParticleSystem>();
        // Smoke uses particle and emission without null checks, so Update must not get past its
        // own test of particle either.
        if (!particle)
        {
            Log.Error("No ParticleSystem found on this exhaust named " + GameObject.Name + ", disabling this script!");
            Enabled = false;
            return;
        }
        emission = particle.Emission;
        // subEmission is fetched only here, and Flame relies on it whenever flame is set, so flame
        // has to be assigned before Start.
        if (flame)
        {
            subEmission = flame.Emission;
            flameLight = flame.GetComponentInChildren<Light>(true);
            if (flameLight) flameLight.RenderMode = LightRenderMode.ForceVertex;
        }
        mainCam = Camera.Main;
        lensFlare_SRP = GetComponentInChildren<LensFlare>(true);
    }

    public override void Update()
    {
        if (!particle) return;
        _camCheck += Time.DeltaTime;
        // Looking the camera up once a second spares a search per frame and still picks up a
        // camera switch within about a second.
        if (_camCheck >= 1f) { _camCheck = 0f; mainCam = Camera.Main; }

        var car = CarController;
        if (!car) return;
        if (!car.Engine)
        {
            emission!.Enabled = false;
            return;
        }
        Smoke(car);
        if (flame) Flame(car);
        if (lensFlare_SRP) Flare();
    }

    private void Smoke(Velk_CarController car)
    {
        // The absolute speed makes the 25 km/h limit hold in reverse too.
        if (!car.engineRunning || MathF.Abs(car.speed) > 25f)
        {
            emission!.Enabled = false;
            return;
        }
        emission!.Enabled = true;
        float t = car.throttleInput_V;
        // Rate, speed and size all scale with the throttle but never drop below their minimum.
        // With 5 and 20, half throttle gives 10 particles per second, and anything up to a quarter
        // gives 5.
        emission.RateOverTime = Mathx.Clamp(maxEmission * t, minEmission, maxEmission);
        particle!.Main.StartSpeed = Mathx.Clamp(maxSpeed * t, minSpeed, maxSpeed);
        particle.Main.StartSize = Mathx.Clamp(maxSize * t, minSize, maxSize);
    }

    private void Flame(Velk_CarController car)
    {
        if (!car.engineRunning)
        {
            emission!.Enabled = false;
            subEmission!.Enabled = false;
            if (flameLight) flameLight.Intensity = 0f;
            return;
        }
        float t = car.throttleInput_V;
        // Pressing the throttle rearms the pop: flameTime counts up while flames show, and a cut
        // pop ends once it passes 0.5 s. The next one needs the throttle at a quarter or more
        // first.
        if (t >= 0.25f) flameTime = 0f;
        bool boost = car.nosInput_V >= 0.75f;
        // The window of 5000 to 5500 rpm is fixed and doesn't follow the car's rev limit. Nitrous
        // flames need neither this window nor the time limit.
        bool cut = flameOnCutOff && car.engineRPM >= 5000f && car.engineRPM <= 5500f && t <= 0.25f && flameTime <= 0.5f;
        if (!cut && !boost)
        {
            popping = false;
            subEmission!.Enabled = false;
            if (flameLight) flameLight.Intensity = 0f;
            return;
        }
        popping = true;
        flameTime += Time.DeltaTime;
        subEmission!.Enabled = true;
        // Nitrous decides the colour when both causes apply.
        var colour = boost ? boostFlameColor : flameColor;
        flame!.Main.StartColor = colour;
        if (flameLight)
        {
            // A new random value each frame, between 0.75 and 3, makes the light flicker.
            flameLight.Intensity = Rand.Range(0.25f, 1f) * 3f;
            flameLight.Color = colour;
        }
    }

    private void Flare()
    {
        // Without a camera or a flame light the brightness is set to 0, so no old value stays lit.
        if (mainCam && flameLight)
        {
            finalFlareBrightness = Velk_Light.FlareBrightness(flameLight.Transform, mainCam.Transform.Position, flareBrightness);
            lensFlare_SRP!.Brightness = finalFlareBrightness * flameLight.Intensity;
        }
        else
        {
            finalFlareBrightness = 0f;
            lensFlare_SRP!.Brightness = 0f;
        }
    }
}
