/*
 * Holds a SwapSprite body that leaves the graphic as it is.
 */
namespace Engine.UI;

public abstract partial class Selectable
{
    private partial void SwapSprite(Graphic g, State s) { }
}
