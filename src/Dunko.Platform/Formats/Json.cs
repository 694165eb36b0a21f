using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Dunko.Platform;

/// <summary>
/// JSON for plain records: public fields and properties in the order they are declared, compact
/// output, plain escaping (quotes, backslash, control characters; other text as it is). Reading
/// takes any valid JSON, ignores members the record does not have and leaves missing ones at
/// what the record's parameterless constructor sets (or their zero value when it has none).
/// </summary>
public static class Json
{
    private static readonly JsonSerializerOptions Options = CreateOptions();

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    public static string Write(object value, Type type) => JsonSerializer.Serialize(value, type, Options);

    /// <summary>Parses a record; invalid JSON or a value of the wrong shape throws <see cref="JsonException"/>.</summary>
    public static T Read<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        T? value;
        try { value = JsonSerializer.Deserialize<T>(json, Options); }
        catch (ArgumentException e)
        {
            // Text with a lone surrogate has no UTF-8 form: damaged, not a reason to crash.
            throw new JsonException($"The text is not valid JSON: {e.Message}", e);
        }
        return value ?? throw new JsonException($"The JSON text holds null, not a {typeof(T).Name}.");
    }

    /// <summary>Parses a record from UTF-8 bytes; invalid UTF-8 is a <see cref="JsonException"/> as well.</summary>
    public static T ReadUtf8<T>(ReadOnlySpan<byte> utf8) =>
        JsonSerializer.Deserialize<T>(utf8, Options)
            ?? throw new JsonException($"The JSON text holds null, not a {typeof(T).Name}.");

    /// <summary>The record as compact UTF-8 JSON.</summary>
    public static byte[] WriteUtf8<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value, Options);

    /// <summary>
    /// Builds what reading and writing a record type needs (reflection, generated member access,
    /// the code of its converters) ahead of its first use, by writing <paramref name="sample"/> and
    /// reading it back, as text and as UTF-8; the results are dropped. A host pays for it on a
    /// spare core while it starts. Safe on any thread, at the same time as reads and writes.
    /// </summary>
    public static void Prepare<T>(T sample) where T : class
    {
        ArgumentNullException.ThrowIfNull(sample);
        _ = Read<T>(Write(sample));
        _ = ReadUtf8<T>(WriteUtf8(sample));
    }

    public static object Read(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize(json, type, Options)
            ?? throw new JsonException($"The JSON text holds null, not a {type.Name}.");
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(DeclaredOrder);
        resolver.Modifiers.Add(CreateWithoutConstructor);
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            MaxDepth = 64,
            TypeInfoResolver = resolver,
        };
        options.MakeReadOnly();
        return options;
    }

    // Reflection lists properties before fields; sort by the metadata order of the fields so a
    // record that mixes both comes out as written. An auto-property sorts by its backing field.
    private static void DeclaredOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Properties.Count < 2) return;
        var sorted = info.Properties
            .Select((p, i) => (p, key: OrderKey(info.Type, p, i)))
            .OrderBy(x => x.key.depth).ThenBy(x => x.key.token).ThenBy(x => x.key.index)
            .Select(x => x.p).ToList();
        info.Properties.Clear();
        foreach (var p in sorted) info.Properties.Add(p);
    }

    private static (int depth, long token, int index) OrderKey(Type type, JsonPropertyInfo property, int index)
    {
        var member = property.AttributeProvider as MemberInfo;
        // Base class members first, as the runtime lays them out.
        var declaring = member?.DeclaringType;
        var depth = 0;
        for (var t = declaring?.BaseType; t != null; t = t.BaseType) depth++;
        long token = member switch
        {
            FieldInfo f => f.MetadataToken,
            PropertyInfo p => p.DeclaringType?.GetField($"<{p.Name}>k__BackingField",
                BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)?.MetadataToken
                ?? long.MaxValue / 2 + p.MetadataToken,
            _ => long.MaxValue,
        };
        return (depth, token, index);
    }

    // Game records have constructors with differently named parameters (_key) and no
    // parameterless one; they are filled member by member like any other record.
    private static void CreateWithoutConstructor(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.CreateObject != null) return;
        var type = info.Type;
        if (type.IsAbstract || type.IsInterface || type.IsValueType) return;
        if (type.GetConstructor(Type.EmptyTypes) != null) return;
        info.CreateObject = () => RuntimeHelpers.GetUninitializedObject(type);
    }
}
