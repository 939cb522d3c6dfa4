using Engine;

namespace Game.Vehicle;

/// <summary>Records and replays a car's inputs (add-on).</summary>
public class Velk_Recorder : Velk_Component
{
    public enum RecorderMode { Neutral = 0, Play = 1, Record = 2 }

    // Only the mode switches for now; recording and replaying the inputs come with the recorder itself.
    public RecorderMode mode = RecorderMode.Neutral;

    public void Record() => mode = mode == RecorderMode.Record ? RecorderMode.Neutral : RecorderMode.Record;

    public void Play() => mode = mode == RecorderMode.Play ? RecorderMode.Neutral : RecorderMode.Play;

    public void Reload() => mode = RecorderMode.Neutral;
}
