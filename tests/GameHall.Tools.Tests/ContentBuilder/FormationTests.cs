/*
 * Follows formation traces from their JSON source through FormationSource.Parse, into bytes with
 * FormationFile.Write, and back through FormationFile.Read or the "trace dump" command.
 * Coordinates are held as whole numbers, ten thousand times the source value, which is why 100
 * appears here as 100_0000. Faults in a source raise ContentBuildException, while a damaged binary
 * file gives an error text beside the traces that could be read. The tests of the full build work
 * on a copy of the content in a temporary folder, which Dispose removes.
 */
using GameHall.ContentBuilder;
using GameHall.ContentBuilder.Formation;
using GameHall.Tools.Tests.Support;

namespace GameHall.Tools.Tests.ContentBuilder;

/// <summary>Formation sources built into the binary trace files of the phone folder, and printed back.</summary>
public sealed class FormationTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private static (bool, List<FormationTrace>) Parse(string json) => FormationSource.Parse(json, "f.formation.json");

    [Fact]
    public void Segments_are_sampled_at_the_interval_from_where_the_trace_stands()
    {
        var (is3D, traces) = Parse("""
            { "traces": [
              { "id": 7, "interval": 100, "start": [0, 0], "segments": [
                { "type": "line", "to": [100, 0], "seconds": 1 },
                { "type": "arc", "center": [100, 50], "degrees": 180, "seconds": 0.2 },
                { "type": "sine", "to": [100, 300], "amplitude": 10, "waves": 1, "seconds": 0.4 },
                { "type": "bezier", "c1": [0, 300], "c2": [0, 400], "to": [100, 400], "seconds": 0.2 } ] },
              { "id": -3, "interval": 50, "points": [[1, 2], [3, 4]], "targets": [null, [780, 480]] } ] }
            """);

        Assert.False(is3D);
        var t = traces[0];
        Assert.Equal((7, 100, (byte)0), (t.Id, t.IntervalMs, t.Type));
        // The start point, then one point per interval: 1 s at 100 ms gives 10, and the other
        // segments give 2, 4 and 2, so 19 in all. A segment's end is not repeated as the start of
        // the next.
        Assert.Equal(1 + 10 + 2 + 4 + 2, t.Points.Count);
        Assert.Equal([0, 0], t.Points[0]);
        Assert.Equal([100_0000, 0], t.Points[10]);
        // Half a turn about (100, 50) in two samples: the side point, then the bottom.
        Assert.Equal([150_0000, 50_0000], t.Points[11]);
        // The arc names no radius: it is the distance from the centre to where the line ended,
        // (100, 0), so 50. Positive degrees raise the angle, here from -90 through 0 to 90.
        Assert.Equal([100_0000, 100_0000], t.Points[12]);

        // A quarter of the way along the sine the offset is a whole amplitude, across the line (x here).
        Assert.Equal([90_0000, 150_0000], t.Points[13]);
        // Index 16 is the sine's last sample, 12 + 4. A whole wave has brought the offset back to
        // zero, so the point lies on the line's end.
        Assert.Equal([100_0000, 300_0000], t.Points[16]);
        Assert.Equal([100_0000, 400_0000], t.Points[^1]);

        var marked = traces[1];
        // Giving targets makes the trace type 1, and each point then holds four values, the
        // position followed by the target. A null target is stored as NoTarget in both places, and
        // a negative id is allowed.
        Assert.Equal((byte)1, marked.Type);
        Assert.Equal([1_0000, 2_0000, FormationFile.NoTarget, FormationFile.NoTarget], marked.Points[0]);
        Assert.Equal([3_0000, 4_0000, 780_0000, 480_0000], marked.Points[1]);
    }

    /// <summary>
    /// The limits are tested at their edges. 65.535 s at 1 ms makes 65535 steps, and the start
    /// point brings it to 65536. 1e12 s must be refused by the count, not by trying to build the
    /// points. 300000 times 10000 is 3,000,000,000, above the largest 32-bit signed integer.
    /// Targets, when given, must match the points in number, so an empty list fails for one point.
    /// </summary>
    [Theory]
    [InlineData("""{ "traces": [ { "id": 1, "interval": 1, "start": [0, 0], "segments": [ { "type": "line", "to": [1, 1], "seconds": 65.535 } ] } ] }""", "more than 65535 points")]
    [InlineData("""{ "traces": [ { "id": 1, "interval": 1, "start": [0, 0], "segments": [ { "type": "line", "to": [1, 1], "seconds": 1e12 } ] } ] }""", "more than 65535 points")]
    [InlineData("""{ "traces": [ { "id": 1, "interval": 0, "points": [[0, 0]] } ] }""", "\"interval\"")]
    [InlineData("""{ "traces": [ { "id": 1, "interval": 65536, "points": [[0, 0]] } ] }""", "\"interval\"")]
    [InlineData("""{ "traces": [ { "id": 1, "interval": 2.5, "points": [[0, 0]] } ] }""", "\"interval\"")]
    [InlineData("""{ "traces": [ { "id": 1, "interval": 5, "points": [[0, 0]] }, { "id": 1, "interval": 5, "points": [[0, 0]] } ] }""", "appears twice")]
    [InlineData("""{ "traces": [ { "id": 1, "interval": 5, "points": [[300000, 0]] } ] }""", "does not fit")]
    [InlineData("""{ "traces": [ { "id": 1, "interval": 5, "points": [[0, 0]], "targets": [] } ] }""", "targets for 1 points")]
    [InlineData("""{ "traces": [ { "id": 1, "interval": 5, "start": [0, 0], "segments": [ { "type": "spiral", "seconds": 1 } ] } ] }""", "spiral")]
    [InlineData("""{ "traces": [ { "id": 1, "interval": 5, "points": [] } ] }""", "no points")]
    [InlineData("""{ "traces": 3 }""", "\"traces\"")]
    public void A_trace_that_does_not_fit_the_file_is_refused(string json, string problem)
    {
        var ex = Assert.Throws<ContentBuildException>(() => Parse(json));
        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A point takes 2 values, or 3 with depth, and targets double that. Without depth the third
    /// number in the source is accepted but not written.
    /// </summary>
    [Theory]
    [InlineData(false, false, 2)]
    [InlineData(true, false, 4)]
    [InlineData(false, true, 3)]
    [InlineData(true, true, 6)]
    public void A_3D_file_writes_depth_for_traces_that_ask_and_reads_back_the_same(bool targets, bool depth, int values)
    {
        // The parentheses inside the holes are required, since a bare ":" would start a format
        // string.
        var json = $$"""
            { "is3D": true, "traces": [ { "id": 2, "interval": 40, "depth": {{(depth ? "true" : "false")}},
              "points": [[1, 2, 3], [4, 5, 6]]{{(targets ? ", \"targets\": [[7, 8, 9], null]" : string.Empty)}} } ] }
            """;
        var (is3D, traces) = Parse(json);
        var bytes = FormationFile.Write(traces, is3D);

        // A 32-byte header, then two points of 4-byte values: with targets and depth that is 32 +
        // 2 * 6 * 4 = 80 bytes.
        Assert.Equal(32 + (2 * values * 4), bytes.Length);
        var (back, error) = FormationFile.Read(bytes, is3D: true);
        Assert.Null(error);
        Assert.Equal(traces[0].Points, Assert.Single(back).Points);
    }

    [Fact]
    public void The_demo_game_ships_its_formation_built_from_the_source_and_the_dump_prints_it()
    {
        var source = Repo.CopyContent(_temp.Sub("content"));
        var outDir = _temp.Sub("server");
        Builder.BuildOk(source, outDir);

        var built = Directory.EnumerateFiles(outDir, "fish_trace_2d.bytes", SearchOption.AllDirectories).ToArray();
        Assert.NotEmpty(built);
        // Only the binary file may reach the server folder; the JSON source stays out of it.
        Assert.Empty(Directory.EnumerateFiles(outDir, "*.formation.json", SearchOption.AllDirectories));
        var (traces, error) = FormationFile.Read(File.ReadAllBytes(built[0]), is3D: false);
        Assert.Null(error);
        // The traces must come back in the order 1 to 16, as the sequences are compared element by
        // element.
        Assert.Equal(Enumerable.Range(1, 16), traces.Select(t => t.Id));

        using var output = new StringWriter();
        using var errors = new StringWriter();
        Assert.Equal(BuilderCommandLine.ExitOk, BuilderCommandLine.Run(["trace", "dump", built[0]], output, errors));
        var lines = output.ToString().Split('\n');
        Assert.Equal("trace 1: 241 points, interval 50 ms, type 0, traceType 0", lines[0]);
        Assert.Equal("  0: -100 480", lines[1]);
        Assert.Contains("  2: 500 700 -> 780 480", lines);
        // A point without a target prints "none" in a trace that has targets; a trace without any
        // prints the position alone, as in the line above.
        Assert.Contains("  3: 600 700 -> none", lines);
    }

    [Fact]
    public void The_dump_of_a_truncated_file_prints_the_whole_traces_and_fails_naming_the_cut()
    {
        var (_, traces) = Parse("""{ "traces": [ { "id": 1, "interval": 5, "points": [[1, 1]] }, { "id": 2, "interval": 5, "points": [[2, 2], [3, 3]] } ] }""");
        var bytes = FormationFile.Write(traces, is3D: false);
        var file = _temp.Sub("cut.bytes");
        // Trace 1 takes 32 + 8 = 40 bytes and trace 2 takes 32 + 16 = 48. Cutting 3 of the 88
        // leaves 45 for the second trace, the numbers in the expected message.
        File.WriteAllBytes(file, bytes[..^3]);

        using var output = new StringWriter();
        using var errors = new StringWriter();
        Assert.Equal(BuilderCommandLine.ExitContentError, BuilderCommandLine.Run(["trace", "dump", file], output, errors));
        // The error goes to the same writer as the traces, after them. The empty last element
        // comes from the final line break.
        Assert.Equal(["trace 1: 1 points, interval 5 ms, type 0, traceType 0", "  0: 1 1", "error: trace 2 at byte 40 needs 48 bytes, 45 are left", string.Empty], output.ToString().Split('\n'));
    }

    [Fact]
    public void A_source_that_would_replace_a_phone_file_fails_the_build()
    {
        var source = Repo.CopyContent(_temp.Sub("content"));
        // The demo game has a formation source that builds to this very file name, so a
        // hand-placed file beside it makes two claims on one output.
        File.WriteAllBytes(Path.Combine(source, "games/101/Phone/fish_trace_2d.bytes"), [1, 2, 3]);
        var outcome = Builder.Build(source, _temp.Sub("server"));
        Assert.Equal(BuilderCommandLine.ExitContentError, outcome.ExitCode);
        // The message has to name the formation source, the file whose output collides.
        Assert.Contains("fish_trace_2d.formation.json", outcome.Error, StringComparison.Ordinal);
    }
}
