using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Hookline.Engine;

/// <summary>
/// JSON of plain records by field name: public fields (and fields marked [JsonInclude]) in
/// declaration order, base class first; properties are left out unless marked [JsonInclude].
/// Enums are written as their numbers. The same record always gives the same text.
/// </summary>
public static class Json
{
    private static readonly JsonSerializerOptions Compact = CreateOptions(false);
    private static readonly JsonSerializerOptions Pretty = CreateOptions(true);

    public static JsonSerializerOptions Options => Compact;

    public static string ToJson(object? record, bool pretty = false) =>
        record is null ? "null" : JsonSerializer.Serialize(record, record.GetType(), pretty ? Pretty : Compact);

    /// <summary>Reads a new record; throws <see cref="JsonException"/> on malformed text.</summary>
    public static T FromJson<T>(string text) =>
        JsonSerializer.Deserialize<T>(text, Compact) ?? throw new JsonException("The text holds null, not a record.");

    public static object FromJson(string text, Type type) =>
        JsonSerializer.Deserialize(text, type, Compact) ?? throw new JsonException("The text holds null, not a record.");

    /// <summary>Reads a record or returns false with the reason, never throwing.</summary>
    public static bool TryFromJson<T>(string? text, out T? record, out string? error)
    {
        record = default;
        error = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "empty text";
            return false;
        }

        try
        {
            record = FromJson<T>(text);
            return true;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Reads <paramref name="text"/> over an existing record: keys present set their fields, absent
    /// keys keep the values, unknown keys are ignored. Throws <see cref="JsonException"/> when the
    /// text is not a JSON object or a value does not fit its field.
    /// </summary>
    public static void FromJsonOverwrite(string text, object target)
    {
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = false });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("The text is not a JSON object.");
        }

        var info = Compact.GetTypeInfo(target.GetType());
        foreach (var prop in info.Properties)
        {
            if (prop.Set is null || !doc.RootElement.TryGetProperty(prop.Name, out var value))
            {
                continue;
            }

            prop.Set(target, value.Deserialize(prop.PropertyType, Compact));
        }
    }

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(FieldsOnly);
        var options = new JsonSerializerOptions
        {
            WriteIndented = indented,
            IncludeFields = true,
            TypeInfoResolver = resolver,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            PropertyNameCaseInsensitive = false,
            IgnoreReadOnlyFields = true,
            IgnoreReadOnlyProperties = true,
        };
        options.MakeReadOnly();
        return options;
    }

    private static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        var kept = new List<(JsonPropertyInfo Prop, int Depth, int Token)>();
        foreach (var prop in info.Properties)
        {
            var member = prop.AttributeProvider as MemberInfo;
            var explicitlyIncluded = member?.GetCustomAttribute<JsonIncludeAttribute>() is not null;
            if (member is PropertyInfo && !explicitlyIncluded)
            {
                continue;
            }

            kept.Add((prop, Depth(member?.DeclaringType), member?.MetadataToken ?? 0));
        }

        info.Properties.Clear();
        var order = 0;
        foreach (var (prop, _, _) in kept.OrderBy(k => k.Depth).ThenBy(k => k.Token))
        {
            prop.Order = order++;
            info.Properties.Add(prop);
        }
    }

    private static int Depth(Type? type)
    {
        var d = 0;
        for (var t = type?.BaseType; t is not null; t = t.BaseType)
        {
            d++;
        }

        return d;
    }
}
