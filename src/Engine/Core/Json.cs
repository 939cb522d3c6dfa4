using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>
/// The JSON serialiser for plain records. A record's members are its public fields, its private
/// fields marked <see cref="SerializeFieldAttribute"/>, and its public get+set properties, written in
/// declaration order (base class first). <c>[NonSerialized]</c> and readonly fields are skipped.
/// Enums are numbers; vectors and quaternions are {"x","y","z"(,"w")}, <see cref="Color"/> {"r","g","b","a"}.
/// Floats round-trip exactly; NaN and ±Infinity are written as the strings "NaN", "Infinity" and
/// "-Infinity" and read back as such, so no value is lost.
/// Reading never throws: bad text logs one error and reports failure. Members missing from the text
/// keep the values the record's constructor gave them; unknown members are ignored.
/// </summary>
public static class Json
{
    private static readonly JsonSerializerOptions Compact = CreateOptions(pretty: false);
    private static readonly JsonSerializerOptions Pretty = CreateOptions(pretty: true);

    /// <summary>The record as JSON; pretty text has one member per line, indented 4 spaces.
    /// Null gives "", and so does a value that can't be written (logged).</summary>
    public static string ToJson(object? value, bool pretty = false)
    {
        if (value == null) return "";
        try
        {
            return JsonSerializer.Serialize(value, value.GetType(), pretty ? Pretty : Compact);
        }
        catch (Exception e)
        {
            Log.Error("[Json] Couldn't write " + value.GetType().Name + " as JSON: " + e.Message);
            return "";
        }
    }

    /// <summary>Reads a new T from the text; false (and an error line) when the text holds no T.</summary>
    public static bool TryFromJson<T>(string? text, [MaybeNullWhen(false)] out T value)
    {
        if (TryRead(text, typeof(T), out var obj, out var error))
        {
            value = (T)obj;
            return true;
        }
        Log.Error("[Json] Couldn't read " + typeof(T).Name + " from JSON: " + error);
        value = default;
        return false;
    }

    /// <summary>
    /// Reads a new T from the text without logging; on failure <paramref name="error"/> holds the
    /// reader's message, for callers that report bad text in their own words.
    /// </summary>
    public static bool TryFromJson<T>(string? text, [MaybeNullWhen(false)] out T value, out string error)
    {
        if (TryRead(text, typeof(T), out var obj, out error))
        {
            value = (T)obj;
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>A new T read from the text, or default (with an error line) when that fails.</summary>
    public static T? FromJson<T>(string? text) => TryFromJson<T>(text, out var value) ? value : default;

    /// <summary>
    /// Sets the members found in the text on an existing object; members the text lacks keep their
    /// current values, also inside nested records. Nothing is changed when the text is bad.
    /// </summary>
    public static bool TryFromJsonOverwrite(string? text, object target)
    {
        if (target == null || target.GetType().IsValueType)
        {
            Log.Error("[Json] Couldn't overwrite from JSON: the target must be an object, not " + (target?.GetType().Name ?? "null"));
            return false;
        }
        var typeName = target.GetType().Name;
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Error("[Json] Couldn't read " + typeName + " from JSON: the text is empty");
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, DocumentOptions);
            // Everything is parsed before anything is set, so a type error half way leaves the target as it was.
            var assignments = new List<(JsonPropertyInfo Member, object Owner, object? Value)>();
            CollectOverwrite(doc.RootElement, target, assignments);
            foreach (var (member, owner, value) in assignments)
                member.Set!(owner, value);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("[Json] Couldn't read " + typeName + " from JSON: " + e.Message);
            return false;
        }
    }

    /// <summary>A deep copy made by a JSON round trip (members that aren't serialised get their defaults).</summary>
    public static T? Clone<T>(T value)
    {
        if (value == null) return default;
        var type = value.GetType();
        try
        {
            var bytes = JsonSerializer.SerializeToUtf8Bytes(value, type, Compact);
            return (T?)JsonSerializer.Deserialize(bytes, type, Compact);
        }
        catch (Exception e)
        {
            Log.Error("[Json] Couldn't clone " + type.Name + ": " + e.Message);
            return default;
        }
    }

