using CsCheck;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Tests.UI;

/// <summary>Batching by texture changes the number of texture switches, never the picture.</summary>
public sealed class DrawBatcherTests
{
    private static readonly Texture2D PageA = new(4, 4, new byte[64]) { Name = "atlas page A" };
    private static readonly Texture2D PageB = new(4, 4, new byte[64]) { Name = "atlas page B" };

    private static DrawCommand Quad(Texture2D? texture, float x, float y, float w = 10, float h = 10) =>
        new(texture is null ? DrawKind.Rectangle : DrawKind.Texture, new RectF(x, y, w, h), Rgba.White, Rgba.White) { Texture = texture };

    private static DrawCommand Label(float x, float y, string text = "Fish Hunter") =>
        new(DrawKind.Text, new RectF(x, y, 8 * text.Length, 20), Rgba.White, Rgba.White, text, 20);

    private static int[] Plan(params DrawCommand[] commands)
    {
        var batcher = new DrawBatcher();
        batcher.Plan(commands);
        return batcher.Order.ToArray();
    }

    /// <summary>Lobby cards: icon, caption, icon, caption … side by side; the icons share a page, the captions the glyphs.</summary>
    [Fact]
    public void SpritesOfOnePageAndTextSideBySideDrawInTwoBatches()
    {
        var commands = Enumerable.Range(0, 4).SelectMany(i => new[] { Quad(PageA, i * 300, 100, 100, 100), Label(i * 300, 220) }).ToArray();
        var batcher = new DrawBatcher();
        batcher.Plan(commands);
        Assert.Equal(2, batcher.BatchCount);
        Assert.Equal([0, 2, 4, 6, 1, 3, 5, 7], batcher.Order.ToArray());
        Assert.Equal([0, 4, 8], batcher.BatchStarts.ToArray());
    }

    public static TheoryData<string, DrawCommand[], int[]> OrderCases() => new()
    {
        // A caption over its card must stay above it, and the next card's caption above that card.
        { "text over a sprite", [Quad(PageA, 0, 0, 100, 40), Label(10, 10), Quad(PageA, 0, 0, 100, 40), Label(10, 10)], [0, 1, 2, 3] },
        // The second A quad may move up past the B quad it does not touch.
        { "apart", [Quad(PageA, 0, 0), Quad(PageB, 50, 0), Quad(PageA, 100, 0)], [0, 2, 1] },
        // … but not past one it overlaps.
        { "overlapping", [Quad(PageA, 0, 0), Quad(PageB, 5, 5), Quad(PageA, 8, 8)], [0, 1, 2] },
        // Nor past anything between it and its batch that it overlaps, even when the nearest batch is apart.
        { "blocked further back", [Quad(PageA, 0, 0), Quad(PageB, 0, 0), Quad(null, 50, 50), Quad(PageA, 0, 0)], [0, 1, 2, 3] },
        // Glyphs reach past a label's box: a quad just beside a label's text keeps its order.
        { "just past a label", [Label(0, 0, "g"), Quad(PageA, 0, 0), Label(0, 0, "y"), Quad(PageA, 9, 21, 4, 4)], [0, 1, 2, 3] },
        // A long quad turned 90° about its left end reaches down over the B quad below it (its upright box would not).
        { "turned into another", [Quad(PageA, 0, 0), Quad(PageB, 100, 40, 10, 10), Quad(PageA, 100, 0, 80, 10) with { Rotation = 90, Origin = new(105, 5) }], [0, 1, 2] },
        // A different clip is a different batch; the scissor does not move commands across.
        { "clips", [Quad(PageA, 0, 0) with { HasClip = true, Clip = new RectF(0, 0, 20, 20) }, Quad(PageA, 50, 0)], [0, 1] },
    };

    [Theory]
    [MemberData(nameof(OrderCases))]
    public void OverlappingCommandsKeepTheirOrder(string name, DrawCommand[] commands, int[] expected) =>
        Assert.True(expected.SequenceEqual(Plan(commands)), name + ": " + string.Join(",", Plan(commands)));

