using Engine;

namespace Game.Vehicle;

public static class Velk_TryGetComponentInChildren
{
    /// <summary>The first DIRECT child's component of type T, in child order; deeper objects are never searched.</summary>
    public static T? Get<T>(Transform transform) where T : class
    {
        if (!transform) return null;
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }
}
