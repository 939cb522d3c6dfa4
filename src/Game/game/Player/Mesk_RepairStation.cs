using Engine;

namespace Game.Flow;

/// <summary>A trigger that repairs a car driven into it: its body straightens and its game damage goes back to 0.</summary>
public class Mesk_RepairStation : AMesk_Component
{
    public const string RepairedText = "Repaired!";

    public Transform? UI;                      // the label, turned to the camera

    public override void OnTriggerEnter(Collider other)
    {
        var player = other ? other.GetComponentInParent<Mesk_Player>() : null;
        if (!player || player.Damage <= 0f) return;
        var car = player.CarController;
        var damage = car ? car.Damage : null;
        if (!damage) return;
        damage.repaired = false;
        damage.repairNow = true;
        player.Damage = 0f;
        Mesk_UI_Informer.Toast(RepairedText);
    }

    public override void OnTriggerExit(Collider other)
    {
        var player = other ? other.GetComponentInParent<Mesk_Player>() : null;
        var car = player ? player.CarController : null;
        var damage = car ? car.Damage : null;
        if (!damage) return;
        damage.repaired = true;
        damage.repairNow = false;
    }

    public override void Update() => Mesk_Marker.Billboard(UI);
}
