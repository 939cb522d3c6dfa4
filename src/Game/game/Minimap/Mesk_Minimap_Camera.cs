/*
 * Fetches the Camera component from its own object on first read and reuses it afterwards.
 */
using Engine;

namespace Game.Flow;

/// <summary>The minimap's camera.</summary>
public class Mesk_Minimap_Camera : AMesk_Component
{
    [NonSerialized] private Camera? _cam;

    public Camera? Cam
    {
        get
        {
            if (!_cam) _cam = GetComponent<Camera>();
            return _cam ? _cam : null;
        }
    }
}
