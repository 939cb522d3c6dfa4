/*
 * Connects the customisation screens to the managers on the player's car. Each control asks
 * PlayerCustomizer() for the car's customizer when it acts, takes the manager it needs from it,
 * and does nothing if either is missing, so no reference to a car is kept between calls. Button
 * controls pass an index, colour or material on a click. The tuning and colour sliders first load
 * the stored figures silently on enable, then send later changes to the customization manager. The
 * decal location selector works indirectly, by writing its location into the decal buttons.
 */
using Engine;
using Engine.UI;

namespace Game.Vehicle;

/// <summary>
/// The customisation panel: one page per kind of change, one page shown at a time. A page's button
/// can be pressed only while the player's car has the manager that page works with.
/// </summary>
public class Velk_UI_Customizer : Velk_UIComponent
{
    public GameObject? paints, wheels, customization, upgrades, spoilers, sirens, decals, neons;
    public Button? paintsButton, wheelsButton, customizationButton, upgradesButton, spoilersButton, sirensButton, decalsButton, neonsButton;

    /// <summary>
    /// Hides the pages whether or not they are open, so the caller need not know which one is
    /// showing.
    /// </summary>
    public void CloseCustomizationPanels()
    {
        Hide(paints); Hide(wheels); Hide(customization); Hide(upgrades);
        Hide(spoilers); Hide(sirens); Hide(decals); Hide(neons);
    }

    /// <summary>
    /// Closing first keeps at most one page open. A null panel just closes the current one.
    /// </summary>
    public void OpenCustomizationPanel(GameObject? panel)
    {
        CloseCustomizationPanels();
        if (panel) panel.SetActive(true);
    }

    private static void Hide(GameObject? panel)
    {
        if (panel) panel.SetActive(false);
    }

    /// <summary>
    /// Checked every frame, so the buttons follow a change of car or a manager that appears later
    /// without any event.
    /// </summary>
    public override void Update()
    {
        var customizer = PlayerCustomizer();
        Allow(paintsButton, customizer && customizer.PaintManager);
        Allow(wheelsButton, customizer && customizer.WheelManager);
        Allow(customizationButton, customizer && customizer.CustomizationManager);
        Allow(upgradesButton, customizer && customizer.UpgradeManager);
        Allow(spoilersButton, customizer && customizer.SpoilerManager);
        Allow(sirensButton, customizer && customizer.SirenManager);
        Allow(decalsButton, customizer && customizer.DecalManager);
        Allow(neonsButton, customizer && customizer.NeonManager);
    }

    private static void Allow(Button? button, bool interactable)
    {
        if (button) button.Interactable = interactable;
    }
}

/// <summary>What a tuning slider sets, front or rear.</summary>
public enum CustomizationClass
{
    /// <summary>
    /// A value added here needs a case in both OnSlider and Read: without one, OnSlider sets
    /// nothing and Read returns the rear suspension target.
    /// </summary>
    Cambers_Front = 0, Cambers_Rear = 1,
    SuspensionSprings_Front = 2, SuspensionSprings_Rear = 3,
    SuspensionDistances_Front = 4, SuspensionDistances_Rear = 5,
    SuspensionDampers_Front = 6, SuspensionDampers_Rear = 7,
    SuspensionTargets_Front = 8, SuspensionTargets_Rear = 9,
}

/// <summary>A tuning slider: shows the car's stored figure when it opens and sets it as it moves.</summary>
public class Velk_UI_CustomizationSlider : Velk_UIComponent
{
    public CustomizationClass customizationClass;
    public Slider? slider;
    public Text? sliderValue;

    /// <summary>
    /// Reads the loadout rather than the manager, so a stored figure can be shown even when the car
    /// has no customization manager. Without a slider or stored data the display stays as it was.
    /// </summary>
    public override void OnEnable()
    {
        var customizer = PlayerCustomizer();
        var data = customizer ? customizer.GetLoadout().customizationData : null;
        if (!slider || data == null) return;
        // Showing the stored figure is not a change: nothing is applied or saved.
        slider.SetValueWithoutNotify(Read(data, customizationClass));
        ShowValue();
    }

    /// <summary>
    /// Sends the slider's value as it is, so the slider's own limits set the range. The label is
    /// refreshed only after a manager was found, so it does not announce a figure that was not
    /// passed on.
    /// </summary>
    public void OnSlider()
    {
        if (!slider) return;
        var customizer = PlayerCustomizer();
        var manager = customizer ? customizer.CustomizationManager : null;
        if (!manager) return;
        float v = slider.Value;
        switch (customizationClass)
        {
            case CustomizationClass.Cambers_Front: manager.SetFrontCambers(v); break;
            case CustomizationClass.Cambers_Rear: manager.SetRearCambers(v); break;
            case CustomizationClass.SuspensionSprings_Front: manager.SetFrontSuspensionsSpringForce(v); break;
            case CustomizationClass.SuspensionSprings_Rear: manager.SetRearSuspensionsSpringForce(v); break;
            case CustomizationClass.SuspensionDistances_Front: manager.SetFrontSuspensionsDistances(v); break;
            case CustomizationClass.SuspensionDistances_Rear: manager.SetRearSuspensionsDistances(v); break;
            case CustomizationClass.SuspensionDampers_Front: manager.SetFrontSuspensionsSpringDamper(v); break;
            case CustomizationClass.SuspensionDampers_Rear: manager.SetRearSuspensionsSpringDamper(v); break;
            case CustomizationClass.SuspensionTargets_Front: manager.SetFrontSuspensionsTargetPos(v); break;
            case CustomizationClass.SuspensionTargets_Rear: manager.SetRearSuspensionsTargetPos(v); break;
        }
        ShowValue();
    }

