using Engine;

namespace Game.Vehicle;

/// <summary>A part the car initialises when it gathers its parts.</summary>
public interface IVelk_Component
{
    void Initialize(Velk_CarController carController);
}

/// <summary>A customization or upgrade manager; initialised after the ordinary parts.</summary>
public interface IVelk_UpgradeComponent
{
    void Initialize(Velk_CarController carController);
}

/// <summary>A record that copies a manager's state into itself.</summary>
public interface IVelk_LoadoutComponent
{
    void UpdateLoadout(Component component);
}
