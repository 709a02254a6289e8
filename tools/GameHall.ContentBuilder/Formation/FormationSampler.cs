/*
 * Turns a trace's path into a growing list of [x, y, z] points in design pixels. Given points go
 * straight in through Add; Segment picks a curve as a function of t from 0 to 1 and adds its
 * samples through the same method. Segments chain through the list itself, since each starts at
 * the last point held, so a start point must be added before the first one. The file and trace
 * names serve error messages.
 */
using System.Text.Json;

namespace GameHall.ContentBuilder.Formation;

/// <summary>Collects a trace's points: given ones, and segments sampled at the interval from where the trace stands.</summary>
internal sealed class FormationSampler
{
    private readonly double _interval;
    private readonly string _file;
    private readonly string _where;

    public FormationSampler(int intervalMs, string file, string where)
    {
        _interval = intervalMs / 1000.0;
        _file = file;
        _where = where;
    }

    public List<double[]> Points { get; } = [];

    public void Add(double[] p)
    {
        if (Points.Count >= FormationFile.MaxPoints)
        {
            throw new ContentBuildException(_file, _where + " has more than " + FormationFile.MaxPoints + " points (the count is stored in 16 bits)");
        }

        Points.Add(p);
    }

    public void Segment(JsonElement s)
    {
        var kind = s.TryGetProperty("type", out var k) ? k.GetString() : null;
        var seconds = Number(s, "seconds");
        // Rounds to the nearest whole count: 1 second at 30 ms is 33.3, so 33 samples. Half an
        // interval or less rounds to 0 and is refused below.
        var samples = Math.Round(seconds / _interval);
        if (!(seconds > 0) || samples < 1)
        {
            throw new ContentBuildException(_file, _where + ": a segment needs \"seconds\" of at least one interval");
        }

        // Tested while the count is still a double, so a huge duration is refused before the cast
        // to int and before any point is added.
        if (Points.Count + samples > FormationFile.MaxPoints)
        {
            throw new ContentBuildException(_file, _where + " has more than " + FormationFile.MaxPoints + " points (the count is stored in 16 bits)");
        }

        var from = Points[^1];
        Func<double, double[]> at = kind switch
        {
            "line" => Line(from, P(s, "to")),
            "arc" => Arc(from, P(s, "center"), Number(s, "degrees")),
            "sine" => Sine(from, P(s, "to"), Number(s, "amplitude"), Number(s, "waves")),
            "bezier" => Bezier(from, P(s, "c1"), P(s, "c2"), P(s, "to")),
            _ => throw new ContentBuildException(_file, _where + ": a segment's \"type\" is line, arc, sine or bezier, not " + (kind ?? "missing")),
        };
        var n = (int)samples;
        // Starts at 1 because t = 0 is the point already in the list; with n = 4, t runs 0.25,
        // 0.5, 0.75, 1.
        for (var i = 1; i <= n; i++)
        {
            Add(at((double)i / n));
        }
    }

    private static Func<double, double[]> Line(double[] a, double[] b) => t => Lerp(a, b, t);

    /// <summary>
    /// Rotates the start about the center in x and y, keeping the start's z. With y down, positive
    /// degrees turn clockwise on screen: (100, 0) about (0, 0) by 90 ends at (0, 100).
    /// </summary>
    private static Func<double, double[]> Arc(double[] from, double[] c, double degrees) => t =>
    {
        var angle = degrees * t * Math.PI / 180.0;
        var (sin, cos) = Math.SinCos(angle);
        var dx = from[0] - c[0];
        var dy = from[1] - c[1];
        return [c[0] + (dx * cos) - (dy * sin), c[1] + (dx * sin) + (dy * cos), from[2]];
    };

    /// <summary>
    /// Shifts the straight line sideways along its normal: from (0, 0) to (100, 0) with amplitude
    /// 10 and one wave, t = 0.25 gives (25, 10). The path ends on b when waves is a multiple of one
    /// half.
    /// </summary>
    private static Func<double, double[]> Sine(double[] a, double[] b, double amplitude, double waves) => t =>
    {
        var p = Lerp(a, b, t);
        var dx = b[0] - a[0];
        var dy = b[1] - a[1];
        var len = Math.Sqrt((dx * dx) + (dy * dy));
        // Without a direction there is no normal, and dividing by 0 would give NaN; only z can
        // still change here.
        if (len == 0)
        {
            return p;
        }

        var off = amplitude * Math.Sin(2 * Math.PI * waves * t);
        return [p[0] - (dy / len * off), p[1] + (dx / len * off), p[2]];
    };

    private static Func<double, double[]> Bezier(double[] p0, double[] c1, double[] c2, double[] p3) => t =>
    {
        var u = 1 - t;
        var w0 = u * u * u;
        var w1 = 3 * u * u * t;
        var w2 = 3 * u * t * t;
        var w3 = t * t * t;
        return [.. Enumerable.Range(0, 3).Select(i => (w0 * p0[i]) + (w1 * c1[i]) + (w2 * c2[i]) + (w3 * p3[i]))];
    };

    private static double[] Lerp(double[] a, double[] b, double t) => [.. Enumerable.Range(0, 3).Select(i => a[i] + ((b[i] - a[i]) * t))];

    private double[] P(JsonElement s, string name) =>
        s.TryGetProperty(name, out var e) ? FormationSource.Point(e, _file, _where) : throw new ContentBuildException(_file, _where + ": the segment needs \"" + name + "\"");

    private double Number(JsonElement s, string name) =>
        s.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && double.IsFinite(e.GetDouble())
            ? e.GetDouble()
            : throw new ContentBuildException(_file, _where + ": the segment needs a number \"" + name + "\"");
}
