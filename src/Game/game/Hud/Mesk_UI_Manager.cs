using System.Globalization;
using Engine;
using Engine.UI;

namespace Game.Flow;

/// <summary>The gameplay HUD.</summary>
public class Mesk_UI_Manager : AMesk_Manager
{
    private static Mesk_UI_Manager? instance;

    static Mesk_UI_Manager() { StaticState.Register(() => instance = null); }

    public static Mesk_UI_Manager? Instance
    {
        get
        {
            if (!instance) instance = FindObjectOfType<Mesk_UI_Manager>();
            return instance ? instance : null;
        }
    }

    public GameObject? bustedLabel;
    public Text? policeFineText;

    public void PlayerBusted(Mesk_Player player)
    {
        if (bustedLabel) bustedLabel!.SetActive(true);
        if (policeFineText && player)
            policeFineText!.Value = "Pay $" + player.policeFineMoney.ToString("F0", CultureInfo.InvariantCulture) + "\nTo Be Free!";
    }

    public void PlayerReleased(Mesk_Player player)
    {
        _ = player;
        if (policeFineText) policeFineText!.Value = "";
        if (bustedLabel) bustedLabel!.SetActive(false);
    }

    public void PlayerWrecked(Mesk_Player player) => _ = player;
}
