using Engine;

namespace Kits.Cloud;

/// <summary>
/// Local stand-in for the cloud-services core. Initialisation only records the environment name;
/// nothing leaves the machine. Its task completes at once (or faults when a test scripts it to).
/// </summary>
public static class CloudServices
{
    static CloudServices() { StaticState.Register(Reset); }

    public static bool IsInitialized { get; private set; }

    /// <summary>The environment name given to the last successful initialisation.</summary>
    public static string Environment { get; private set; } = "";

    /// <summary>Scripted failure: while set, initialisation faults with this message.</summary>
    public static string? InitializationFailure { get; set; }

    public static Task InitializeAsync(string environmentName)
    {
        if (InitializationFailure != null)
            return Task.FromException(new CloudException(InitializationFailure));
        Environment = environmentName ?? "";
        IsInitialized = true;
        Log.Info("[Cloud] Services initialised for environment '" + Environment + "'");
        return Task.CompletedTask;
    }

    private static void Reset()
    {
        IsInitialized = false;
        Environment = "";
        InitializationFailure = null;
    }
}

/// <summary>The fault of a cloud stand-in's task; its message says what went wrong.</summary>
public sealed class CloudException(string message) : Exception(message);
