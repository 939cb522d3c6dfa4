using System.Collections;
using Engine;

namespace Game.Traffic;

/// <summary>Puts its own object (not its children) on the named layer at the end of its first frame.</summary>
public class Plin_SetLayer : Behaviour
{
    public string layerName = "Default";

    public override void Start() => StartCoroutine(SetLayerAtEndOfFrame());

    private IEnumerator SetLayerAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        int layer = Layers.NameToLayer(layerName);
        if (layer < 0)
        {
            Log.Warning("Layer \"" + layerName + "\" is not defined; " + GameObject.Name + " keeps its layer.");
            yield break;
        }
        GameObject.Layer = layer;
    }
}
