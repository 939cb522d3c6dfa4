/*
 * Walks every JSON file of the Resources folder side by side with the type that bears the file's
 * name. Assets makes one test case per file, RecordType finds the type, and Check descends through
 * JSON and type together, adding each fault with its path to a shared list instead of stopping.
 * Members, ElementType and DictionaryValueType tell Check which type lies under a key or item. One
 * more test feeds Check a small faulty sample to prove that it reports, and another looks for
 * errors logged while the scenes are registered.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine;
using Xunit;

namespace Game.Tests;

/// <summary>
/// Every shipped settings asset read against the record it fills: a key the record doesn't have is a
/// typo whose value the game would silently drop, and a name of a clip or template must be one the
/// content registers.
/// </summary>
public sealed class ContentLintTests
{
    private static string ResourcesFolder => Path.Combine(AppContext.BaseDirectory, "Resources");

    public static TheoryData<string> Assets()
    {
        var data = new TheoryData<string>();
        // The file system promises no order, so the names are sorted ordinally to keep the cases
        // in the same order on every machine.
        foreach (var file in Directory.GetFiles(ResourcesFolder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Assets))]
    public void EveryKeyIsAMemberOfItsRecordAndEveryNameIsRegistered(string asset)
    {
        // A file without a type of the same name fails at once, so adding a settings file means
        // adding its record too.
        var type = RecordType(asset);
        Assert.True(type != null, "no record type named " + asset + " reads Resources/" + asset + ".json");
        // Comments and trailing commas are accepted here, so neither counts as a fault of an
        // asset.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ResourcesFolder, asset + ".json")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var problems = new List<string>();
        Check(doc.RootElement, type!, asset, problems);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void EveryShippedSceneHasABuildIndexOfItsOwn()
    {
        // The capture has to be in place before registration, because an error line in the log is
        // the only sign this test looks at.
        using var log = new LogCapture();
        Content.ContentScenes.RegisterAll();
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void TheLintFindsAMisspeltKeyAndAnUnknownName()
    {
        // Three faults are planted at different depths. The expected lines follow the order of the
        // keys in the text, since Check goes depth first; the correct "value" in the first item
        // adds no line.
        using var doc = JsonDocument.Parse("{\"inner\": {\"valu\": 3}, \"clip\": \"no-such-clip\", \"items\": [{\"value\": 1, \"extra\": 2}]}");
        var problems = new List<string>();
        using (new LogCapture()) Check(doc.RootElement, typeof(Sample), "Sample", problems);
        Assert.Equal(new[] { "Sample.inner: unknown key \"valu\"", "Sample.clip: no AudioClip named \"no-such-clip\" is registered",
            "Sample.items[0]: unknown key \"extra\"" }, problems);
    }

    /// <summary>
    /// Reached only by reflection: the field names are the keys that the sample text is checked
    /// against, so renaming one changes what the test expects.
    /// </summary>
    private sealed class Sample
    {
        public Inner inner = new();
        public AudioClip? clip = null;
        public List<Inner> items = new();
    }

    private sealed class Inner { public int value = 0; }

    /// <summary>
    /// Compares the bare type name, without namespace, and takes the first type that is not
    /// abstract. The game's assembly is searched before the engine's, so its type wins when both
    /// have the name; null means neither has it.
    /// </summary>
    private static Type? RecordType(string name)
    {
        foreach (var assembly in new[] { typeof(Game.Vehicle.Velk_Settings).Assembly, typeof(EngineObject).Assembly })
            foreach (var t in assembly.GetTypes())
                if (t.Name == name && !t.IsAbstract) return t;
        return null;
    }

    /// <summary>
    /// Recursive step of the lint, where the order of the cases matters: a string is also a
    /// sequence of characters and a dictionary also a sequence of pairs, so each must be dealt with
    /// in its own way. Only keys and names are judged; a number where a record is expected adds no
    /// problem.
    /// </summary>
    private static void Check(JsonElement json, Type type, string path, List<string> problems)
    {
        // An optional value is checked as the type it wraps, so a float? counts as a float.
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            // Engine objects are written as names. An empty string or a value that is no string
            // names nothing and is passed over.
            if (json.ValueKind == JsonValueKind.String && json.GetString() is { Length: > 0 } name
                && Resources.FindRegistered(name, type) == null)
                problems.Add(path + ": no " + type.Name + " named \"" + name + "\" is registered");
            return;
        }
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) || type == typeof(object)) return;
        // The JSON keys are lower case while the members of these types are X, Y, Z and W, so the
        // general member lookup would reject every one of them.
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
        {
            if (json.ValueKind == JsonValueKind.Object)
                foreach (var p in json.EnumerateObject())
                    if (p.Name is not ("x" or "y" or "z" or "w")) problems.Add(path + ": unknown key \"" + p.Name + "\"");
            return;
        }
        if (json.ValueKind == JsonValueKind.Array)
        {
            // The index goes into the path, as in "Sample.items[0]", so a fault can be found in a
            // long list.
            var element = ElementType(type);
            if (element == null) return;
            int i = 0;
            foreach (var item in json.EnumerateArray()) Check(item, element, path + "[" + i++ + "]", problems);
            return;
        }
        if (json.ValueKind != JsonValueKind.Object) return;
        // Must come before the member lookup: the keys of a dictionary are data, so any key is
        // accepted and only the values are checked.
        if (DictionaryValueType(type) is { } valueType)
        {
            foreach (var p in json.EnumerateObject()) Check(p.Value, valueType, path + "." + p.Name, problems);
            return;
        }
        var members = Members(type);
        foreach (var p in json.EnumerateObject())
        {
            if (!members.TryGetValue(p.Name, out var memberType)) problems.Add(path + ": unknown key \"" + p.Name + "\"");
            else Check(p.Value, memberType, path + "." + p.Name, problems);
        }
    }

    /// <summary>
    /// GetInterfaces leaves out the type itself, so it is appended for a field declared as
    /// IEnumerable&lt;T&gt;. List&lt;Inner&gt; gives Inner, and a type that is no sequence gives
    /// null.
    /// </summary>
    private static Type? ElementType(Type type)
    {
        if (type.IsArray) return type.GetElementType();
        var list = type.GetInterfaces().Append(type)
            .FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IEnumerable<>));
        return list?.GetGenericArguments()[0];
    }

    /// <summary>
    /// Takes the second type argument, so a Dictionary&lt;string, float&gt; gives float. Null tells
    /// Check to treat the type as a record.
    /// </summary>
    private static Type? DictionaryValueType(Type type)
    {
        var dict = type.GetInterfaces().Append(type)
            .FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));
        return dict?.GetGenericArguments()[1];
    }

    /// <summary>What the game's JSON reads: public fields, private [SerializeField] ones, public get+set properties.</summary>
    private static Dictionary<string, Type> Members(Type type)
    {
        var members = new Dictionary<string, Type>(StringComparer.Ordinal);
        // Goes up the base types one by one, because reflection on a derived type does not return
        // the private fields of its bases. TryAdd keeps the first entry, so the most derived
        // member wins over a hidden one of the same name.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly fields and those marked NonSerialized are left out, so a key naming one
                // is reported as unknown.
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), false)) members.TryAdd(f.Name, f.FieldType);
            }
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (p.GetMethod is { IsPublic: true } && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
                    members.TryAdd(p.Name, p.PropertyType);
        }
        return members;
    }
}
