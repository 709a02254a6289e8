/*
 * Parses the JSON text into traces whose points are already in the raw integer form that
 * FormationFile writes. Parse checks the document and hands each array element to ParseTrace,
 * which gathers points in pixels through a FormationSampler and converts them with Raw at the end.
 * Sampled curves are thus rounded once, after all their arithmetic. The checks made here report
 * bad input as a ContentBuildException naming the file and, where known, the trace.
 */
using System.Globalization;
using System.Text.Json;

namespace GameHall.ContentBuilder.Formation;

/// <summary>
/// The readable source of a formation file ("*.formation.json" among a game's phone files). Values
/// are design pixels (1560 x 960, origin top left, y down; z as the file stores it). Each trace has
/// an "id", an "interval" in milliseconds and either "points" (with optional "targets", one per
/// point: null or a point to turn toward) or a "start" and "segments" sampled at the interval:
/// line (to), arc (center, degrees), sine (to, amplitude, waves) and bezier (c1, c2, to), each with
/// its "seconds". A 3D file ("is3D": true) writes depth for traces with "depth": true.
/// </summary>
public static class FormationSource
{
    public const string Suffix = ".formation.json";

    public static (bool Is3D, List<FormationTrace> Traces) Parse(string json, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new ContentBuildException(file, "is not valid JSON: " + ex.Message, ex);
        }

        // Elements are views into the document and unusable once it is disposed, so the traces
        // returned hold plain integers.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("traces", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                throw new ContentBuildException(file, "needs an object with a \"traces\" array");
            }

            // Only the JSON literal true counts; a missing flag, 1 or "true" means a 2D file.
            var is3D = root.TryGetProperty("is3D", out var flag) && flag.ValueKind == JsonValueKind.True;
            var traces = new List<FormationTrace>();
            var ids = new HashSet<int>();
            foreach (var t in list.EnumerateArray())
            {
                var trace = ParseTrace(t, is3D, file, traces.Count);
                if (!ids.Add(trace.Id))
                {
                    throw new ContentBuildException(file, "trace " + trace.Id + " appears twice");
                }

                traces.Add(trace);
            }

            return (is3D, traces);
        }
    }

    private static FormationTrace ParseTrace(JsonElement t, bool is3D, string file, int index)
    {
        // The zero-based position stands in for the name in messages until the ID has been read.
        var where = "trace #" + index;
        if (t.ValueKind != JsonValueKind.Object || !t.TryGetProperty("id", out var idValue) || !idValue.TryGetInt32(out var id))
        {
            throw new ContentBuildException(file, where + " needs an integer \"id\"");
        }

        where = "trace " + id;
        // The lower bound also keeps the sampler from dividing by a zero interval, and the upper
        // one makes the later casts to int lossless.
        if (!t.TryGetProperty("interval", out var iv) || !iv.TryGetInt64(out var interval) || interval < 1 || interval > FormationFile.MaxIntervalMs)
        {
            throw new ContentBuildException(file, where + ": the \"interval\" must be a whole number of milliseconds from 1 to " + FormationFile.MaxIntervalMs + " (it is stored in 16 bits)");
        }

        // Both flags are needed; otherwise a z given in the points is read but not written to the
        // records.
        var depth = is3D && t.TryGetProperty("depth", out var d) && d.ValueKind == JsonValueKind.True;
        var sampler = new FormationSampler((int)interval, file, where);
        List<double[]?>? targets = null;
        // "points" wins when a trace also has "start" and "segments", and "targets" is looked at
        // only in this branch.
        if (t.TryGetProperty("points", out var points))
        {
            foreach (var p in Array(points, file, where + " \"points\""))
            {
                sampler.Add(Point(p, file, where));
            }

            if (t.TryGetProperty("targets", out var tv))
            {
                // Nulls stay in the list so that index i keeps matching point i.
                targets = [.. Array(tv, file, where + " \"targets\"").Select(e => e.ValueKind == JsonValueKind.Null ? null : Point(e, file, where))];
                if (targets.Count != sampler.Points.Count)
                {
                    throw new ContentBuildException(file, where + " has " + targets.Count + " targets for " + sampler.Points.Count + " points");
                }
            }
        }
        else if (t.TryGetProperty("start", out var start) && t.TryGetProperty("segments", out var segments))
        {
            sampler.Add(Point(start, file, where));
            foreach (var s in Array(segments, file, where + " \"segments\""))
            {
                sampler.Segment(s);
            }
        }
        else
        {
            throw new ContentBuildException(file, where + " needs \"points\" or a \"start\" with \"segments\"");
        }

        // One real target makes the whole trace oriented, with markers for its null entries; a
        // list of nulls alone gives type 0 and no target values.
        var type = (byte)(targets is not null && targets.Any(x => x is not null) ? 1 : 0);
        var traceType = (byte)(depth ? 1 : 0);
        var records = new List<int[]>(sampler.Points.Count);
        // The order x, y, z, target x, y, z and the resulting length of 2, 3, 4 or 6 must agree
        // with FormationFile.ValuesPerPoint, or Write throws. With depth, point [10, 20.5, 3] and
        // a null target become 100000, 205000, 30000, 999990000, 999990000, 0.
        for (var i = 0; i < sampler.Points.Count; i++)
        {
            var p = sampler.Points[i];
            var r = new List<int> { Raw(p[0], file, where), Raw(p[1], file, where) };
            if (depth)
            {
                r.Add(Raw(p[2], file, where));
            }

            if (type == 1)
            {
                var target = targets![i];
                r.Add(target is null ? FormationFile.NoTarget : Raw(target[0], file, where));
                r.Add(target is null ? FormationFile.NoTarget : Raw(target[1], file, where));
                if (depth)
                {
                    r.Add(target is null ? 0 : Raw(target[2], file, where));
                }
            }

            records.Add([.. r]);
        }

        // Reached by an empty "points" array; the other form always has its start, so empty
        // "segments" give a trace of one point.
        if (records.Count == 0)
        {
            throw new ContentBuildException(file, where + " has no points");
        }

        return new FormationTrace(id, (int)interval, type, traceType, records);
    }

    /// <summary>
    /// Not an iterator method, so a wrong kind throws at the call and not at the first step of the
    /// loop.
    /// </summary>
    internal static IEnumerable<JsonElement> Array(JsonElement e, string file, string where) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new ContentBuildException(file, where + " must be an array");

    /// <summary>[x, y] or [x, y, z]; z is 0 when left out.</summary>
    internal static double[] Point(JsonElement e, string file, string where)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() is < 2 or > 3 || e.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
        {
            throw new ContentBuildException(file, where + ": a point is an array of 2 or 3 numbers, not " + e.GetRawText());
        }

        var v = e.EnumerateArray().Select(x => x.GetDouble()).ToArray();
        return [v[0], v[1], v.Length > 2 ? v[2] : 0];
    }

    /// <summary>
    /// Scales by 10000 and rounds: 1.23456 becomes 12346. The int range allows about ±214748.36
    /// pixels, and beyond that the value is refused instead of wrapping in the cast.
    /// </summary>
    private static int Raw(double value, string file, string where)
    {
        var raw = Math.Round(value * 10000.0);
        if (!double.IsFinite(raw) || raw < int.MinValue || raw > int.MaxValue)
        {
            throw new ContentBuildException(file, where + ": " + value.ToString(CultureInfo.InvariantCulture) + " does not fit a fixed-point value of four decimals");
        }

        return (int)raw;
    }
}
