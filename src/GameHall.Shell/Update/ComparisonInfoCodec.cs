using System.Globalization;
using System.Text;
using GameHall.Shell.Common;
using GameHall.Shell.Core;

namespace GameHall.Shell.Update;

/// <summary>
/// The MD5 list "ComparisonInfo.dm": records "name|Xpath|md5|size" separated by CR LF (or "$"),
/// where X is one character the reader drops, with the record "Phone_1234567890" between groups.
/// </summary>
public static class ComparisonInfoCodec
{
    public const string FileName = "ComparisonInfo.dm";

    /// <summary>The character this producer writes before every path.</summary>
    public const char PathLead = '/';

    /// <summary>
    /// Decodes a list into a map from path to record. A repeated path, a record with fewer than four
    /// fields, a size that is not a decimal integer, a path that is not a plain relative path (see
    /// <see cref="GamePath.Refusal"/>) or more records than <see cref="UpdateLimits.MaxComparisonInfoRecords"/>
    /// gives a <see cref="FormatException"/>.
    /// </summary>
    public static Dictionary<string, ABFileMD5Data> Decode(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > 0 && text[0] == '\uFEFF')
        {
            text = text[1..];
        }

        var result = new Dictionary<string, ABFileMD5Data>(StringComparer.Ordinal);
        foreach (var record in text.Replace("\r\n", "$", StringComparison.Ordinal).Split('$'))
        {
            if (record.Length == 0 || record == AppConst.ComparisonInfoSplitStr)
            {
                continue;
            }

            var fields = record.Split('|');
            if (fields.Length < 4)
            {
                throw new FormatException("The MD5 list record \"" + record + "\" has fewer than four fields.");
            }

            // The path field carries one leading character; an empty field has no path to drop it from.
            if (fields[1].Length == 0)
            {
                throw new FormatException("The MD5 list record \"" + record + "\" has an empty path field.");
            }

            if (!long.TryParse(fields[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var size))
            {
                throw new FormatException("The MD5 list record \"" + record + "\" has a size that is not a decimal integer.");
            }

            var path = fields[1][1..];
            if (GamePath.Refusal(path) is { } refusal)
            {
                throw new FormatException("The MD5 list record \"" + record + "\" has an unsafe path: " + refusal + ".");
            }

            if (size < 0)
            {
                throw new FormatException("The MD5 list record \"" + record + "\" has a negative size.");
            }

            if (result.Count >= UpdateLimits.MaxComparisonInfoRecords)
            {
                throw new FormatException("The MD5 list holds more than " + UpdateLimits.MaxComparisonInfoRecords + " records.");
            }

            var data = new ABFileMD5Data
            {
                SourceName = fields[0],
                SourcePath = path,
                FileMd5 = fields[2],
                Size = size,
            };
            if (!result.TryAdd(data.SourcePath, data))
            {
                throw new FormatException("The MD5 list names the path \"" + data.SourcePath + "\" twice.");
            }
        }

        return result;
    }

    /// <summary>
    /// Writes a list: the groups in order, the separator record between them, CR LF after every
    /// record. Names or paths that the format cannot carry give an <see cref="ArgumentException"/>.
    /// </summary>
    public static string Encode(params IReadOnlyList<IEnumerable<ABFileMD5Data>> groups)
    {
        ArgumentNullException.ThrowIfNull(groups);
        var text = new StringBuilder();
        var paths = new HashSet<string>(StringComparer.Ordinal);
        for (var g = 0; g < groups.Count; g++)
        {
            if (g > 0)
            {
                text.Append(AppConst.ComparisonInfoSplitStr).Append("\r\n");
            }

            foreach (var record in groups[g])
            {
                Check(record.SourceName, record);
                Check(record.SourcePath, record);
                if (record.SourcePath.Length == 0 || record.SourceName == AppConst.ComparisonInfoSplitStr || !paths.Add(record.SourcePath))
                {
                    throw new ArgumentException("The MD5 list cannot carry the record " + record + " (empty or repeated path).", nameof(groups));
                }

                if (record.FileMd5.Length != 32 || !record.FileMd5.All(char.IsAsciiHexDigitLower) || record.Size < 0)
                {
                    throw new ArgumentException("The record " + record + " needs a 32-digit lowercase MD5 and a size of 0 or more.", nameof(groups));
                }

                text.Append(record.SourceName).Append('|').Append(PathLead).Append(record.SourcePath).Append('|')
                    .Append(record.FileMd5).Append('|').Append(record.Size.ToString(CultureInfo.InvariantCulture)).Append("\r\n");
            }
        }

        return text.ToString();
    }

    private static void Check(string field, ABFileMD5Data record)
    {
        if (field.AsSpan().IndexOfAny("|$\r\n") >= 0)
        {
            throw new ArgumentException("The MD5 list cannot carry \"|\", \"$\" or line breaks in a name or path: " + record, nameof(record));
        }
    }
}
