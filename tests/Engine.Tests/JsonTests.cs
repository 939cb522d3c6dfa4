/*
 * Pins down how Json turns objects into text and back, using small records that cover the kinds of
 * member it must write or leave out. Most checks go through Json.ToJson and Json.FromJson and
 * compare the copy with the source, while others match the text itself or feed in text that must
 * be refused. Failures are expected to come back as false, null or a default value with a logged
 * error, so those tests hold a QuietLog and count its errors. The last class does the same for
 * engine objects, which need a live GameHost and the shared Resources registry.
 */
using System.Numerics;
using System.Text.Json;
using Xunit;

namespace Engine.Tests;

/// <summary>
/// Enums travel as their number: Second is written as 2, and the name "First" in the text is
/// refused. Reverse gives the round trip a negative value.
/// </summary>
public enum Gear { Reverse = -1, Neutral = 0, First = 1, Second = 2 }

public class BaseRecord
{
    public int baseField = 1;
}

public class Tuning
{
    public float stiffness = 1.5f;
    public List<int> steps = new() { 1, 2 };
}

/// <summary>
/// The initial values matter here, because a member missing from the text must keep them. Adding,
/// removing or reordering a written member means updating the expected name list in
/// MembersAreWrittenInDeclarationOrderBaseFirst.
/// </summary>
public class CarRecord : BaseRecord
{
    public string name = "car";
    /// <summary>
    /// This value reaches the text twice, as the attributed private field "secret" and as the
    /// public property "Secret". The overwrite test sends only "secret" and sees the change through
    /// the property.
    /// </summary>
    [SerializeField] private int secret = 7;
    [NonSerialized] public int skipped = 3;
    /// <summary>
    /// A readonly field is left out of the text, as are GetOnly, Static and Hidden below.
    /// </summary>
    public readonly int fixedValue = 9;
    public Gear gear = Gear.First;
    public int Count { get; set; } = 5;
    public Vector2 size = new(1, 2);
    public Vector3 position;
    public Vector4 extra;
    public Quaternion rotation = Quaternion.Identity;
    public Color paint = Color.Red;
    public Tuning tuning = new();
    public List<Tuning> spares = new();
    public float[] floats = { 0.5f };
    public string? plate;
    public int GetOnly => 1;
    public static int Static = 4;

    public int Secret { get => secret; set => secret = value; }
    private int Hidden { get; set; }
}

/// <summary>
/// Reading "{}" must still run the private constructor, since 11 comes from the initialiser that
/// runs with it.
/// </summary>
public class PrivateCtorRecord
{
    public int value = 11;
    private PrivateCtorRecord() { }
}

public struct WheelPose
{
    public float radius;
    [SerializeField] private int index;
    public int Index { readonly get => index; set => index = value; }
}

/// <summary>
/// A node whose next is itself makes the smallest possible cycle for the writer to fail on.
/// </summary>
public class Node
{
    public Node? next;
}