    /// <summary>
    /// Generated frames over a small screen (so many overlap): the plan is a permutation, every two
    /// commands whose pixels can meet keep their order, each batch holds one kind of texture and clip,
    /// and there are never more batches than texture switches in list order.
    /// </summary>
    [Fact]
    public void AnyFrameDrawsThePictureOfListOrderWithNoMoreSwitches()
    {
        var textures = new Texture2D?[] { PageA, PageB, null };
        var command = Gen.Select(Gen.Int[0, 3], Gen.Float[0f, 200f], Gen.Float[0f, 200f], Gen.Float[1f, 60f], Gen.Float[1f, 60f], Gen.Int[0, 3], (kind, x, y, w, h, clip) =>
        {
            var c = kind == 3 ? Label(x, y, "ab") : Quad(textures[kind], x, y, w, h);
            return clip == 0 ? c with { HasClip = true, Clip = new RectF(0, 0, 100, 100) } : c;
        });
        command.Array[0, 120].Sample(commands =>
        {
            var batcher = new DrawBatcher();
            batcher.Plan(commands);
            var order = batcher.Order.ToArray();
            Assert.Equal(Enumerable.Range(0, commands.Length), order.Order());
            var position = new int[commands.Length];
            for (var p = 0; p < order.Length; p++)
            {
                position[order[p]] = p;
            }

            for (var i = 0; i < commands.Length; i++)
            {
                for (var j = i + 1; j < commands.Length; j++)
                {
                    if (MayMeet(commands[i], commands[j]))
                    {
                        Assert.True(position[i] < position[j], $"commands {i} and {j} overlap and swapped: {Describe(commands[i])} {Describe(commands[j])} at {position[i]} {position[j]}");
                    }
                }
            }

            var starts = batcher.BatchStarts.ToArray();
            for (var b = 0; b + 1 < starts.Length; b++)
            {
                var first = commands[order[starts[b]]];
                for (var p = starts[b]; p < starts[b + 1]; p++)
                {
                    var c = commands[order[p]];
                    Assert.True(c.Kind == first.Kind || (c.Kind != DrawKind.Text && first.Kind != DrawKind.Text && c.Texture is null && first.Texture is null));
                    Assert.Same(first.Texture, c.Texture);
                    Assert.Equal(first.HasClip, c.HasClip);
                }
            }

            var switches = commands.Length == 0 ? 0 : 1 + Enumerable.Range(1, commands.Length - 1).Count(i => Switches(commands[i - 1], commands[i]));
            Assert.InRange(batcher.BatchCount, 0, switches);
        });
    }

    private static string Describe(in DrawCommand c) => $"{c.Kind} {c.Texture?.Name} {c.Rect} clip {c.HasClip}";

    private static bool Switches(in DrawCommand a, in DrawCommand b) =>
        (a.Kind == DrawKind.Text) != (b.Kind == DrawKind.Text) || !ReferenceEquals(a.Texture, b.Texture) || a.HasClip != b.HasClip;

    /// <summary>Whether two commands' boxes, cut by their clips, share pixels (a label's glyphs are given its font size of slack).</summary>
    private static bool MayMeet(in DrawCommand a, in DrawCommand b)
    {
        var ra = Box(a);
        var rb = Box(b);

        // A command clipped away draws no pixel, so it meets nothing.
        return ra.Width > 0 && ra.Height > 0 && rb.Width > 0 && rb.Height > 0 && ra.X < rb.XMax && rb.X < ra.XMax && ra.Y < rb.YMax && rb.Y < ra.YMax;
    }

    private static RectF Box(in DrawCommand c)
    {
        var r = c.Kind == DrawKind.Text ? new RectF(c.Rect.X - 4, c.Rect.Y - 4, c.Rect.Width + 8, c.Rect.Height + 8) : c.Rect;
        if (!c.HasClip)
        {
            return r;
        }

        var x = MathF.Max(r.X, c.Clip.X);
        var y = MathF.Max(r.Y, c.Clip.Y);
        return new RectF(x, y, MathF.Max(0, MathF.Min(r.XMax, c.Clip.XMax) - x), MathF.Max(0, MathF.Min(r.YMax, c.Clip.YMax) - y));
    }
}
