/*
 * Checks the trace store: parsing binary formation files, converting coordinates, cleaning up 3D
 * paths and pooling records. Parse sets the store's flags and callback, runs the parser in the
 * same call and reports whether the callback fired, so false means the file was refused or cut
 * short. TraceFile builds the input bytes, a 32-byte header per trace followed by 4-byte values.
 * The store lives as long as one test case, so flags, traces and pools carry over between several
 * Parse calls in the same test.
 */
using System.Numerics;
using CsCheck;
using GameHall.Shell.Fish;
using Xunit;

namespace GameHall.Shell.Tests.Fish;

public sealed class FishTraceManagerTests : IDisposable
{
    private const float Marker = TracePoint.NoTarget;

    private readonly FishScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private FishTraceManager Store => _scene.Store;

    /// <summary>
    /// Flags are set before parsing because they decide how many values a point record has and how
    /// points are converted.
    /// </summary>
    private bool Parse(byte[] bytes, bool is3D = false, bool rotate = false)
    {
        var done = false;
        Store.m_Is3D = is3D;
        Store.m_IsRotationPoint = rotate;
        Store.m_CallBack = () => done = true;
        Store.ParseBinaryTraceFile(bytes);
        return done;
    }

    /// <summary>
    /// Raw values are design units × 10000 on a 1560 × 960 screen with its origin in a corner; the
    /// result is centred and y is flipped. For 1280 × 720, raw x 15600000 is 1560, minus 780 is
    /// 780, times 1280 / 1560 is 640. Raw y 0 gives 480, times 720 / 960, or 360. The turn negates
    /// both axes.
    /// </summary>
    [Theory]
    [InlineData(1560, 960, false, 7800000, 4800000, 0f, 0f)]
    [InlineData(1560, 960, true, 0, 0, 780f, -480f)]
    [InlineData(1560, 960, false, 0, 0, -780f, 480f)]
    [InlineData(1280, 720, false, 7800000, 4800000, 0f, 0f)]
    [InlineData(1280, 720, false, 15600000, 0, 640f, 360f)]
    [InlineData(1280, 720, true, 15600000, 9600000, -640f, 360f)]
    [InlineData(780, 480, false, 3900000, 2400000, -195f, 120f)]
    public void Points_convert_from_the_design_resolution_with_an_optional_turn(int width, int height, bool rotate, int rawX, int rawY, float x, float y)
    {
        Store.SetCurResolution(width, height);
        Assert.True(Parse(new TraceFile().Trace(7, 50, 0, 0, [rawX, rawY]).Bytes, rotate: rotate));

        var point = Assert.Single(Store.GetTracePointListByTraceId(7)!);
        Assert.Equal(x, point.pos.X, 3);
        Assert.Equal(y, point.pos.Y, 3);
        Assert.Equal(0f, point.pos.Z);
        Assert.Equal(new Vector3(Marker, Marker, 0), point.oriented);

        // Screen points convert the same way, without the fixed-point factor.
        Assert.Equal(new Vector3(x, y, 0), Store.ScreenPointToRealPoint(rawX * 0.0001f, rawY * 0.0001f), new Vector3Comparer(3));
        // The file holds the interval in milliseconds: 50 becomes 0.05 s.
        Assert.Equal(0.05f, Store.GetTraceHeaderByTraceId(7)!.timeInterval);
    }

    /// <summary>
    /// Both halves must match for the marker to count. One matching half is an ordinary, if
    /// distant, target and is converted like a point.
    /// </summary>
    [Theory]
    [InlineData(999990000, 999990000, true)]
    [InlineData(999990000, 0, false)]
    [InlineData(0, 999990000, false)]
    [InlineData(999999999, 999990000, false)]
    public void The_orientation_pair_999990000_is_the_no_target_marker(int ox, int oy, bool isMarker)
    {
        Store.SetCurResolution(1560, 960);
        Assert.True(Parse(new TraceFile().Trace(1, 50, 1, 1, [7800000, 4800000, 4, ox, oy, 25000]).Bytes, is3D: true));

        var p = Store.GetTracePointListByTraceId(1)![0];
        // Depth is scaled by 0.0001 and then by 360, so raw 4 gives 0.144; the orientation's z
        // takes only the first factor, so 25000 gives 2.5.
        Assert.Equal(4 * 0.0001f * 360f, p.pos.Z);
        Assert.Equal(2.5f, p.oriented.Z, 5);
        if (isMarker)
        {
            // The marker is stored unscaled. Floats of this size are 64 apart, so 999990000 is
            // held as 999990016, and a comparison has to use the rounded value.
            Assert.Equal(999990016f, p.oriented.X);
            Assert.Equal(Marker, p.oriented.Y);
        }
        else
        {
            Assert.NotEqual(Marker, p.oriented.X);
            Assert.Equal(ox * 0.0001f - 780f, p.oriented.X, 1);
        }
    }

