using System.Numerics;
using Engine;

namespace Game.Vehicle;

/// <summary>
/// Swaps the car's wheels for those of the changeable-wheels asset. Each wheel's model holds the stock
/// wheel as its first child; a chosen set is one copy beside it, and choosing again replaces that copy.
/// </summary>
public class Velk_VehicleUpgrade_WheelManager : Velk_UpgradeComponent
{
    public int wheelIndex;
    public GameObject? defaultWheelObj;

    /// <summary>An inactive copy of the first wheel's model, kept under the manager (made on first read).</summary>
    public GameObject? DefaultWheelObj
    {
        get
        {
            if (defaultWheelObj) return defaultWheelObj;
            var car = CarController;
            var wheels = car ? car.AllWheelColliders : Array.Empty<Velk_WheelCollider>();
            if (wheels.Length == 0 || !wheels[0] || !wheels[0].wheelModel) return null;
            defaultWheelObj = Instantiate(wheels[0].wheelModel!.GameObject, Transform);
            defaultWheelObj.Name = "Default Wheel";
            defaultWheelObj.SetActive(false);
            return defaultWheelObj;
        }
    }

    public void Initialize()
    {
        var stock = DefaultWheelObj;
        if (stock) stock.SetActive(false);
        var record = Loadout;
        wheelIndex = record != null ? record.wheel : -1;
        if (wheelIndex == -1)
        {
            wheelIndex = 0;
            RestoreDefaultWheel();
            return;
        }
        var entry = Entry(wheelIndex);
        if (entry) ChangeWheels(entry, true);
        else RestoreDefaultWheel();
    }

    public void UpdateWheel(int index)
    {
        if (!UpdateWheelWithoutSave(index)) return;
        Refresh(this);
        SaveIfAutoSave();
    }

    /// <summary>True when a wheel set was put on.</summary>
    public bool UpdateWheelWithoutSave(int index)
    {
        wheelIndex = index;
        if (index == -1) return false;
        var entry = Entry(index);
        if (!entry)
        {
            Log.Warning("Velk_ChangableWheels doesn't have that wheelIndex numbered " + index);
            return false;
        }
        ChangeWheels(entry, true);
        return true;
    }

    private GameObject? Entry(int index)
    {
        var table = VelkChangableWheels;
        if (table == null || index < 0 || index >= table.wheels.Length || table.wheels[index] == null) return null;
        var wheel = table.wheels[index].wheel;
        return wheel ? wheel : null;
    }

    // Copies made by an earlier change are destroyed, so changing wheels never piles up objects.
    public void ChangeWheels(GameObject? wheel, bool applyRadius)
    {
        if (!wheel) return;
        var car = CarController;
        if (!car) return;
        var wheels = car.AllWheelColliders;
        if (wheels.Length == 0) return;
        foreach (var w in wheels)
        {
            if (!w || !w.wheelModel) continue;
            var model = w.wheelModel;
            var children = model.Children;
            Transform? stock = children.Count > 0 ? children[0] : null;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                children[i].GameObject.SetActive(false);
                if (i > 0) Destroy(children[i].GameObject);
            }
            var copy = Instantiate(wheel, model);
            if (stock)
            {
                copy.Transform.LocalPosition = stock.LocalPosition;
                copy.Transform.LocalRotation = stock.LocalRotation * Mathx.AngleAxis(180f, Vector3.UnitY);
                copy.Transform.LocalScale = stock.LocalScale * 1.2f;
            }
            copy.SetActive(true);
            if (applyRadius) SetRadius(w, Velk_GetBounds.MaxBoundsExtent(copy.Transform));
        }
    }

    public void Restore()
    {
        wheelIndex = 0;
        RestoreDefaultWheel();
    }

    /// <summary>The stock wheels as the car's choice: shown, kept in the loadout and saved like a wheel set.</summary>
    public void UseStockWheels()
    {
        RestoreDefaultWheel();
        wheelIndex = -1;
        Refresh(this);
        SaveIfAutoSave();
    }

    public void RestoreDefaultWheel()
    {
        var car = CarController;
        if (!car) return;
        foreach (var w in car.AllWheelColliders)
        {
            if (!w || !w.wheelModel) continue;
            var children = w.wheelModel.Children;
            for (int i = children.Count - 1; i >= 1; i--)
            {
                children[i].GameObject.SetActive(false);
                Destroy(children[i].GameObject);
            }
            if (children.Count == 0) continue;
            var stock = children[0];
            stock.GameObject.SetActive(true);
            SetRadius(w, Velk_GetBounds.MaxBoundsExtent(stock));
        }
    }

    private static void SetRadius(Velk_WheelCollider wheel, float radius)
    {
        var physics = wheel.WheelCollider;
        if (physics && radius > 0.01f) physics.Radius = radius;
    }
}
