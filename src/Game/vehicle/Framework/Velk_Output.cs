using Engine;

namespace Game.Vehicle;

/// <summary>Torque handed from one drivetrain part to the next.</summary>
[Serializable]
public class Velk_Output
{
    public float NM;    // N·m
}

/// <summary>A drivetrain part that takes torque from the part before it.</summary>
public interface IVelk_OutputReceiver
{
    void ReceiveOutput(Velk_Output output);
}

/// <summary>
/// The output event of a drivetrain part. Its listeners are wired in the car template, the way an
/// editor stores them, so they copy (and point into the copy) when a car is instantiated.
/// </summary>
[Serializable]
public class Velk_Event_Output
{
    public List<Velk_Component> listeners = new();

    /// <summary>Template wiring: the listener must be a part that receives output.</summary>
    public void AddListener(Velk_Component listener)
    {
        if (listener is IVelk_OutputReceiver && !listeners.Contains(listener)) listeners.Add(listener);
        else if (listener is not IVelk_OutputReceiver) Log.Error(listener + " can't receive drivetrain output; the listener is left out.");
    }

    public void Invoke(Velk_Output output)
    {
        for (int i = 0; i < listeners.Count; i++)
        {
            var listener = listeners[i];
            if (listener && listener is IVelk_OutputReceiver receiver) receiver.ReceiveOutput(output);
        }
    }
}
