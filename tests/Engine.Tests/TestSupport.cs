namespace Engine.Tests;

/// <summary>Captures log lines and keeps the console quiet while a test provokes errors on purpose.</summary>
internal sealed class QuietLog : IDisposable
{
    private readonly bool _console = Log.ConsoleEnabled;
    public LogCapture Capture { get; } = new();

    public QuietLog() { Log.ConsoleEnabled = false; }

    public int Errors => Capture.Count(LogLevel.Error);

    public void Dispose()
    {
        Capture.Dispose();
        Log.ConsoleEnabled = _console;
    }
}

/// <summary>A fresh folder under the temp dir, deleted afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));

    public TempDir() { Directory.CreateDirectory(Path); }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
