/*
 * Stores typed values through Prefs, which is used here with integers and strings only. Booleans
 * and longs have their own direct conversions, while the other types pass through the generic Set
 * and Get, with SetArray and GetArray adding the null rules for arrays. A setter's result tells
 * whether something was written; a getter falls back to a default instead of throwing on
 * unreadable text. The type is not stored with the value, so a key must be read with the getter
 * that matches its setter.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace Game.Vehicle;

/// <summary>
/// Composite values in the preference store: a boolean is the integer 1 or 0 (so a key written as 1
/// by older code reads true), a long integer its decimal digits, vectors, quaternions, colours and
/// arrays their JSON text. A key that is missing gives the default; one whose text isn't the kind
/// asked for gives the default too, with a warning, and the text stays where it is.
/// </summary>
public static class Velk_PlayerPrefsX
{
    /// <summary>
    /// Returns true unconditionally, in step with the other setters; only those that go through
    /// JSON can return false.
    /// </summary>
    public static bool SetBool(string key, bool value)
    {
        Prefs.SetInt(key, value ? 1 : 0);
        return true;
    }

    /// <summary>
    /// A stored integer other than 1 reads as false even when the default is true: with 2 stored
    /// and a default of true, the comparison 2 == 1 gives false. The default decides only when the
    /// key is missing.
    /// </summary>
    public static bool GetBool(string key, bool defaultValue = false) =>
        Prefs.HasKey(key) ? Prefs.GetInt(key, defaultValue ? 1 : 0) == 1 : defaultValue;

    public static bool SetLong(string key, long value)
    {
        // The invariant culture here and in GetLong keeps the text readable after the player's
        // regional settings change.
        Prefs.SetString(key, value.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    public static long GetLong(string key, long defaultValue = 0L)
    {
        if (!Prefs.HasKey(key)) return defaultValue;
        string text = Prefs.GetString(key, "");
        // Text that is not a number, or is too large for a long, fails here without an exception
        // and ends in the warning and the default.
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value)) return value;
        return Unreadable(key, "long integer", defaultValue);
    }

    public static bool SetVector2(string key, Vector2 value) => Set(key, value);
    public static Vector2 GetVector2(string key, Vector2 defaultValue = default) => Get(key, "Vector2", defaultValue);

    public static bool SetVector3(string key, Vector3 value) => Set(key, value);
    public static Vector3 GetVector3(string key, Vector3 defaultValue = default) => Get(key, "Vector3", defaultValue);

    public static bool SetQuaternion(string key, Quaternion value) => Set(key, value);
    /// <summary>
    /// Has its own overload because identity can't be an optional parameter's value, and default
    /// would be the all-zero quaternion, which is no rotation.
    /// </summary>
    public static Quaternion GetQuaternion(string key) => Get(key, "Quaternion", Quaternion.Identity);
    public static Quaternion GetQuaternion(string key, Quaternion defaultValue) => Get(key, "Quaternion", defaultValue);

    public static bool SetColor(string key, Color value) => Set(key, value);
    /// <summary>
    /// Without a caller's default, a missing or unreadable colour comes back as Color.Black rather
    /// than default(Color).
    /// </summary>
    public static Color GetColor(string key) => Get(key, "Color", Color.Black);
    public static Color GetColor(string key, Color defaultValue) => Get(key, "Color", defaultValue);

    public static bool SetBoolArray(string key, bool[]? values) => SetArray(key, values);
    /// <summary>
    /// For this and the other array getters, a null default means an empty array, so callers can
    /// loop over the result without a null check.
    /// </summary>
    public static bool[] GetBoolArray(string key, bool[]? defaultValue = null) => GetArray(key, "bool array", defaultValue);

    public static bool SetStringArray(string key, string[]? values) => SetArray(key, values);
    public static string[] GetStringArray(string key, string[]? defaultValue = null) => GetArray(key, "string array", defaultValue);

    public static bool SetIntArray(string key, int[]? values) => SetArray(key, values);
    public static int[] GetIntArray(string key, int[]? defaultValue = null) => GetArray(key, "int array", defaultValue);

    public static bool SetFloatArray(string key, float[]? values) => SetArray(key, values);
    public static float[] GetFloatArray(string key, float[]? defaultValue = null) => GetArray(key, "float array", defaultValue);

    public static bool SetVector2Array(string key, Vector2[]? values) => SetArray(key, values);
    public static Vector2[] GetVector2Array(string key, Vector2[]? defaultValue = null) => GetArray(key, "Vector2 array", defaultValue);

    public static bool SetVector3Array(string key, Vector3[]? values) => SetArray(key, values);
    public static Vector3[] GetVector3Array(string key, Vector3[]? defaultValue = null) => GetArray(key, "Vector3 array", defaultValue);

    public static bool SetQuaternionArray(string key, Quaternion[]? values) => SetArray(key, values);
    public static Quaternion[] GetQuaternionArray(string key, Quaternion[]? defaultValue = null) => GetArray(key, "Quaternion array", defaultValue);

    public static bool SetColorArray(string key, Color[]? values) => SetArray(key, values);
    public static Color[] GetColorArray(string key, Color[]? defaultValue = null) => GetArray(key, "Color array", defaultValue);

    /// <summary>
    /// The shared end of the JSON setters. False means the key still holds whatever it held before.
    /// </summary>
    private static bool Set<T>(string key, T value)
    {
        string text = Json.ToJson(value);
        // Nothing written is better than an empty text over a stored value (the writer logged why).
        if (text.Length == 0) return false;
        Prefs.SetString(key, text);
        return true;
    }

    private static bool SetArray<T>(string key, T[]? values)
    {
        // Null is refused before it reaches the serialiser, so a value already stored survives. An
        // empty array is not null and goes on to Set.
        if (values == null)
        {
            Log.Warning("[PlayerPrefsX] No array given for \"" + key + "\"; nothing is stored.");
            return false;
        }
        return Set(key, values);
    }

    private static T Get<T>(string key, string kind, T defaultValue)
    {
        if (!Prefs.HasKey(key)) return defaultValue;
        // A parse that succeeds but yields null is treated as unreadable too, so a null never gets
        // past this line as a stored value.
        if (Json.TryFromJson<T>(Prefs.GetString(key, ""), out var value, out _) && value != null) return value;
        return Unreadable(key, kind, defaultValue);
    }

    private static T[] GetArray<T>(string key, string kind, T[]? defaultValue)
    {
        // Passing null as the inner default makes "missing" and "unreadable" look alike here, and
        // both then fall to the caller's default, or to an empty array if that is null. With bad
        // text and a default of {1, 2}, Get logs the warning and returns null, and the caller
        // receives {1, 2}.
        return Get<T[]?>(key, kind, null) ?? defaultValue ?? Array.Empty<T>();
    }

    /// <summary>
    /// Logs and hands the default back, so callers can return its result directly. The stored text
    /// is not deleted, which means the warning repeats on each read until the key is overwritten.
    /// </summary>
    private static T Unreadable<T>(string key, string kind, T defaultValue)
    {
        Log.Warning("[PlayerPrefsX] The value stored under \"" + key + "\" isn't a " + kind + "; the default is used.");
        return defaultValue;
    }
}
