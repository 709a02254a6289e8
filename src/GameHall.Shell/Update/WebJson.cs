using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace GameHall.Shell.Update;

/// <summary>
/// Writing the records sent to the hosting page, and reading its answers: what the page sends is
/// untrusted, so every read says whether the member was there with the right kind of value.
/// </summary>
public static class WebJson
{
    /// <summary>Longest page message read; anything longer is rejected unread.</summary>
    public const int MaxMessageLength = 1 << 20;

    /// <summary>Most entries of an address list taken from one answer.</summary>
    public const int MaxDataEntries = 10_000;

    internal static string Write(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            write(writer);
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The JSON object of a page message, or null (with the reason) when it is none.</summary>
    public static JsonObject? ParseObject(string? text, out string error)
    {
        error = string.Empty;
        if (string.IsNullOrEmpty(text))
        {
            error = "empty message";
            return null;
        }

        if (text.Length > MaxMessageLength)
        {
            error = "message longer than " + MaxMessageLength + " characters";
            return null;
        }

        try
        {
            if (JsonNode.Parse(text) is JsonObject obj)
            {
                return obj;
            }

            error = "not a JSON object";
            return null;
        }
        catch (JsonException ex)
        {
            error = "not JSON: " + ex.Message;
            return null;
        }
    }

    /// <summary>A whole number given as a JSON number or as a string of digits (an optional leading "-").</summary>
    public static bool TryGetInt(JsonObject obj, string name, out int value)
    {
        value = 0;
        if (!obj.TryGetPropertyValue(name, out var node) || node is not JsonValue v)
        {
            return false;
        }

        switch (v.GetValueKind())
        {
            case JsonValueKind.Number:
                return v.TryGetValue(out value);
            case JsonValueKind.String:
                var s = v.GetValue<string>();
                return s.Length is > 0 and <= 11
                    && s.AsSpan(s[0] == '-' ? 1 : 0).ContainsAnyExceptInRange('0', '9') is false
                    && int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
            default:
                return false;
        }
    }

    /// <summary>A number 0 to 1 or more, given as a JSON number or a string of a decimal number.</summary>
    public static bool TryGetFloat(JsonObject obj, string name, out float value)
    {
        value = 0;
        if (!obj.TryGetPropertyValue(name, out var node) || node is not JsonValue v)
        {
            return false;
        }

        double d;
        switch (v.GetValueKind())
        {
            case JsonValueKind.Number:
                if (!v.TryGetValue(out d))
                {
                    return false;
                }

                break;
            case JsonValueKind.String:
                if (!double.TryParse(v.GetValue<string>(), NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out d))
                {
                    return false;
                }

                break;
            default:
                return false;
        }

        if (!double.IsFinite(d))
        {
            return false;
        }

        value = (float)d;
        return true;
    }

    /// <summary>A JSON boolean; anything else (a string "true", a number) is not one.</summary>
    public static bool TryGetBool(JsonObject obj, string name, out bool value)
    {
        value = false;
        if (!obj.TryGetPropertyValue(name, out var node) || node is not JsonValue v)
        {
            return false;
        }

        var kind = v.GetValueKind();
        if (kind is not (JsonValueKind.True or JsonValueKind.False))
        {
            return false;
        }

        value = kind == JsonValueKind.True;
        return true;
    }

    /// <summary>The "name"/"data" pairs of an address list; entries that are not two strings are skipped.</summary>
    public static List<(string Name, string Address)> ReadAddressList(JsonObject obj, string name)
    {
        var list = new List<(string, string)>();
        if (!obj.TryGetPropertyValue(name, out var node) || node is not JsonArray array)
        {
            return list;
        }

        foreach (var entry in array)
        {
            if (list.Count >= MaxDataEntries)
            {
                break;
            }

            if (entry is JsonObject e
                && e.TryGetPropertyValue("name", out var n) && n is JsonValue nv && nv.GetValueKind() == JsonValueKind.String
                && e.TryGetPropertyValue("data", out var d) && d is JsonValue dv && dv.GetValueKind() == JsonValueKind.String)
            {
                list.Add((nv.GetValue<string>(), dv.GetValue<string>()));
            }
        }

        return list;
    }
}
