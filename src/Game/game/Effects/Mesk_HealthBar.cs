/*
 * Each frame finds the vehicle above it and the slider below it, writes the remaining health to
 * the slider, then moves itself over the car and turns to the main camera. Without a vehicle it
 * empties and hides the slider and leaves its own position alone.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Flow;

/// <summary>An AI car's health bar: full at no damage, empty at 100, floating above the car and facing the viewer.</summary>
public class Mesk_HealthBar : AMesk_Component
{
    public Vector3 positionOffset = new(0f, 1.5f, 0f);   // m, car space

    [NonSerialized] private AMesk_Vehicle? _vehicle;
    [NonSerialized] private Slider? _damageSlider;

    public AMesk_Vehicle? Vehicle
    {
        get
        {
            // Looked up again while the cached vehicle is missing or destroyed.
            if (!_vehicle) _vehicle = GetComponentInParent<AMesk_Vehicle>();
            return _vehicle ? _vehicle : null;
        }
    }

    public Slider? DamageSlider
    {
        get
        {
            if (!_damageSlider) _damageSlider = GetComponentInChildren<Slider>(true);
            return _damageSlider ? _damageSlider : null;
        }
    }

    public override void Update()
    {
        var vehicle = Vehicle;
        var slider = DamageSlider;
        if (!vehicle)
        {
            if (slider && slider!.GameObject.ActiveSelf)
            {
                slider.SetValueWithoutNotify(0f);
                slider.GameObject.SetActive(false);
            }
            return;
        }
        if (slider)
        {
            if (!slider!.GameObject.ActiveSelf) slider.GameObject.SetActive(true);
            // A damage of 25 shows 0.75; a NaN or infinite damage counts as 100 and shows empty.
            float damage = float.IsFinite(vehicle!.damage) ? vehicle.damage : 100f;
            slider.SetValueWithoutNotify(1f - Mathx.Clamp01(damage / 100f));
        }
        var car = vehicle!.Transform;
        // The offset is added along world axes, so a rolled car keeps its bar overhead. The car's
        // rotation remains only when there is no main camera.
        Transform.SetPositionAndRotation(car.Position + positionOffset, car.Rotation);
        var main = Camera.Main;
        if (main) Transform.Rotation = main!.Transform.Rotation;
    }
}