    // Point record sizes: x, y always; z in 3D with traceType 1; orientation x, y with type 1; orientation z in 3D with both.
    [Theory]
    [InlineData(false, 0, 0, 2)]
    [InlineData(false, 1, 0, 4)]
    [InlineData(false, 0, 1, 2)]
    [InlineData(false, 1, 1, 4)]
    [InlineData(true, 0, 0, 2)]
    [InlineData(true, 0, 1, 3)]
    [InlineData(true, 1, 0, 4)]
    [InlineData(true, 1, 1, 6)]
    public void Record_sizes_follow_the_flags_so_the_next_trace_reads_at_the_right_place(bool is3D, byte type, byte traceType, int values)
    {
        Store.SetCurResolution(1560, 960);
        var points = Enumerable.Range(0, 3).Select(i => Enumerable.Range(0, values).Select(v => (i * 1000000) + (v * 10)).ToArray()).ToArray();
        var file = new TraceFile().Trace(1, 40, type, traceType, points).Trace(2, 60, 0, 0, [1560000, 960000]).Bytes;
        // Two 32-byte headers, three records of the tested size and one 8-byte record. With six
        // values that is 32 + 72 + 32 + 8 = 144 bytes.
        Assert.Equal(32 + (3 * values * 4) + 32 + 8, file.Length);

        Assert.True(Parse(file, is3D));

        Assert.Equal(3, Store.GetTraceHeaderByTraceId(1)!.pointCount);
        // Outside 3D the stored traceType is 0 whatever the file says.
        Assert.Equal(is3D ? traceType : 0, Store.GetTraceHeaderByTraceId(1)!.traceType);
        Assert.Equal(type, Store.GetTraceHeaderByTraceId(1)!.type);
        var second = Assert.Single(Store.GetTracePointListByTraceId(2)!);
        // A wrong record size would shift the second header, so this point proves the alignment:
        // 156 - 780 = -624 and 480 - 96 = 384.
        Assert.Equal(new Vector3(-624f, 384f, 0f), second.pos, new Vector3Comparer(3));
        Assert.Equal(0.06f, Store.GetTraceHeaderByTraceId(2)!.timeInterval, 6);
    }

