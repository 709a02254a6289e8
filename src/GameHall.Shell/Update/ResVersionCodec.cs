/*
 * Turns version files and stamps into ResVersionInfo and back into bytes. Decode parses the text
 * as one JSON object and copies over the keys it finds, each through Has and then ReadInt,
 * ReadLong or ReadText, so absent keys keep the defaults of ResVersionInfo and unknown keys are
 * ignored. Encode writes the full indented file, while EncodeStamp writes only the two version
 * numbers. Decode accepts the output of both once it is read as UTF-8 text. No state is kept
 * between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace GameHall.Shell.Update;

/// <summary>Reads and writes version files ("version_&lt;agent&gt;.json", "version.json") and the version stamp.</summary>
public static class ResVersionCodec
{
    /// <summary>
    /// UTF-8 form of U+FEFF, the character Decode strips. EncodeStamp puts it in front of its JSON;
    /// Encode does not.
    /// </summary>
    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// Decodes a version file or stamp. Numbers may be JSON numbers or texts of decimal digits.
    /// <paramref name="isDebug"/> is the value of "IsDebug" when the file holds that key.
    /// Anything that does not decode gives a <see cref="FormatException"/>.
    /// </summary>
    public static ResVersionInfo Decode(string text, out int? isDebug)
    {
        ArgumentNullException.ThrowIfNull(text);
        isDebug = null;
        // The JSON parser rejects a leading U+FEFF, so a stamp read with its mark kept would fail
        // here. Just one mark is removed.
        if (text.Length > 0 && text[0] == '\uFEFF')
        {
            text = text[1..];
        }

        JsonDocument document;
        try
        {
            // Strict JSON: empty text, comments and trailing commas fail, and are rethrown below
            // as FormatException.
            document = JsonDocument.Parse(text);
        }
        catch (JsonException ex)
        {
            throw new FormatException(ex.Message, ex);
        }

        using (document)
        {
            var root = document.RootElement;
            // TryGetProperty throws InvalidOperationException on an array or plain value, so the
            // root's kind is checked before any lookup.
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("The version file is not a JSON object.");
            }

            // A stamp fills just ResVersion and PhoneVersion; the rest stays at its default, for
            // example IsForceUpdate true.
            var info = new ResVersionInfo();
            if (Has(root, "HallVersion", out var v))
            {
                info.HallVersion = ReadInt(v, "HallVersion");
            }

            if (Has(root, "ResVersion", out v))
            {
                info.ResVersion = ReadInt(v, "ResVersion");
            }

            if (Has(root, "ResMd5", out v))
            {
                info.ResMd5 = ReadText(v, "ResMd5");
            }

            if (Has(root, "ResSize", out v))
            {
                info.ResSize = ReadLong(v, "ResSize");
            }

            if (Has(root, "PhoneVersion", out v))
            {
                info.PhoneVersion = ReadInt(v, "PhoneVersion");
            }

            if (Has(root, "PhoneMd5", out v))
            {
                info.PhoneMd5 = ReadText(v, "PhoneMd5");
            }

            if (Has(root, "PhoneSize", out v))
            {
                info.PhoneSize = ReadLong(v, "PhoneSize");
            }

            // Null tells the caller that the key is absent, which differs from a stored 0.
            if (Has(root, "IsDebug", out v))
            {
                isDebug = ReadInt(v, "IsDebug");
            }

            if (Has(root, "IsForceUpdate", out v))
            {
                // Only 1 means true: 0 or 2 gives false, while a missing key leaves the default
                // true.
                info.IsForceUpdate = ReadInt(v, "IsForceUpdate") == 1;
            }

            if (Has(root, "InstallPackVersion", out v))
            {
                info.InstallPackVersion = ReadInt(v, "InstallPackVersion");
            }

            if (Has(root, "UpdateTip", out v))
            {
                info.UpdateTip = ReadText(v, "UpdateTip");
            }

            if (Has(root, "InstallPackageUrl", out v))
            {
                info.InstallPackageUrl = ReadText(v, "InstallPackageUrl");
            }

            if (Has(root, "InstallPackageSha256", out v))
            {
                info.InstallPackageSha256 = ReadText(v, "InstallPackageSha256");
            }

            return info;
        }
    }

    /// <summary>
    /// Writes a version file with every key ("InstallPackageSha256" only when known), numbers as JSON
    /// numbers, UTF-8 without a byte-order mark.
    /// </summary>
    public static byte[] Encode(ResVersionInfo info, int? isDebug = null)
    {
        ArgumentNullException.ThrowIfNull(info);
        using var buffer = new MemoryStream();
        // The writer holds output back until it is disposed, so this block must close before the
        // buffer gets its final newline and is copied.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("HallVersion", info.HallVersion);
            w.WriteNumber("ResVersion", info.ResVersion);
            w.WriteString("ResMd5", info.ResMd5);
            w.WriteNumber("ResSize", info.ResSize);
            w.WriteNumber("PhoneVersion", info.PhoneVersion);
            w.WriteString("PhoneMd5", info.PhoneMd5);
            w.WriteNumber("PhoneSize", info.PhoneSize);
            if (isDebug is { } debug)
            {
                w.WriteNumber("IsDebug", debug);
            }

            // Stored as 1 or 0 because Decode reads this key as an integer; a JSON true would be
            // refused.
            w.WriteNumber("IsForceUpdate", info.IsForceUpdate ? 1 : 0);
            w.WriteNumber("InstallPackVersion", info.InstallPackVersion);
            w.WriteString("UpdateTip", info.UpdateTip);
            w.WriteString("InstallPackageUrl", info.InstallPackageUrl);
            // Leaving out an empty hash loses nothing, since Decode then keeps the empty default.
            if (info.InstallPackageSha256.Length > 0)
            {
                w.WriteString("InstallPackageSha256", info.InstallPackageSha256);
            }

            w.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>The version stamp of a game tree: byte-order mark, then {"ResVersion":r,"PhoneVersion":p}.</summary>
    public static byte[] EncodeStamp(int resVersion, int phoneVersion)
    {
        // EncodeStamp(12, 3) gives the mark, then {"ResVersion":12,"PhoneVersion":3}, with no
        // spaces or newline.
        var json = "{\"ResVersion\":" + resVersion.ToString(CultureInfo.InvariantCulture)
            + ",\"PhoneVersion\":" + phoneVersion.ToString(CultureInfo.InvariantCulture) + "}";
        return [.. Bom, .. Encoding.UTF8.GetBytes(json)];
    }

    /// <summary>
    /// Key names are case-sensitive, and of duplicate keys the last one counts. A key holding null
    /// is still found, so it fails in the readers instead of falling back to the default.
    /// </summary>
    private static bool Has(JsonElement root, string key, out JsonElement value) => root.TryGetProperty(key, out value);

    // A number's text or a string's content, parsed as a decimal integer; booleans and null fail.
    private static string NumberText(JsonElement v, string key) => v.ValueKind switch
    {
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.String => v.GetString()!,
        _ => throw new FormatException("\"" + key + "\" is " + v.ValueKind + ", not a number."),
    };

    /// <summary>
    /// Only a sign and digits pass: 12, "12" and "-3" do, while 1.0, 1e3, " 12", an empty text and
    /// 2147483648 (overflow) throw.
    /// </summary>
    private static int ReadInt(JsonElement v, string key) =>
        int.TryParse(NumberText(v, key), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException("\"" + key + "\" is not a decimal int32: " + v.GetRawText());

    /// <summary>
    /// Same rules with the int64 range, so a size such as 3000000000 is accepted.
    /// </summary>
    private static long ReadLong(JsonElement v, string key) =>
        long.TryParse(NumberText(v, key), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException("\"" + key + "\" is not a decimal int64: " + v.GetRawText());

    /// <summary>
    /// A number is kept exactly as written, so 1.50 becomes "1.50".
    /// </summary>
    private static string ReadText(JsonElement v, string key) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString()!,
        JsonValueKind.Number => v.GetRawText(),
        _ => throw new FormatException("\"" + key + "\" is " + v.ValueKind + ", not a text."),
    };
}
