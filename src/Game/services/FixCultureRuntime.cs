using System.Globalization;

namespace Game.Services;

/// <summary>Numbers are written and read with a decimal point everywhere (save record, JSON payloads, logs).</summary>
public static class FixCultureRuntime
{
    /// <summary>Runs once, before the first scene loads.</summary>
    public static void FixCulture()
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }
}
