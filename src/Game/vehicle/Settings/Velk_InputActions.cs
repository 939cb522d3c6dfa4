using Engine;
using Engine.InputSystem;

namespace Game.Vehicle;

/// <summary>The input-action asset of the vehicle controls; asset "Velk_InputActions".</summary>
[Serializable]
public class Velk_InputActions
{
    public InputActionAsset inputActions = new("Velk_InputActions");

    /// <summary>The stored asset (loaded once by the resource store); null when the resources lack it.</summary>
    public static Velk_InputActions? Instance => Resources.Load<Velk_InputActions>();
}
