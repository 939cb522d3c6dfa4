/*
 * Checks how assets are loaded from JSON files or from objects registered in code. Each test
 * points the static Resources.Root at its own temporary folder, writes files there and loads them
 * by name, while a QuietLog counts the errors. The tests cover caching, subfolder paths, failures
 * that are logged once, and registered objects taking precedence over files. Dispose puts the
 * shared root back, so later tests don't look in a deleted folder.
 */
using Xunit;

namespace Engine.Tests;

public class TestSettings
{
    /// <summary>
    /// The initial values act as defaults: a JSON file that omits a field leaves it as set here.
    /// </summary>
    public float topSpeed = 240f;
    public int laps = 3;
}

public sealed class ResourcesTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly QuietLog _log = new();

    public ResourcesTests()
    {
        Resources.Root = _dir.Path;
    }

    public void Dispose()
    {
        Resources.Root = Resources.DefaultRoot;
        _log.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void LoadsByNameAndReturnsTheCachedInstanceLater()
    {
        File.WriteAllText(_dir.File("TestSettings.json"), "{\"laps\": 5}");

        // Without a name the type's name is used, so this call and the next one share a cache
        // entry.
        var first = Resources.Load<TestSettings>();
        var second = Resources.Load<TestSettings>("TestSettings");

        Assert.NotNull(first);
        Assert.Equal(5, first.laps);
        Assert.Equal(240f, first.topSpeed);
        Assert.Same(first, second);

        // Clearing drops the cached object, so the next load reads the file again and builds a new
        // instance.
        Resources.Clear();
        Assert.NotSame(first, Resources.Load<TestSettings>());
        Assert.Equal(0, _log.Errors);
    }

    [Fact]
    public void AssetsInSubfoldersLoadByPath()
    {
        Directory.CreateDirectory(_dir.File("Cars"));
        File.WriteAllText(_dir.File(Path.Combine("Cars", "Fast.json")), "{\"topSpeed\": 300}");
        Assert.Equal(300f, Resources.Load<TestSettings>("Cars/Fast")!.topSpeed);
    }

    /// <summary>
    /// The cases are no file at all (null), a value of the wrong type, and an empty file.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"laps\": \"many\"}")]
    [InlineData("")]
    public void MissingOrBadAssetLogsOnceAndGivesNull(string? content)
    {
        if (content != null) File.WriteAllText(_dir.File("Broken.json"), content);

        // The failure is remembered, so three loads log one error. Each case reuses the name and
        // still expects an error of its own.
        Assert.Null(Resources.Load<TestSettings>("Broken"));
        Assert.Null(Resources.Load<TestSettings>("Broken"));
        Assert.Null(Resources.Load<TestSettings>("Broken"));

        Assert.Equal(1, _log.Errors);
        Assert.True(_log.Capture.Contains("[Resources] Couldn't load asset 'Broken' from " + _dir.File("Broken.json"), LogLevel.Error));
    }

    [Fact]
    public void RegisteredAssetsComeFirst()
    {
        File.WriteAllText(_dir.File("Registered.json"), "{\"laps\": 1}");
        var inCode = new TestSettings { laps = 9 };

        Resources.Register("Registered", inCode);
        Assert.Same(inCode, Resources.Load<TestSettings>("Registered"));
        Assert.Same(inCode, Resources.Load<object>("Registered"));
        // Asking for a type the registered object doesn't have gives null, and the repeat adds no
        // second error.
        Assert.Null(Resources.Load<AnimationCurve>("Registered"));
        Assert.Null(Resources.Load<AnimationCurve>("Registered"));
        Assert.Equal(1, _log.Errors);

        // Registering null removes the entry, so the load falls through to the file, where laps is
        // 1.
        Resources.Register("Registered", null);
        Assert.Equal(1, Resources.Load<TestSettings>("Registered")!.laps);
    }
}
