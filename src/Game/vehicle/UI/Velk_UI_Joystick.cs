using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Vehicle;

/// <summary>An on-screen stick: dragging from its centre gives a vector of length up to 1.</summary>
public class Velk_UI_Joystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public RectTransform? backgroundSprite;
    public RectTransform? handleSprite;
    public Vector2 inputVector;
    public Vector2 joystickPosition;   // screen pixels of the background's centre
    public Camera? _refCam;            // for a canvas drawn through a camera; an overlay canvas needs none

    public float inputHorizontal => inputVector.X;
    public float inputVertical => inputVector.Y;

    public override void Start()
    {
        if (!backgroundSprite) return;
        joystickPosition = _refCam ? Screen(_refCam, backgroundSprite) : backgroundSprite.Position;
    }

    public override void OnEnable() => Centre();

    // Taking the press is what sends the release here.
    public void OnPointerDown(PointerEventData eventData) { }

    public void OnPointerUp(PointerEventData eventData) => Centre();

    public void OnDrag(PointerEventData eventData)
    {
        if (!backgroundSprite) return;
        var d = eventData.Position - joystickPosition;
        // The radius in screen pixels for the pointer, in the canvas's own units for the handle.
        Span<Vector2> corners = stackalloc Vector2[4];
        backgroundSprite.GetWorldCorners(corners);
        float radius = (corners[2].X - corners[1].X) * 0.5f;
        float length = d.Length();
        if (length <= radius && radius > 0f) inputVector = d / radius;
        else inputVector = length > 1e-5f ? d / length : Vector2.Zero;
        if (handleSprite) handleSprite.AnchoredPosition = inputVector * (backgroundSprite.Rect.Width * 0.5f);
    }

    private void Centre()
    {
        inputVector = Vector2.Zero;
        if (handleSprite) handleSprite.AnchoredPosition = Vector2.Zero;
    }

    // A world-space canvas: the background's centre as the camera sees it.
    private static Vector2 Screen(Camera camera, RectTransform rect)
    {
        var canvas = rect.Canvas;
        var world = canvas ? canvas.CanvasToWorld(rect.Position) : new Vector3(rect.Position, 0f);
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