    /// <summary>
    /// The second trace takes 32 + 3 × 16 = 80 bytes. The cuts leave one byte of its header, all
    /// but one byte of it, part of the first point, and 79 bytes, one short of the whole.
    /// </summary>
    public static TheoryData<int> Cuts => new() { 1, 31, 32 + 8 + 1, 32 + 16 + 31 };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_truncated_file_keeps_the_earlier_traces_and_does_not_complete(int keptOfSecond)
    {
        Store.SetCurResolution(1560, 960);
        var first = new TraceFile().Trace(1, 50, 0, 0, TraceFile.Design(0, 0), TraceFile.Design(10, 0)).Bytes;
        var both = new TraceFile().Trace(1, 50, 0, 0, TraceFile.Design(0, 0), TraceFile.Design(10, 0)).Trace(2, 50, 1, 0, [1, 2, 3, 4], [5, 6, 7, 8], [9, 10, 11, 12]).Bytes;
        Store.AddKnown(9);

        Assert.False(Parse(both[..(first.Length + keptOfSecond)]));

        Assert.Equal(2, Store.GetTracePointListByTraceId(1)!.Count);
        Assert.Null(Store.GetTracePointListByTraceId(2));
        // The half-read trace must leave neither points nor header behind, while trace 1 and the
        // trace known before the load stay.
        Assert.Null(Store.GetTraceHeaderByTraceId(2));
        Assert.NotNull(Store.GetTraceHeaderByTraceId(9));
        // The callback is dropped on failure, so a later load cannot fire it by accident.
        Assert.Null(Store.m_CallBack);
        Assert.Contains(_scene.Shell.Lines, l => l.StartsWith("--- 鱼阵文件数据不完整:", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_file_stores_nothing_and_completes_at_once()
    {
        // No bytes means no traces to read, which counts as a finished load and not as a truncated
        // one.
        Assert.True(Parse([]));
        Assert.Empty(Store.headerMap);
        Assert.Empty(Store.tracePointMap);
        Assert.Contains(_scene.Shell.Lines, l => l == "--- 鱼阵文件数据获取成功:0");
    }

    [Fact]
    public void A_point_count_past_the_end_is_refused_before_any_point_is_read()
    {
        var file = new TraceFile().Trace(3, 50, 0, 0, [1, 2]).Bytes;
        // Overwrites the start of the point count, so the header claims far more points than the
        // single 8-byte record that follows.
        file[0] = 0xFF;
        file[1] = 0xFF;
        Assert.False(Parse(file));
        Assert.Empty(Store.headerMap);
        // Records taken for a failed trace would end up in this pool; an empty pool shows that
        // none were taken.
        Assert.Empty(Store.tracePointQueue);
    }

    [Fact]
    public void Random_bytes_never_throw_and_every_stored_header_has_its_points()
    {
        Gen.Byte.Array[0, 400].Sample(
            bytes =>
            {
                // The samples share one store, so it is emptied before each parse; for the same
                // reason the run is limited to one thread.
                Store.Init();
                Store.AddKnown(-1);
                Parse(bytes, is3D: bytes.Length % 2 == 0);
                Assert.Equal(Store.headerMap.Keys.Order(), Store.tracePointMap.Keys.Order());
                foreach (var (id, header) in Store.headerMap)
                {
                    Assert.Equal(id, header.traceId);
                    // Fewer points than the header says are allowed, because 3D parsing drops
                    // close points without changing pointCount.
                    Assert.True(Store.tracePointMap[id].Count <= header.pointCount);
                }
            },
            iter: 500,
            threads: 1);
    }

    [Fact]
    public void A_3D_trace_drops_close_points_and_its_last_record_and_keeps_the_orientations_with_their_records()
    {
        Store.SetCurResolution(1560, 960);

        // Scene x of the points: 0, 0.3 (too close to 0), 10, 20, 30; only the last one has depth (raw 1 gives 0.0001 x 360).
        float[] xs = [0f, 0.3f, 10f, 20f, 30f];
        // Six values per record: x, y, depth, then the orientation x, y and z. The orientation
        // holds the record's index, which lets the test see which record a point ended up in.
        var points = xs.Select((x, i) => (int[])[.. TraceFile.Design(x, 0), i == 4 ? 10000 : 0, .. TraceFile.Design(i, i), 0]).ToArray();
        Assert.True(Parse(new TraceFile().Trace(5, 50, 1, 1, points).Bytes, is3D: true));

        var list = Store.GetTracePointListByTraceId(5)!;
        // Four positions survive and are written into the first four records. So the last point, x
        // = 30, sits in record 3 with orientation 3, and record 4 is left over.
        Assert.Equal(4, list.Count);
        Assert.Equal(5, Store.GetTraceHeaderByTraceId(5)!.pointCount);
        Assert.Equal(0f, list[0].pos.X, 3);
        Assert.Equal(30f, list[3].pos.X, 3);
        Assert.Equal(360f, list[3].pos.Z, 2);
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(i, list[i].oriented.X, 3);
        }

        // The interior points moved toward their neighbours but stay in order.
        Assert.InRange(list[1].pos.X, list[0].pos.X, list[2].pos.X);
        Assert.InRange(list[2].pos.X, list[1].pos.X, list[3].pos.X);
        // The left-over fifth record goes back to the pool.
        Assert.Single(Store.tracePointQueue);
    }

    /// <summary>
    /// With 0, 0.3, 0.6, 0.9, 1.2 and a minimum of 0.5, 0.3 is dropped and 0.6 is measured from 0,
    /// so it stays; measuring from the dropped point would remove it. A distance of exactly the
    /// minimum is kept, and a close last point is dropped like any other.
    /// </summary>
    public static TheoryData<float[], float, float[]> CloseCases => new()
    {
        { [], 0.5f, [] },
        { [0f], 0.5f, [0f] },
        { [0f, 0.3f], 0.5f, [0f] },
        { [0f, 0.3f, 0.6f, 0.9f, 1.2f], 0.5f, [0f, 0.6f, 1.2f] },
        { [0f, 0.5f, 1f], 0.5f, [0f, 0.5f, 1f] },
    };

    [Theory]
    [MemberData(nameof(CloseCases))]
    public void Close_points_are_measured_from_the_last_kept_point(float[] xs, float min, float[] kept)
    {
        var result = Store.RemoveClossPoints(xs.Select(x => new Vector3(x, 0, 0)).ToList(), min);
        Assert.Equal(kept, result.Select(p => p.X));
    }

    /// <summary>
    /// A point moves by alpha toward the average of its neighbours: 10 with neighbours 0 and alpha
    /// 0.5 becomes 5. Alpha is held to the range 0 to 1, so 2 acts as 1 and -1 changes nothing. End
    /// points never move, so lists of one or two points come back unchanged.
    /// </summary>
    public static TheoryData<float[], float, int, float[]> SmoothCases => new()
    {
        { [0f, 10f, 0f], 0.5f, 1, [0f, 5f, 0f] },
        { [0f, 10f, 0f], 2f, 1, [0f, 0f, 0f] },
        { [0f, 10f, 0f], -1f, 3, [0f, 10f, 0f] },
        // The second iteration works on the first one's points: [0, 2.5, 5, 2.5, 0], then the middle 5 -> 3.75.
        { [0f, 0f, 10f, 0f, 0f], 0.5f, 2, [0f, 2.5f, 3.75f, 2.5f, 0f] },
        { [7f], 0.5f, 2, [7f] },
        { [1f, 2f], 0.5f, 2, [1f, 2f] },
    };

    [Theory]
    [MemberData(nameof(SmoothCases))]
    public void Laplace_smoothing_moves_interior_points_toward_their_neighbours(float[] ys, float alpha, int iterations, float[] expected)
    {
        var input = ys.Select((y, i) => new Vector3(i, y, 0)).ToList();
        var result = Store.LaplaceSmooth(input, alpha, iterations);
        Assert.NotSame(input, result);
        Assert.Equal(expected, result.Select(p => p.Y));
        // The smoothing must work on a copy, as the caller's list has to keep its values.
        Assert.Equal(ys, input.Select(p => p.Y));
    }

    [Fact]
    public void Init_returns_the_records_to_the_pools_and_the_next_parse_reuses_them()
    {
        // The points are only 0.0001 units apart, yet all five stay, since close points are
        // dropped only in 3D parsing.
        var file = new TraceFile().Trace(1, 50, 0, 0, [1, 1], [2, 2], [3, 3], [4, 4], [5, 5]).Trace(2, 50, 0, 0, [6, 6]).Bytes;
        Assert.True(Parse(file));
        var shared = Store.GetTracePointListByTraceId(1)!;
        var records = Store.tracePointMap.Values.SelectMany(l => l).ToHashSet();
        var headers = Store.headerMap.Values.ToHashSet();
        // Trace 1 has indexes 0 to 4. Index 3 still has a point after it and passes; the last
        // index and an unknown trace do not.
        Assert.True(Store.LimitTracePoint(1, 3));
        Assert.False(Store.LimitTracePoint(1, 4));
        Assert.False(Store.LimitTracePoint(77, 0));

        Store.Init();
        // The list fetched before Init is itself emptied, so a holder of it sees an empty path
        // instead of records that are now pooled.
        Assert.Empty(shared);
        Assert.Null(Store.GetTracePointListByTraceId(1));
        Assert.Equal(6, Store.tracePointQueue.Count);
        Assert.Equal(2, Store.headerQueue.Count);

        Assert.True(Parse(file));
        Assert.Empty(Store.tracePointQueue);
        Assert.Empty(Store.headerQueue);
        // Compared as sets because the pool may hand the records out in a different order.
        Assert.True(records.SetEquals(Store.tracePointMap.Values.SelectMany(l => l)));
        Assert.True(headers.SetEquals(Store.headerMap.Values));
    }

    [Fact]
    public void The_start_up_phase_keeps_the_chain_going()
    {
        var called = 0;
        Store.StartUp(() => called++);
        // Exactly one call: none would stall the start-up chain, and two would run the next step
        // twice.
        Assert.Equal(1, called);
    }

    private sealed class Vector3Comparer(int digits) : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// Rounds each component before comparing, so two close values on either side of a rounding
        /// step count as different.
        /// </summary>
        public bool Equals(Vector3 a, Vector3 b) => MathF.Round(a.X, digits) == MathF.Round(b.X, digits) && MathF.Round(a.Y, digits) == MathF.Round(b.Y, digits) && MathF.Round(a.Z, digits) == MathF.Round(b.Z, digits);

        public int GetHashCode(Vector3 v) => 0;
    }
}
