using Engine;

namespace Game.Flow;

/// <summary>The plain-behaviour form of <see cref="Mesk_LensFlare"/>: always by the view's angle and distance.</summary>
public class Mesk_URPLensFlare : Behaviour
{
    public float flareBrightness = 1.5f;
    public float finalFlareBrightness;

    [NonSerialized] private readonly Mesk_FlareOnLight _lamp = new();

    public Light? LightSource => _lamp.LightOf(this);

    public override void Awake() => _lamp.Wake(this);

    public override void Update() => finalFlareBrightness = _lamp.Step(this, byView: true, flareBrightness, finalFlareBrightness);
}
