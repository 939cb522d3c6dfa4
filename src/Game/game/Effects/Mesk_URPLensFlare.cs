using Engine;

namespace Game.Flow;

/// <summary>The plain-behaviour form of <see cref="Mesk_LensFlare"/>: always by the view's angle and distance.</summary>
public class Mesk_URPLensFlare : Behaviour
{
    public float flareBrightness = 1.5f;
    public float finalFlareBrightness;

    [NonSerialized] private Light? _light;
    [NonSerialized] private LensFlare? _flare;

    public Light? LightSource
    {
        get
        {
            if (!_light) _light = GetComponent<Light>();
            return _light ? _light : null;
        }
    }

    public override void Awake() => _flare = GetComponent<LensFlare>();

    public override void Update()
    {
        var cam = Camera.Main;
        if (!_flare || !cam) return;
        finalFlareBrightness = Mesk_LensFlare.Brightness(Transform.Position, Transform.Forward, cam.Transform.Position, flareBrightness);
        Mesk_LensFlare.Apply(_flare, finalFlareBrightness, LightSource, fadesWithDistance: true);
    }
}