public class JsonTests
{
    /// <summary>
    /// Every value set here differs from the initialiser's, so a member dropped on the way shows up
    /// as a mismatch. The name needs escaping and holds a non-ASCII letter, and the floats include
    /// the extremes and negative zero. Each call builds a new object graph, so a test can change
    /// one result and compare it with another.
    /// </summary>
    private static CarRecord Filled() => new()
    {
        baseField = -4,
        name = "Türbo \"R\" <1>",
        Secret = 42,
        skipped = 30,
        gear = Gear.Reverse,
        Count = 8,
        size = new Vector2(-1.25f, 3f),
        position = new Vector3(1f / 3f, -2.5e-7f, 12345.678f),
        extra = new Vector4(1, 2, 3, 4),
        rotation = Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f)),
        paint = new Color(0.1f, 0.2f, 0.3f, 0.4f),
        tuning = new Tuning { stiffness = 2.25f, steps = new() { 5 } },
        spares = new() { new Tuning { stiffness = 9f, steps = new() } },
        floats = new[] { 0.1f, float.MaxValue, float.Epsilon, -0f },
        plate = "AB 123",
    };

    [Fact]
    public void RoundTripKeepsEveryRecordMember()
    {
        var original = Filled();
        var copy = Json.FromJson<CarRecord>(Json.ToJson(original));

        Assert.NotNull(copy);
        Assert.Equal(original.baseField, copy.baseField);
        Assert.Equal(original.name, copy.name);
        Assert.Equal(42, copy.Secret);
        Assert.Equal(3, copy.skipped); // [NonSerialized]: back to the initialiser's value
        Assert.Equal(Gear.Reverse, copy.gear);
        Assert.Equal(8, copy.Count);
        Assert.Equal(original.size, copy.size);
        Assert.Equal(original.position, copy.position);
        Assert.Equal(original.extra, copy.extra);
        Assert.Equal(original.rotation, copy.rotation);
        Assert.Equal(original.paint, copy.paint);
        Assert.Equal(2.25f, copy.tuning.stiffness);
        Assert.Equal(new[] { 5 }, copy.tuning.steps);
        Assert.Single(copy.spares);
        Assert.Equal(9f, copy.spares[0].stiffness);
        Assert.Empty(copy.spares[0].steps);
        Assert.Equal(original.floats, copy.floats);
        // Negative zero equals zero, so the array comparison above would pass even if the sign
        // were lost.
        Assert.True(float.IsNegative(copy.floats[3]));
        Assert.Equal("AB 123", copy.plate);
    }

    [Fact]
    public void MembersAreWrittenInDeclarationOrderBaseFirst()
    {
        using var doc = JsonDocument.Parse(Json.ToJson(new CarRecord()));
        var names = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();

        // Properties are not gathered at the end: Count sits between gear and size, just as it is
        // declared. The private field "secret" and the property "Secret" differ only in case and
        // are separate names.
        Assert.Equal(new[]
        {
            "baseField", "name", "secret", "gear", "Count", "size", "position", "extra", "rotation",
            "paint", "tuning", "spares", "floats", "plate", "Secret",
        }, names);
    }

    [Fact]
    public void EnginesTypesHaveTheirPlainShapes()
    {
        var record = new CarRecord { gear = Gear.Second, position = new Vector3(1, 2.5f, -3), paint = Color.Red };
        string text = Json.ToJson(record);

        // The trailing comma is part of the match, so a longer number starting with 2 would not
        // pass. Whole floats below appear without a decimal point, as in "x":1.
        Assert.Contains("\"gear\":2,", text);
        Assert.Contains("\"size\":{\"x\":1,\"y\":2}", text);
        Assert.Contains("\"position\":{\"x\":1,\"y\":2.5,\"z\":-3}", text);
        Assert.Contains("\"extra\":{\"x\":0,\"y\":0,\"z\":0,\"w\":0}", text);
        Assert.Contains("\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}", text);
        Assert.Contains("\"paint\":{\"r\":1,\"g\":0,\"b\":0,\"a\":1}", text);
        Assert.Contains("\"plate\":null", text);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(-123456.79f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void FloatsRoundTripBitForBit(float value)
    {
        var record = new Tuning { stiffness = value };
        var vector = new CarRecord { position = new Vector3(value, 0, value), rotation = new Quaternion(value, 0, 0, 1) };

        var back = Json.FromJson<Tuning>(Json.ToJson(record));
        var backVector = Json.FromJson<CarRecord>(Json.ToJson(vector));

        // Comparing bits demands the exact same float, down to the last digit and the sign. The
        // value is checked as a plain field and again inside a vector and a quaternion.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back!.stiffness));
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(backVector!.position.X));
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(backVector.rotation.X));
    }

    [Fact]
    public void NonFiniteFloatsAreNamedStrings()
    {
        string text = Json.ToJson(new CarRecord { position = new Vector3(float.NaN, float.PositiveInfinity, float.NegativeInfinity) });
        // JSON has no number form for these three values, so they are written as quoted words,
        // which FloatsRoundTripBitForBit shows can be read back.
        Assert.Contains("\"position\":{\"x\":\"NaN\",\"y\":\"Infinity\",\"z\":\"-Infinity\"}", text);
    }

    [Fact]
    public void MissingMembersKeepConstructorDefaultsAndUnknownOnesAreIgnored()
    {
        using var log = new QuietLog();
        // There is an unknown member at the top level, with nested content to step over, and
        // another inside position. All of x, y and z are present, because a vector lacking one is
        // refused.
        var record = Json.FromJson<CarRecord>("{\"name\":\"x\",\"nope\":{\"deep\":[1,2]},\"position\":{\"x\":0,\"y\":4,\"z\":0,\"q\":1}}");

        Assert.NotNull(record);
        Assert.Equal("x", record.name);
        Assert.Equal(7, record.Secret);
        Assert.Equal(Gear.First, record.gear);
        Assert.Equal(5, record.Count);
        Assert.Equal(new Vector3(0, 4, 0), record.position);
        Assert.Equal(Color.Red, record.paint);
        Assert.Equal(new[] { 1, 2 }, record.tuning.steps);
        Assert.Equal(11, Json.FromJson<PrivateCtorRecord>("{}")!.value);
        Assert.Equal(0, log.Errors);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData("{")]
    [InlineData("{\"name\":\"x\",")]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    [InlineData("{\"gear\":\"First\"}")]
    [InlineData("{\"Count\":1.5}")]
    [InlineData("{\"Count\":1e99}")]
    [InlineData("{\"tuning\":5}")]
    [InlineData("{\"tuning\":{\"steps\":{}}}")]
    [InlineData("{\"position\":{\"x\":\"a\"}}")]
    [InlineData("{\"position\":[1,2,3]}")]
    [InlineData("{\"position\":{\"x\":1,\"y\":4,\"zz\":2}}")]   // a torn key is not a zero
    [InlineData("{\"rotation\":{\"x\":0,\"y\":0,\"z\":0}}")]
    [InlineData("{\"paint\":{\"r\":true}}")]
    public void BadTextFailsWithOneErrorAndNeverThrows(string text)
    {
        // The cases cover text that stops early, a wrong kind of root, a wrong kind of value, a
        // number that does not fit an int, and vectors with a missing or mistyped part.
        using var log = new QuietLog();

        Assert.False(Json.TryFromJson<CarRecord>(text, out var value));
        Assert.Null(value);
        Assert.Null(Json.FromJson<CarRecord>(text));
        // TryFromJson and FromJson each read the text once and log one error each, which makes
        // two.
        Assert.Equal(2, log.Errors);
        Assert.True(log.Capture.Contains("[Json] Couldn't read CarRecord", LogLevel.Error));
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("null", "null")]
    [InlineData("{\"Count\":1.5}", "Count")]
    public void QuietReadHandsBackTheReadersMessageAndLogsNothing(string text, string mentioned)
    {
        using var log = new QuietLog();

        // This overload hands the message to the caller instead of logging it, so the error count
        // stays at zero.
        Assert.False(Json.TryFromJson<CarRecord>(text, out var value, out var error));
        Assert.Null(value);
        Assert.Contains(mentioned, error, StringComparison.Ordinal);
        Assert.Equal(0, log.Errors);
        // The same error variable is passed again to show that a good read replaces the message
        // left by the failed one.
        Assert.True(Json.TryFromJson<CarRecord>("{\"Count\":2}", out var good, out error));
        Assert.Equal(2, good.Count);
        Assert.Equal("", error);
    }

    [Fact]
    public void BadTextForAValueTypeGivesDefault()
    {
        using var log = new QuietLog();
        // A value type cannot be null, so a failed read gives its default: a zero vector here and
        // 0 for the int. Each failure logs one error.
        Assert.Equal(default, Json.FromJson<Vector3>("{\"x\":"));
        Assert.Equal(default, Json.FromJson<int>("\"seven\""));
        Assert.Equal(2, log.Errors);
    }

    [Fact]
    public void PrettyTextIndentsFourSpacesAndReadsBackTheSame()
    {
        var record = Filled();
        string compact = Json.ToJson(record);
        string pretty = Json.ToJson(record, pretty: true);

        Assert.DoesNotContain('\n', compact);
        // Lines end in a bare \n on every platform. A member of tuning is one level deeper, so its
        // indent is eight spaces.
        Assert.StartsWith("{\n    \"baseField\": -4,\n    \"name\": ", pretty);
        Assert.Contains("\n        \"stiffness\": 2.25,", pretty);
        // Reading the pretty text and writing it compactly must give the first compact text again,
        // which compares all written members at once.
        Assert.Equal(compact, Json.ToJson(Json.FromJson<CarRecord>(pretty)));
    }

    [Fact]
    public void WritingNullOrACycleGivesEmptyTextWithoutThrowing()
    {
        using var log = new QuietLog();
        var loop = new Node();
        loop.next = loop;

        // Null is accepted quietly, while the cycle gives the same empty result but logs an error
        // naming the type.
        Assert.Equal("", Json.ToJson(null));
        Assert.Equal(0, log.Errors);
        Assert.Equal("", Json.ToJson(loop));
        Assert.True(log.Capture.Contains("[Json] Couldn't write Node", LogLevel.Error));
    }

    [Fact]
    public void OverwriteSetsOnlyTheMembersInTheTextAndMergesNestedRecords()
    {
        var target = Filled();
        var tuning = target.tuning;

        Assert.True(Json.TryFromJsonOverwrite("{\"name\":\"new\",\"secret\":1,\"tuning\":{\"stiffness\":3},\"spares\":[]}", target));

        Assert.Equal("new", target.name);
        Assert.Equal(1, target.Secret);
        // The nested record is merged in place: the same Tuning object stays, stiffness becomes 3,
        // and steps keeps its 5 because the text does not mention it. The spares list is given as
        // empty and ends up empty.
        Assert.Same(tuning, target.tuning);
        Assert.Equal(3f, target.tuning.stiffness);
        Assert.Equal(new[] { 5 }, target.tuning.steps);
        Assert.Empty(target.spares);
        Assert.Equal(Gear.Reverse, target.gear);
        Assert.Equal(Filled().position, target.position);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"name\":\"changed\",\"gear\":\"x\"}")]
    [InlineData("{\"name\":\"changed\",\"tuning\":{\"stiffness\":\"soft\"}}")]
    [InlineData("{\"name\":\"changed\"")]
    [InlineData("[]")]
    public void BadOverwriteLeavesTheTargetUntouched(string text)
    {
        using var log = new QuietLog();
        var target = Filled();
        // In several cases a valid name comes before the faulty part. A reader that set members as
        // it went would already have changed the name when it failed, and comparing the whole text
        // before and after catches that.
        string before = Json.ToJson(target);

        Assert.False(Json.TryFromJsonOverwrite(text, target));

        Assert.Equal(before, Json.ToJson(target));
        Assert.Equal(1, log.Errors);
    }

    [Fact]
    public void StructRecordsKeepTheirPrivateSerializedFields()
    {
        var pose = new WheelPose { radius = 0.35f, Index = 3 };
        var back = Json.FromJson<WheelPose[]>(Json.ToJson(new[] { pose, pose }))!;

        Assert.Equal(2, back.Length);
        Assert.Equal(0.35f, back[1].radius);
        Assert.Equal(3, back[1].Index);
    }

    [Fact]
    public void CloneIsDeep()
    {
        var original = Filled();
        var clone = Json.Clone(original)!;

        // One change goes into a nested list and one into an object held by a list, so a copy that
        // shared either would alter the original.
        clone.tuning.steps.Add(99);
        clone.spares[0].stiffness = -1;

        Assert.NotSame(original, clone);
        Assert.Equal(42, clone.Secret);
        Assert.Equal(new[] { 5 }, original.tuning.steps);
        Assert.Equal(9f, original.spares[0].stiffness);
    }
}