    /// <summary>Reads without logging, for callers that report the failure in their own words.</summary>
    internal static bool TryRead(string? text, Type type, [NotNullWhen(true)] out object? value, out string error)
    {
        value = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "the text is empty";
            return false;
        }
        try
        {
            value = JsonSerializer.Deserialize(text, type, Compact);
        }
        catch (Exception e)
        {
            error = e.Message;
            return false;
        }
        if (value == null)
        {
            error = "the text holds null";
            return false;
        }
        error = "";
        return true;
    }

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private static void CollectOverwrite(JsonElement json, object target, List<(JsonPropertyInfo, object, object?)> into)
    {
        var info = Compact.GetTypeInfo(target.GetType());
        if (info.Kind != JsonTypeInfoKind.Object)
            throw new JsonException(target.GetType().Name + " is not a record");
        if (json.ValueKind != JsonValueKind.Object)
            throw new JsonException("expected an object for " + target.GetType().Name + ", found " + json.ValueKind);
        foreach (var item in json.EnumerateObject())
        {
            JsonPropertyInfo? member = null;
            foreach (var p in info.Properties)
                if (p.Name == item.Name) { member = p; break; }
            if (member?.Set == null) continue;

            var current = member.Get?.Invoke(target);
            if (item.Value.ValueKind == JsonValueKind.Object && current != null && !current.GetType().IsValueType
                && Compact.GetTypeInfo(current.GetType()).Kind == JsonTypeInfoKind.Object)
            {
                CollectOverwrite(item.Value, current, into);
                continue;
            }
            into.Add((member, target, item.Value.Deserialize(member.PropertyType, Compact)));
        }
    }

    private static JsonSerializerOptions CreateOptions(bool pretty)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            // Saved text stays readable: no \u escapes for quotes, '+', '<' or non-ASCII letters.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            WriteIndented = pretty,
            IndentSize = 4,
            NewLine = "\n",
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { RecordMembers } },
        };
        options.Converters.Add(new Vector2Converter());
        options.Converters.Add(new Vector3Converter());
        options.Converters.Add(new Vector4Converter());
        options.Converters.Add(new QuaternionConverter());
        options.Converters.Add(new EngineObjectConverterFactory());
        options.MakeReadOnly();
        return options;
    }

    /// <summary>Turns the serialiser's default member list into the record members described above.</summary>
    private static void RecordMembers(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;

        for (int i = info.Properties.Count - 1; i >= 0; i--)
            if (!IsRecordMember(info.Properties[i].AttributeProvider))
                info.Properties.RemoveAt(i);

        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in info.Properties) names.Add(p.Name);
        for (var t = info.Type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsDefined(typeof(SerializeFieldAttribute), false) || !IsRecordMember(f)) continue;
                if (!names.Add(f.Name)) continue; // a derived member of that name wins
                var p = info.CreateJsonPropertyInfo(f.FieldType, f.Name);
                p.Get = f.GetValue;
                p.Set = f.SetValue;
                p.AttributeProvider = f;
                info.Properties.Add(p);
            }
        }

        var ordered = info.Properties.OrderBy(p => DeclarationKey(p.AttributeProvider as MemberInfo)).ToList();
        info.Properties.Clear();
        for (int i = 0; i < ordered.Count; i++)
        {
            ordered[i].Order = i;
            info.Properties.Add(ordered[i]);
        }

        // A record with only a private parameterless constructor still gets its field initialisers.
        if (info.CreateObject == null && !info.Type.IsValueType && !info.Type.IsAbstract
            && info.Type.GetConstructors().Length == 0)
        {
            var ctor = info.Type.GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
            if (ctor != null) info.CreateObject = () => ctor.Invoke(null);
        }
    }

    private static bool IsRecordMember(ICustomAttributeProvider? member) => member switch
    {
        FieldInfo f => !f.IsStatic && !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute), false),
        PropertyInfo p => p.GetMethod is { IsPublic: true, IsStatic: false } && p.SetMethod is { IsPublic: true }
                          && p.GetIndexParameters().Length == 0,
        _ => false,
    };

    /// <summary>
    /// Sort key giving declaration order: base classes first, then fields and auto-properties by their
    /// (backing) field's metadata row, which the compiler emits in source order; other properties after.
    /// </summary>
    private static (int Depth, int Group, int Token) DeclarationKey(MemberInfo? member)
    {
        if (member?.DeclaringType is not { } declaring) return (int.MaxValue, 0, 0);
        int depth = 0;
        for (var t = declaring.BaseType; t != null; t = t.BaseType) depth++;
        if (member is FieldInfo) return (depth, 0, member.MetadataToken);
        var backing = declaring.GetField("<" + member.Name + ">k__BackingField",
            BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        return backing != null ? (depth, 0, backing.MetadataToken) : (depth, 1, member.MetadataToken);
    }

    // ---- System.Numerics types as {"x","y","z","w"} ----

    private static void WriteFloat(Utf8JsonWriter writer, string name, float value)
    {
        if (float.IsFinite(value)) writer.WriteNumber(name, value);
        else writer.WriteString(name, float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
    }

    private static float ReadFloat(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Number) return reader.GetSingle();
        if (reader.TokenType == JsonTokenType.String)
        {
            if (reader.ValueTextEquals("NaN")) return float.NaN;
            if (reader.ValueTextEquals("Infinity")) return float.PositiveInfinity;
            if (reader.ValueTextEquals("-Infinity")) return float.NegativeInfinity;
        }
        throw new JsonException("expected a number, found " + reader.TokenType);
    }

    /// <summary>
    /// Reads {"x":..,"y":..,"z":..,"w":..} into v; other members are skipped. Every one of the first
    /// <paramref name="count"/> components must be there: a torn key read as 0 would put a car at the
    /// origin or give a rotation of length 0, so the record is refused instead.
    /// </summary>
    private static Vector4 ReadComponents(ref Utf8JsonReader reader, Type type, int count)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException("expected an object for " + type.Name + ", found " + reader.TokenType);
        var v = Vector4.Zero;
        int found = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            int index = reader.ValueTextEquals("x") ? 0 : reader.ValueTextEquals("y") ? 1
                : reader.ValueTextEquals("z") ? 2 : reader.ValueTextEquals("w") ? 3 : -1;
            reader.Read();
            if (index < 0) { reader.Skip(); continue; }
            v[index] = ReadFloat(ref reader);
            found |= 1 << index;
        }
        for (int i = 0; i < count; i++)
            if ((found & (1 << i)) == 0)
                throw new JsonException(type.Name + " lacks its \"" + "xyzw"[i] + "\"");
        return v;
    }

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadComponents(ref reader, typeToConvert, 2);
            return new Vector2(v.X, v.Y);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            WriteFloat(writer, "x", value.X);
            WriteFloat(writer, "y", value.Y);
            writer.WriteEndObject();
        }
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadComponents(ref reader, typeToConvert, 3);
            return new Vector3(v.X, v.Y, v.Z);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            WriteFloat(writer, "x", value.X);
            WriteFloat(writer, "y", value.Y);
            WriteFloat(writer, "z", value.Z);
            writer.WriteEndObject();
        }
    }

    private sealed class Vector4Converter : JsonConverter<Vector4>
    {
        public override Vector4 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            ReadComponents(ref reader, typeToConvert, 4);

        public override void Write(Utf8JsonWriter writer, Vector4 value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            WriteFloat(writer, "x", value.X);
            WriteFloat(writer, "y", value.Y);
            WriteFloat(writer, "z", value.Z);
            WriteFloat(writer, "w", value.W);
            writer.WriteEndObject();
        }
    }

    private sealed class QuaternionConverter : JsonConverter<Quaternion>
    {
        public override Quaternion Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadComponents(ref reader, typeToConvert, 4);
            return new Quaternion(v.X, v.Y, v.Z, v.W);
        }

        public override void Write(Utf8JsonWriter writer, Quaternion value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            WriteFloat(writer, "x", value.X);
            WriteFloat(writer, "y", value.Y);
            WriteFloat(writer, "z", value.Z);
            WriteFloat(writer, "w", value.W);
            writer.WriteEndObject();
        }
    }

    /// <summary>
    /// Engine objects (clips, templates, materials) are written as their name and read back from the
    /// assets registered in code under that name, so a settings file can point at generated content.
    /// A plain data asset (a physics material) may also be written inline as an object.
    /// </summary>
    private sealed class EngineObjectConverterFactory : JsonConverterFactory
    {
        public override bool CanConvert(Type t) => typeof(EngineObject).IsAssignableFrom(t);

        public override JsonConverter CreateConverter(Type t, JsonSerializerOptions options) =>
            (JsonConverter)Activator.CreateInstance(typeof(EngineObjectConverter<>).MakeGenericType(t))!;
    }

    private sealed class EngineObjectConverter<T> : JsonConverter<T> where T : EngineObject
    {
        public override bool HandleNull => true;

        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            if (reader.TokenType == JsonTokenType.StartObject) return JsonSerializer.Deserialize<T>(ref reader, Inline(options));
            if (reader.TokenType != JsonTokenType.String) { reader.Skip(); return null; }
            var name = reader.GetString();
            return string.IsNullOrEmpty(name) ? null : Resources.FindRegistered(name, typeToConvert) as T;
        }

        private static JsonSerializerOptions? _inline;

        // The same options without this converter, so an inline object reads as a plain record.
        private static JsonSerializerOptions Inline(JsonSerializerOptions options)
        {
            if (_inline != null) return _inline;
            var o = new JsonSerializerOptions(options);
            for (int i = o.Converters.Count - 1; i >= 0; i--)
                if (o.Converters[i] is EngineObjectConverterFactory) o.Converters.RemoveAt(i);
            o.MakeReadOnly();
            return _inline = o;
        }

        public override void Write(Utf8JsonWriter writer, T? value, JsonSerializerOptions options)
        {
            if (value) writer.WriteStringValue(value.Name);
            else writer.WriteNullValue();
        }
    }
}
