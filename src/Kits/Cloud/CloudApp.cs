using Engine;

namespace Kits.Cloud;

/// <summary>What the cloud SDK's dependency check found.</summary>
public enum DependencyStatus { Available, Missing, Disabled, UpdateRequired, Other }

/// <summary>
/// Local stand-in for the cloud SDK's app object and its dependency check. The check reports
/// <see cref="ScriptedStatus"/> (available unless a test says otherwise).
/// </summary>
public sealed class CloudApp
{
    private static CloudApp? _default;

    static CloudApp() { StaticState.Register(Reset); }

    private CloudApp(string name) { Name = name; }

    public string Name { get; }

    public static CloudApp DefaultInstance => _default ??= new CloudApp("default");

    public static DependencyStatus ScriptedStatus { get; set; } = DependencyStatus.Available;

    public static Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(ScriptedStatus);

    private static void Reset()
    {
        _default = null;
        ScriptedStatus = DependencyStatus.Available;
    }
}