public class JsonEngineObjectReferenceTests : IDisposable
{
    private readonly GameHost _host = new();
    /// <summary>
    /// The registry is static and would carry "Beep" into other tests, so the entry is removed
    /// before the host is disposed.
    /// </summary>
    public void Dispose() { Resources.Register("Beep", null); _host.Dispose(); }

    public class ClipHolder { public AudioClip? clip; public AudioClip? missing; public float volume = 1; }

    [Fact]
    public void EngineObjectsAreWrittenByNameAndReadFromRegisteredAssets()
    {
        var clip = AudioClip.Create("Beep", new float[] { 0, 0.5f, 0 }, 1, 8000)!;
        Resources.Register("Beep", clip);
        var json = Json.ToJson(new ClipHolder { clip = clip });
        Assert.Contains("\"clip\":\"Beep\"", json);
        using var log = new LogCapture();
        // An asset name that is not registered does not fail the read: missing becomes null, an
        // error names "Nope", and volume after it is still read.
        Assert.True(Json.TryFromJson<ClipHolder>("{\"clip\":\"Beep\",\"missing\":\"Nope\",\"volume\":0.5}", out var back));
        Assert.Same(clip, back.clip);
        Assert.Null(back.missing);
        Assert.Equal(0.5f, back.volume);
        Assert.True(log.Contains("Nope", LogLevel.Error));
    }
}
