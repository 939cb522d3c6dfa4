using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Flow;

/// <summary>A full-screen drag area of the showroom: drags become the orbit camera's input.</summary>
public class Mesk_UI_Drag : AMesk_Component, IDragHandler
{
    public const float Sensitivity = 0.02f;     // input units per pixel

    /// <summary>Shared by every drag area; the orbit camera reads it after the frame's updates and zeroes it.</summary>
    public static Vector2 dragInput;

    static Mesk_UI_Drag() { StaticState.Register(ResetInputs); }

    public override void OnEnable() => ResetInputs();

    public override void OnDisable() => ResetInputs();

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData == null) return;
        // Screen y is up here; dragging up tilts the camera down, as a phone's drag does.
        dragInput.X += eventData.Delta.X * Sensitivity;
        dragInput.Y -= eventData.Delta.Y * Sensitivity;
    }

    public static void ResetInputs() => dragInput = Vector2.Zero;
}
