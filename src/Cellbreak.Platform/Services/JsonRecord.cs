/*
 * Copies values from JSON text into an object's public instance fields, matched by exact,
 * case-sensitive name through reflection. FromJson makes the object and hands it to FillFromJson,
 * which parses the text, insists on a top-level object and sends each value that has a writable
 * field through Convert. Bad text and ill-fitting values surface as JsonRecordException, which
 * keeps the underlying exception inside where there is one.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Cellbreak.Platform;

/// <summary>The text handed in is not a flat JSON object that fits the record.</summary>
public sealed class JsonRecordException : Exception
{
    public JsonRecordException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Fills a record's public fields from a flat JSON object by field name. Keys without a field
/// are ignored, missing keys leave the field's default; anything else that does not fit throws.
/// </summary>
public static class JsonRecord
{
    /// <summary>
    /// The root object counts as level one, so three more nested levels parse; deeper text is
    /// rejected even under a key that would be ignored.
    /// </summary>
    private static readonly JsonDocumentOptions options = new() { MaxDepth = 4, CommentHandling = JsonCommentHandling.Disallow };

    public static T FromJson<T>(string json) where T : new()
    {
        var record = new T();
        FillFromJson(json, record);
        return record;
    }

    /// <summary>
    /// Keys are applied in document order, so the last of duplicate keys wins, and fields set
    /// before a failing key keep their new values.
    /// </summary>
    public static void FillFromJson(string json, object record)
    {
        if (json == null) throw new JsonRecordException("No JSON text.");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, options); }
        catch (JsonException e) { throw new JsonRecordException("Not JSON: " + e.Message, e); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonRecordException($"Expected a JSON object, found {doc.RootElement.ValueKind}.");
            var type = record.GetType();
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                var field = type.GetField(prop.Name, BindingFlags.Instance | BindingFlags.Public);
                // Runtime state marked [NonSerialized] is never taken from outside.
                if (field == null || field.IsInitOnly || field.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                field.SetValue(record, Convert(prop.Value, field.FieldType, prop.Name));
            }
        }
    }

    private static object? Convert(JsonElement v, Type t, string name)
    {
        try
        {
            if (t == typeof(string))
            {
                // A number is taken with its digits as written: 1.50 gives "1.50". Null is
                // accepted only for text fields; elsewhere it is a mismatch.
                return v.ValueKind switch
                {
                    JsonValueKind.String => v.GetString(),
                    JsonValueKind.Null => null,
                    JsonValueKind.Number => v.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => throw Mismatch(name, v, t),
                };
            }
            if (t == typeof(bool))
            {
                return v.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Mismatch(name, v, t),
                };
            }
            if (v.ValueKind != JsonValueKind.Number) throw Mismatch(name, v, t);
            // A fraction or out-of-range number, such as 1.5 or 3000000000 for an int, raises
            // FormatException, which the catch below rewraps with the field's name.
            if (t == typeof(int)) return v.GetInt32();
            if (t == typeof(long)) return v.GetInt64();
            if (t == typeof(float)) return (float)v.GetDouble();
            if (t == typeof(double)) return v.GetDouble();
        }
        catch (FormatException e) { throw new JsonRecordException($"Field '{name}': {e.Message}", e); }
        catch (InvalidOperationException e) { throw new JsonRecordException($"Field '{name}': {e.Message}", e); }
        // Reached only by a number aimed at an unlisted field type; other kinds of value have
        // already failed as a mismatch.
        throw new JsonRecordException($"Field '{name}' has a type ({t.Name}) that is not read from JSON.");
    }

    private static JsonRecordException Mismatch(string name, JsonElement v, Type t) =>
        new($"Field '{name}' expects {t.Name.ToLower(CultureInfo.InvariantCulture)}, found {v.ValueKind}.");
}
