/*
 * Passes drag events to the active player camera and flags the orbit as held until the drag ends.
 */
using Engine;
using Engine.UI;

namespace Game.Vehicle;

/// <summary>A screen area whose drags orbit the player's vehicle camera.</summary>
public class Velk_UI_Drag : Velk_UIComponent, IDragHandler, IEndDragHandler
{
    public void OnDrag(PointerEventData eventData)
    {
        var camera = VelkSceneManager.activePlayerCamera;
        if (!camera) return;
        camera.OnDrag(eventData);
        camera.orbitHolding = true;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        var camera = VelkSceneManager.activePlayerCamera;
        // Without this reset the camera would stay flagged as held after release.
        if (camera) camera.orbitHolding = false;
    }
}
