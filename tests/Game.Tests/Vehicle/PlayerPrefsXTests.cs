/*
 * Writes values through Velk_PlayerPrefsX and reads them back by key, sometimes going to Prefs
 * directly to plant or inspect the raw entry. One test covers the round trip, one covers missing
 * keys and null input, and one covers stored text that does not parse as the requested kind. Reads
 * never throw here: they fall back to a default, quietly for a missing key and with a warning for
 * unreadable text.
 */
using System.Numerics;
using Engine;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

/// <summary>Composite values in the preference store: each kind as stored, and defaults for text of another kind.</summary>
public sealed class PlayerPrefsXTests : VehicleTest
{
    [Fact]
    public void EachKindComesBackAsItWasStored()
    {
        // Extreme values such as 1e-7 and float.MaxValue would expose digits lost on the way
        // through text.
        var v2 = new Vector2(-1.5f, 1e-7f);
        var v3 = new Vector3(float.MaxValue, -0f, 3.25f);
        var q = Quaternion.Normalize(new Quaternion(0.1f, -0.7f, 0.2f, 0.6f));
        var c = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        Assert.True(Velk_PlayerPrefsX.SetBool("b", true));
        Velk_PlayerPrefsX.SetLong("l", long.MinValue);
        Velk_PlayerPrefsX.SetVector2("v2", v2);
        Velk_PlayerPrefsX.SetVector3("v3", v3);
        Velk_PlayerPrefsX.SetQuaternion("q", q);
        Velk_PlayerPrefsX.SetColor("c", c);
        Velk_PlayerPrefsX.SetBoolArray("ba", new[] { true, false, true });
        // Commas, quotes, an empty entry and non-ASCII letters would break a simple join and split
        // on a separator.
        Velk_PlayerPrefsX.SetStringArray("sa", new[] { "a,b", "\"quoted\"", "", "ünï" });
        Velk_PlayerPrefsX.SetIntArray("ia", new[] { int.MinValue, 0, 7 });
        // NaN and the infinities have no number form in standard JSON, so they need handling of
        // their own to survive.
        Velk_PlayerPrefsX.SetFloatArray("fa", new[] { 0.1f, float.NaN, float.NegativeInfinity });
        Velk_PlayerPrefsX.SetVector2Array("v2a", new[] { v2, Vector2.One });
        Velk_PlayerPrefsX.SetVector3Array("v3a", Array.Empty<Vector3>());
        Velk_PlayerPrefsX.SetQuaternionArray("qa", new[] { q, Quaternion.Identity });
        Velk_PlayerPrefsX.SetColorArray("ca", new[] { c, Color.White });

        Assert.True(Velk_PlayerPrefsX.GetBool("b"));
        Assert.Equal(long.MinValue, Velk_PlayerPrefsX.GetLong("l"));
        Assert.Equal(v2, Velk_PlayerPrefsX.GetVector2("v2"));
        Assert.Equal(v3, Velk_PlayerPrefsX.GetVector3("v3"));
        Assert.Equal(q, Velk_PlayerPrefsX.GetQuaternion("q"));
        Assert.Equal(c, Velk_PlayerPrefsX.GetColor("c"));
        Assert.Equal(new[] { true, false, true }, Velk_PlayerPrefsX.GetBoolArray("ba"));
        Assert.Equal(new[] { "a,b", "\"quoted\"", "", "ünï" }, Velk_PlayerPrefsX.GetStringArray("sa"));
        Assert.Equal(new[] { int.MinValue, 0, 7 }, Velk_PlayerPrefsX.GetIntArray("ia"));
        Assert.Equal(new[] { 0.1f, float.NaN, float.NegativeInfinity }, Velk_PlayerPrefsX.GetFloatArray("fa"));
        Assert.Equal(new[] { v2, Vector2.One }, Velk_PlayerPrefsX.GetVector2Array("v2a"));
        // The default passed here has one element, so an empty result proves that the stored empty
        // array was read.
        Assert.Empty(Velk_PlayerPrefsX.GetVector3Array("v3a", new[] { Vector3.One }));
        Assert.Equal(new[] { q, Quaternion.Identity }, Velk_PlayerPrefsX.GetQuaternionArray("qa"));
        Assert.Equal(new[] { c, Color.White }, Velk_PlayerPrefsX.GetColorArray("ca"));
        Assert.Empty(Problems);
    }

