/*
 * Turns a dashboard click into a driving action and mirrors the resulting state in an indicator
 * image. buttonType selects the behaviour twice: Press maps it to a call, and CheckImage maps it
 * to a switch on the active player vehicle. The image is refreshed on enable, after a click and
 * whenever the vehicle changes. Detaching a trailer is the exception to the input manager route,
 * as it goes straight to the car's connected trailer.
 */
using Engine;
using Engine.UI;

namespace Game.Vehicle;

/// <summary>
/// One dashboard button: a click raises its driving action through the input manager, and
/// <see cref="imageOn"/> shows whether the switch it works is on for the player vehicle.
/// </summary>
public class Velk_UI_DashboardButton : Velk_UIComponent, IPointerClickHandler
{
    public enum ButtonType
    {
        StartEngine = 0, StopEngine = 1, ABS = 2, ESP = 3, TCS = 4, Headlights = 5,
        LeftIndicator = 6, RightIndicator = 7, Low = 8, Med = 9, High = 10, SH = 11,
        GearUp = 12, GearDown = 13, HazardLights = 14, ChangeCamera = 15,
        SteeringHelper = 16, TractionHelper = 17, AngularDragHelper = 18, TurnHelper = 19,
        TrailAttachDetach = 20, GearToggle = 21,
        AutomaticGear_D = 22, AutomaticGear_N = 23, AutomaticGear_R = 24, AutomaticGear_P = 25,
        GearToggleAutomatic = 26, GearToggleDNRP = 27, GearToggleManual = 28, Options = 29,
    }

    public ButtonType buttonType = ButtonType.ChangeCamera;
    public GameObject? imageOn;

    /// <summary>
    /// Refreshes at once because a vehicle change made while the button was disabled was not heard.
    /// </summary>
    public override void OnEnable()
    {
        CheckImage();
        Velk_Events.OnVehicleChanged += CheckImage;
    }

    /// <summary>
    /// Must mirror the subscription in OnEnable: the event is static, so it would otherwise go on
    /// calling a disabled button and keep it referenced.
    /// </summary>
    public override void OnDisable() => Velk_Events.OnVehicleChanged -= CheckImage;

    public void OnPointerClick(PointerEventData eventData)
    {
        // Other pointer buttons are ignored and do not refresh the image either.
        if (eventData.Button != PointerButton.Left) return;
        Press();
        // Flipping a switch is not a change of vehicle, so the image is refreshed here and does
        // not wait for the event.
        CheckImage();
    }

    /// <summary>What a click does, without the pointer.</summary>
    public void Press()
    {
        // Fetched for each press, so the button holds no reference to a manager that may be
        // replaced.
        var input = Velk_InputManager.Instance;
        switch (buttonType)
        {
            case ButtonType.StartEngine: input.StartEngine(); break;
            case ButtonType.StopEngine: input.StopEngine(); break;
            case ButtonType.ABS: input.ABS(); break;
            case ButtonType.ESP: input.ESP(); break;
            case ButtonType.TCS: input.TCS(); break;
            case ButtonType.Headlights: input.LowBeamHeadlights(); break;
            case ButtonType.LeftIndicator: input.IndicatorLeftlights(); break;
            case ButtonType.RightIndicator: input.IndicatorRightlights(); break;
            case ButtonType.GearUp: input.GearShiftUp(); break;
            case ButtonType.GearDown: input.GearShiftDown(); break;
            case ButtonType.HazardLights: input.Indicatorlights(); break;
            case ButtonType.ChangeCamera: input.ChangeCamera(); break;
            case ButtonType.SteeringHelper: input.SteeringHelper(); break;
            case ButtonType.TractionHelper: input.TractionHelper(); break;
            case ButtonType.AngularDragHelper: input.AngularDragHelper(); break;
            // Only a press lets the trailer go: showing the button or changing cars must not.
            case ButtonType.TrailAttachDetach: DetachTrailer(); break;
            // Despite its name this asks for Automatic each time, exactly as GearToggleAutomatic
            // does; it does not alternate between modes.
            case ButtonType.GearToggle: input.ToggleGear(Velk_Gearbox.TransmissionType.Automatic); break;
            case ButtonType.AutomaticGear_D: input.AutomaticGear(Velk_Gearbox.SemiAutomaticDNRPGear.D); break;
            case ButtonType.AutomaticGear_N: input.AutomaticGear(Velk_Gearbox.SemiAutomaticDNRPGear.N); break;
            case ButtonType.AutomaticGear_R: input.AutomaticGear(Velk_Gearbox.SemiAutomaticDNRPGear.R); break;
            case ButtonType.AutomaticGear_P: input.AutomaticGear(Velk_Gearbox.SemiAutomaticDNRPGear.P); break;
            case ButtonType.GearToggleAutomatic: input.ToggleGear(Velk_Gearbox.TransmissionType.Automatic); break;
            case ButtonType.GearToggleDNRP: input.ToggleGear(Velk_Gearbox.TransmissionType.Automatic_DNRP); break;
            case ButtonType.GearToggleManual: input.ToggleGear(Velk_Gearbox.TransmissionType.Manual); break;
            case ButtonType.Options: input.Options(); break;
        }
    }

    /// <summary>Shows <see cref="imageOn"/> by the player vehicle's switch; buttons without a switch leave it as it is.</summary>
    public void CheckImage()
    {
        // With no image there is nothing to show, and with no player vehicle the image keeps its
        // last state.
        if (!imageOn) return;
        var car = VelkSceneManager.activePlayerVehicle;
        if (!car) return;
        var aids = car.Stability;
        var lights = car.Lights;
        var gearbox = car.Gearbox;
        switch (buttonType)
        {
            // A car without the part in question also leaves the image alone, so an unlit image
            // does not prove that the part exists.
            case ButtonType.ABS: if (aids) Show(aids.ABS); break;
            case ButtonType.ESP: if (aids) Show(aids.ESP); break;
            case ButtonType.TCS: if (aids) Show(aids.TCS); break;
            case ButtonType.Headlights: if (lights) Show(lights.lowBeamHeadlights); break;
            case ButtonType.SteeringHelper: if (aids) Show(aids.steeringHelper); break;
            case ButtonType.TractionHelper: if (aids) Show(aids.tractionHelper); break;
            case ButtonType.AngularDragHelper: if (aids) Show(aids.angularDragHelper); break;
            // The three transmission buttons compare one field with different values, so at most
            // one kind is lit: with Manual selected, only GearToggleManual shows its image.
            case ButtonType.GearToggleAutomatic: if (gearbox) Show(gearbox.transmissionType == Velk_Gearbox.TransmissionType.Automatic); break;
            case ButtonType.GearToggleDNRP: if (gearbox) Show(gearbox.transmissionType == Velk_Gearbox.TransmissionType.Automatic_DNRP); break;
            case ButtonType.GearToggleManual: if (gearbox) Show(gearbox.transmissionType == Velk_Gearbox.TransmissionType.Manual); break;
        }
    }

    /// <summary>
    /// Needs both a player vehicle and a connected trailer; otherwise the press does nothing.
    /// </summary>
    private void DetachTrailer()
    {
        var car = VelkSceneManager.activePlayerVehicle;
        if (!car) return;
        var trailer = car.ConnectedTrailer;
        if (trailer) trailer.DetachTrailer();
    }

    private void Show(bool state)
    {
        // Skips the call when the image is already in the wanted state, so repeated checks do not
        // toggle the object needlessly.
        if (imageOn && imageOn.ActiveSelf != state) imageOn.SetActive(state);
    }
}
