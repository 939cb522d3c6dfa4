using System.Numerics;
using Engine;
using Game.Flow;
using Game.Vehicle;

namespace Game.World;

/// <summary>The scene's police cars: the game flow asks it whether police are near or pursuing, the wanted level whether the player is chased.</summary>
public class Mesk_CopsManager : AMesk_Manager
{
    private static Mesk_CopsManager? instance;

    static Mesk_CopsManager() { StaticState.Register(() => instance = null); }

    public List<Mesk_AI_Cop> allCops = new();

    public static Mesk_CopsManager? Instance
    {
        get
        {
            if (!instance) instance = FindObjectOfType<Mesk_CopsManager>();
            return instance ? instance : null;
        }
    }

    /// <summary>Police cars placed under the list, inactive ones (the zone's pool) included.</summary>
    public override void Awake()
    {
        allCops = new List<Mesk_AI_Cop>(GetComponentsInChildren<Mesk_AI_Cop>(true));
    }

    /// <summary>Lists the car once; a pooled car collected at wake is not listed again.</summary>
    public void AddNewCop(Mesk_AI_Cop cop)
    {
        if (cop && !allCops.Contains(cop)) allCops.Add(cop);
    }

    public void RemoveCop(Mesk_AI_Cop cop) => allCops.Remove(cop);

    /// <summary>m within which another car keeps a wrecked police car from being restored.</summary>
    public const float RestoreClearance = 200f;

    /// <summary>Puts wrecked police cars that no other car is near back on their wheels, undamaged.</summary>
    public void CheckCopsToRestore()
    {
        var others = new List<Velk_CarController>();
        foreach (var car in Velk_SceneManager.Instance.allVehicles)
            if (car && !car.GetComponent<Mesk_AI_Cop>()) others.Add(car);
        for (int i = 0; i < allCops.Count; i++)
        {
            var cop = allCops[i];
            if (!cop || cop.damage < 100f) continue;
            bool watched = others.Exists(o => Vector3.Distance(o.Transform.Position, cop.Transform.Position) < RestoreClearance);
            if (!watched) RestoreCop(cop);
        }
    }

    public static void RestoreCop(Mesk_AI_Cop cop)
    {
        cop.damage = 0f;
        var car = cop.CarController;
        if (!car) return;
        car.canControl = true;
        var parts = car.Damage;
        if (parts) parts.repairNow = true;
        float yaw = car.Transform.EulerAngles.Y;
        Velk.Transport(car, car.Transform.Position + Vector3.UnitY * 2f, Mathx.Euler(0f, yaw, 0f));
    }
}