    [Fact]
    public void MissingKeysGiveTheDefaultsQuietlyAndABooleanReadsWhatOlderCodeWroteAsOne()
    {
        Assert.True(Velk_PlayerPrefsX.GetBool("none", true));
        Assert.Equal(42L, Velk_PlayerPrefsX.GetLong("none", 42L));
        Assert.Equal(Quaternion.Identity, Velk_PlayerPrefsX.GetQuaternion("none"));
        Assert.Equal(new[] { 3 }, Velk_PlayerPrefsX.GetIntArray("none", new[] { 3 }));
        Assert.Empty(Velk_PlayerPrefsX.GetColorArray("none"));
        // A boolean is kept as the integer 1 or 0, so it can be exchanged with code that uses
        // Prefs.SetInt and GetInt.
        Prefs.SetInt("bought", 1);
        Assert.True(Velk_PlayerPrefsX.GetBool("bought"));
        Velk_PlayerPrefsX.SetBool("bought", false);
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, Prefs.GetInt("bought", -1));
        // A null array is refused: the call returns false and creates no key. It causes the one
        // problem counted below, which also shows that the reads of missing keys logged nothing.
        Assert.False(Velk_PlayerPrefsX.SetIntArray("nothing", null));
        Assert.False(Prefs.HasKey("nothing"));
        Assert.Single(Problems);
    }

    /// <summary>
    /// Each row pairs a kind with text it must reject. For example, 12.5 is not a whole number,
    /// twenty nines exceed long.MaxValue (about 9.2e18), and a vector3 is not accepted as a bare
    /// array.
    /// </summary>
    [Theory]
    [InlineData("long", "12.5")]
    [InlineData("long", "99999999999999999999")]
    [InlineData("vector3", "[1,2,3]")]
    [InlineData("vector3", "not json")]
    [InlineData("quaternion", "")]
    [InlineData("color", "{\"r\":\"red\"}")]
    [InlineData("int array", "[1,\"a\"]")]
    [InlineData("int array", "{\"x\":1}")]
    [InlineData("bool array", "tru")]
    [InlineData("vector2 array", "[[1,2]]")]
    public void TextOfAnotherKindGivesTheDefaultWithAWarningAndStays(string kind, string stored)
    {
        Prefs.SetString("k", stored);
        // Holding the result as an object lets one assertion serve all kinds. The last arm handles
        // "vector2 array".
        object read = kind switch
        {
            "long" => Velk_PlayerPrefsX.GetLong("k", -9L),
            "vector3" => Velk_PlayerPrefsX.GetVector3("k", Vector3.UnitY),
            "quaternion" => Velk_PlayerPrefsX.GetQuaternion("k"),
            "color" => Velk_PlayerPrefsX.GetColor("k", Color.Red),
            "int array" => Velk_PlayerPrefsX.GetIntArray("k", new[] { 5 }),
            "bool array" => Velk_PlayerPrefsX.GetBoolArray("k"),
            _ => Velk_PlayerPrefsX.GetVector2Array("k"),
        };
        // Must match the defaults passed above. Where none was passed, the quaternion falls back
        // to identity and the arrays to empty ones.
        object expected = kind switch
        {
            "long" => -9L,
            "vector3" => Vector3.UnitY,
            "quaternion" => Quaternion.Identity,
            "color" => Color.Red,
            "int array" => new[] { 5 },
            "bool array" => Array.Empty<bool>(),
            _ => Array.Empty<Vector2>(),
        };
        Assert.Equal(expected, read);
        // The warning has to name the key in quotes, so that the bad entry can be found.
        Assert.Contains(Logged.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("\"k\"", StringComparison.Ordinal));
        // A failed read must leave the stored text as it was.
        Assert.Equal(stored, Prefs.GetString("k"));
    }
}