    /// <summary>
    /// The counterpart of OnSlider's switch: both must map a class to the same setting, or the
    /// slider would open on one figure and change another.
    /// </summary>
    public static float Read(Velk_CustomizationData d, CustomizationClass c) => c switch
    {
        CustomizationClass.Cambers_Front => d.cambersFront,
        CustomizationClass.Cambers_Rear => d.cambersRear,
        CustomizationClass.SuspensionSprings_Front => d.suspensionSpringForceFront,
        CustomizationClass.SuspensionSprings_Rear => d.suspensionSpringForceRear,
        CustomizationClass.SuspensionDistances_Front => d.suspensionDistanceFront,
        CustomizationClass.SuspensionDistances_Rear => d.suspensionDistanceRear,
        CustomizationClass.SuspensionDampers_Front => d.suspensionDamperFront,
        CustomizationClass.SuspensionDampers_Rear => d.suspensionDamperRear,
        CustomizationClass.SuspensionTargets_Front => d.suspensionTargetFront,
        _ => d.suspensionTargetRear,
    };

    private void ShowValue()
    {
        if (!slider || !sliderValue) return;
        // Whole numbers would read 0 for every suspension travel and target (fractions of a metre).
        bool fine = MathF.Abs(slider.MaxValue - slider.MinValue) < 10f;
        // A slider from 0 to 0.3 spans less than 10, so 0.15 reads "0.15"; one from 0 to 50000
        // shows 35000.4 as "35000". The invariant culture keeps the decimal point the same on
        // every system.
        sliderValue.Value = slider.Value.ToString(fine ? "F2" : "F0", System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Three sliders that set the tyre smoke or headlight colour of the player's car.</summary>
public class Velk_ColorPickerBySliders : Velk_UIComponent
{
    public enum ColorType { WheelSmoke = 0, Headlights = 1 }

    public ColorType colorType;
    /// <summary>
    /// color is what the sliders show now; oldColor is the last colour loaded or handed to the
    /// manager, and Update compares the two.
    /// </summary>
    public Color color, oldColor;
    public Slider? redSlider, greenSlider, blueSlider;

    /// <summary>
    /// Returns plain null for a missing or destroyed manager, so callers may use an ordinary null
    /// test.
    /// </summary>
    private Velk_VehicleUpgrade_CustomizationManager? Manager()
    {
        var customizer = PlayerCustomizer();
        var manager = customizer ? customizer.CustomizationManager : null;
        return manager ? manager : null;
    }

    public override void OnEnable()
    {
        var manager = Manager();
        var data = manager ? manager.customizationData : null;
        if (data == null) return;
        color = colorType == ColorType.WheelSmoke ? data.wheelSmokeColor : data.headlightColor;
        // Set without notifying, so listeners on the sliders do not take loading for a change by
        // the player.
        if (redSlider) redSlider.SetValueWithoutNotify(color.r);
        if (greenSlider) greenSlider.SetValueWithoutNotify(color.g);
        if (blueSlider) blueSlider.SetValueWithoutNotify(color.b);
        // Matching the two colours here stops the next Update from applying the stored colour
        // again merely because the panel opened.
        oldColor = color;
    }

    /// <summary>
    /// Polls the sliders instead of waiting for their events, and needs all three before it does
    /// anything.
    /// </summary>
    public override void Update()
    {
        if (!redSlider || !greenSlider || !blueSlider) return;
        // The sliders carry no alpha, so the loaded one is kept.
        color = new Color(redSlider.Value, greenSlider.Value, blueSlider.Value, color.a);
        float dr = color.r - oldColor.r, dg = color.g - oldColor.g, db = color.b - oldColor.b, da = color.a - oldColor.a;
        // Compares squared distance, so 1e-10 stands for a distance of 0.00001. Moving one channel
        // by 0.01 gives 0.0001 and passes; rounding noise does not.
        if (dr * dr + dg * dg + db * db + da * da < 1e-10f) return;
        var manager = Manager();
        // Leaves before oldColor is updated, so the change stays pending and is applied once a
        // manager is available.
        if (!manager) return;
        if (colorType == ColorType.WheelSmoke) manager.SetSmokeColor(color);
        else manager.SetHeadlightsColor(color);
        oldColor = color;
    }
}

/// <summary>A paint button with one of the fixed colours.</summary>
public class Velk_UI_Color : Velk_UIComponent
{
    public enum PickedColor { Orange = 0, Red = 1, Green = 2, Blue = 3, Black = 4, White = 5, Cyan = 6, Magenta = 7, Pink = 8 }

    public PickedColor _pickedColor;

    /// <summary>
    /// Channels run from 0 to 1 except Orange's alpha of 1.5, which OnClick cuts to 1. Pink has no
    /// arm of its own and comes from the fallback, as would an undefined value.
    /// </summary>
    public static Color ColorOf(PickedColor picked) => picked switch
    {
        PickedColor.Orange => new Color(1f, 0.5f, 0f, 1.5f),
        PickedColor.Red => new Color(1f, 0f, 0f, 1f),
        PickedColor.Green => new Color(0f, 1f, 0f, 1f),
        PickedColor.Blue => new Color(0f, 0f, 1f, 1f),
        PickedColor.Black => new Color(0f, 0f, 0f, 1f),
        PickedColor.White => new Color(1f, 1f, 1f, 1f),
        PickedColor.Cyan => new Color(0f, 1f, 1f, 1f),
        PickedColor.Magenta => new Color(1f, 0f, 1f, 1f),
        _ => new Color(1f, 0f, 0.5f, 1f),
    };

    public void OnClick()
    {
        var customizer = PlayerCustomizer();
        var paint = customizer ? customizer.PaintManager : null;
        if (!paint) return;
        var c = ColorOf(_pickedColor);
        // An alpha over 1 means nothing to a paint, and a stored one would be clamped with a warning at every load.
        paint.Paint(new Color(c.r, c.g, c.b, MathF.Min(c.a, 1f)));
    }
}

/// <summary>A wheel-set button; a negative index puts the stock wheels back.</summary>
public class Velk_UI_Wheel : Velk_UIComponent
{
    public int wheelIndex;

    public void OnClick()
    {
        var customizer = PlayerCustomizer();
        var manager = customizer ? customizer.WheelManager : null;
        if (!manager) return;
        // Index 0 is a valid wheel set, so only values below zero lead to the stock wheels.
        if (wheelIndex >= 0) manager.UpdateWheel(wheelIndex);
        else manager.UseStockWheels();
    }
}

/// <summary>
/// A spoiler button. Its index goes to the spoiler manager unchanged; unlike the wheel button, it
/// gives negative values no special treatment here.
/// </summary>
public class Velk_UI_Spoiler : Velk_UIComponent
{
    public int index;

    public void OnClick()
    {
        var customizer = PlayerCustomizer();
        var manager = customizer ? customizer.SpoilerManager : null;
        if (manager) manager.Upgrade(index);
    }
}

/// <summary>
/// A siren button, handing its index to the siren manager under the same terms as the spoiler
/// button.
/// </summary>
public class Velk_UI_Siren : Velk_UIComponent
{
    public int index;

    public void Upgrade()
    {
        var customizer = PlayerCustomizer();
        var manager = customizer ? customizer.SirenManager : null;
        if (manager) manager.Upgrade(index);
    }
}

/// <summary>
/// A neon button. It is identified by a material instead of an index, and a null material is passed
/// on too.
/// </summary>
public class Velk_UI_Neon : Velk_UIComponent
{
    public Material? material;

    public void Upgrade()
    {
        var customizer = PlayerCustomizer();
        var manager = customizer ? customizer.NeonManager : null;
        if (manager) manager.Upgrade(material);
    }
}

/// <summary>A decal button; it puts its decal where the location selector last pointed (0 front, 1 back, 2 left, 3 right).</summary>
public class Velk_UI_Decal : Velk_UIComponent
{
    /// <summary>
    /// Starts at 0, the front, unless set otherwise, and is overwritten whenever a location
    /// selector runs.
    /// </summary>
    public int location;
    public Material? material;

    public void Upgrade()
    {
        var customizer = PlayerCustomizer();
        var manager = customizer ? customizer.DecalManager : null;
        if (manager) manager.Upgrade(location, material);
    }

    public void SetLocation(int newLocation) => location = newLocation;
}

/// <summary>Chooses where every decal button of the scene puts its decal.</summary>
public class Velk_UI_DecalSetLocation : Velk_UIComponent
{
    public int location;

    public void Upgrade()
    {
        // Reaches only decal buttons that exist at this moment; one created later keeps its own
        // location until the next call.
        foreach (var decal in FindObjectsOfType<Velk_UI_Decal>(true)) decal.SetLocation(location);
    }

    /// <summary>
    /// Changes only what this selector will hand out; the decal buttons learn of it at the next
    /// Upgrade.
    /// </summary>
    public void SetLocation(int newLocation) => location = newLocation;
}

/// <summary>Forgets the player car's stored customisation and puts its own look back.</summary>
public class Velk_UI_DeleteCustomization : Velk_UIComponent
{
    public void OnClick()
    {
        var customizer = PlayerCustomizer();
        // The customizer does all the work of clearing and restoring; without one the click has no
        // effect.
        if (customizer) customizer.Delete();
    }
}
