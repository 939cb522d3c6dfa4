using Engine;
using Engine.UI;

namespace Game.Vehicle;

/// <summary>The D-N-R-P selector: a whole-number slider whose new position picks the automatic gearbox's gear.</summary>
public class Velk_UI_DashboardSlider : Velk_UIComponent
{
    public enum ButtonType { AutomaticGear_D = 0, AutomaticGear_N = 1, AutomaticGear_R = 2, AutomaticGear_P = 3 }

    public ButtonType buttonType;
    public Slider? slider;
    public int sliderValue;
    public int sliderValueOld;

    public override void Awake()
    {
        if (!slider) slider = GetComponent<Slider>();
        sliderValue = sliderValueOld = slider ? (int)slider.Value : 0;
    }

    public override void Update()
    {
        if (!slider) return;
        sliderValue = (int)slider.Value;
        // Only a move to another position shifts: holding the slider on one stop raises nothing.
        if (sliderValue != sliderValueOld && sliderValue is >= 0 and <= 3)
            Velk_InputManager.Instance.AutomaticGear((Velk_Gearbox.SemiAutomaticDNRPGear)sliderValue);
        sliderValueOld = sliderValue;
    }
}
