using System.Globalization;

namespace GameHall.ContentBuilder.Formation;

/// <summary>Prints a formation file back as text: one line per trace header, one per point, values in design pixels.</summary>
public static class FormationDump
{
    /// <summary>Writes the dump; false when the file ends inside a record (the error is the last line).</summary>
    public static bool Write(ReadOnlySpan<byte> bytes, bool is3D, TextWriter output)
    {
        var (traces, error) = FormationFile.Read(bytes, is3D);
        foreach (var t in traces)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"trace {t.Id}: {t.Points.Count} points, interval {t.IntervalMs} ms, type {t.Type}, traceType {t.TraceType}"));
            var depth = is3D && t.TraceType == 1;
            for (var i = 0; i < t.Points.Count; i++)
            {
                var p = t.Points[i];
                var text = depth ? $"{V(p[0])} {V(p[1])} {V(p[2])}" : $"{V(p[0])} {V(p[1])}";
                if (t.Type == 1)
                {
                    var o = depth ? 3 : 2;
                    text += p[o] == FormationFile.NoTarget && p[o + 1] == FormationFile.NoTarget
                        ? " -> none"
                        : " -> " + V(p[o]) + " " + V(p[o + 1]) + (depth ? " " + V(p[o + 2]) : string.Empty);
                }

                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {i}: {text}"));
            }
        }

        if (error is not null)
        {
            output.WriteLine("error: " + error);
            return false;
        }

        return true;
    }

    private static string V(int raw) => (raw / 10000.0).ToString("0.####", CultureInfo.InvariantCulture);
}
