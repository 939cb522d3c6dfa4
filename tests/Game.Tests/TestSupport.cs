using Content.Vehicles;
using Engine;
using Game.Vehicle;

namespace Game.Tests;

/// <summary>
/// A fresh game host per test with the shipped vehicle assets, an in-memory preference store,
/// worker tasks run inline (their continuations still wait for the next frame) and the log
/// captured with the console quiet.
/// </summary>
public abstract class VehicleTest : IDisposable
{
    protected readonly GameHost Host = new();
    protected readonly LogCapture Logged = new();
    private readonly bool _console = Log.ConsoleEnabled;
    private readonly bool _inline = WorkerTasks.RunInline;

    protected VehicleTest()
    {
        Log.ConsoleEnabled = false;
        WorkerTasks.RunInline = true;
        Prefs.UseMemory();
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        Logged.Dispose();
        Log.ConsoleEnabled = _console;
        WorkerTasks.RunInline = _inline;
        GC.SuppressFinalize(this);
    }

    protected int Errors => Logged.Count(LogLevel.Error);

    /// <summary>Error and warning lines, for asserting that nothing went wrong.</summary>
    protected string[] Problems => Logged.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Text).ToArray();

    /// <summary>A live copy of the shipped minimal car.</summary>
    protected static Velk_CarController SpawnMinimalCar(string name = "Car") =>
        EngineObject.Instantiate(VehicleTemplates.MinimalCar(name));

    /// <summary>A part of type T on a new child object, added to a template so nothing wakes yet.</summary>
    protected static T AddPart<T>(Transform parent, string name) where T : Component, new() =>
        new GameObject(name, parent).AddComponent<T>();
}

/// <summary>Points the resource store at an empty folder for the test, so every vehicle asset is missing.</summary>
public sealed class NoResources : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "game-tests-" + Guid.NewGuid().ToString("N"));

    public NoResources()
    {
        Directory.CreateDirectory(_dir);
        Resources.Root = _dir;
    }

    public void Dispose()
    {
        Resources.Root = Resources.DefaultRoot;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
