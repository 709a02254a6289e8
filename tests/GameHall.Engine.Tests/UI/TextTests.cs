/*
 * Checks how text components turn a string into positioned runs, how these reach the renderer, and
 * how fonts load. The layout tests read Runs straight after setting properties, without stepping a
 * frame, so the layout has to be brought up to date on reading. Their expected numbers rest on the
 * fixed widths of the fallback font, which the fixture installs as default. The last test needs no
 * fixture and loads font files directly.
 */
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using Xunit;

namespace GameHall.Engine.Tests.UI;

public sealed class TextTests
{
    // Each test runs in an engine context of its own, so tests can run side by side.
    private readonly EngineContext _context = EngineContext.BeginNew();

    [Fact]
    public void RichTextTagsStyleRunsAndPlainTextShowsThem()
    {
        using var ui = new UIFixture();
        var o = UIFixture.Rect("Rich", ui.Root, 1000, 100);
        var rich = o.AddComponent<RichText>();
        rich.FontSize = 20;
        // The rectangle is wide enough for one line, so runs split only where the style changes.
        // The inner bold run keeps the red of the tag around it, closing tags restore the former
        // style, and the i tag stays in the text as plain letters.
        rich.Text = "a<color=#ff0000>b<b>c</b></color><size=40>d</size><i>e";
        var runs = rich.Runs;

        Assert.Equal(["a", "b", "c", "d", "<i>e"], runs.Select(r => r.Text));
        Assert.Equal(new Rgba(255, 0, 0), runs[1].Color);
        Assert.True(runs[2].Bold && runs[2].Color == new Rgba(255, 0, 0));
        Assert.Equal(40f, runs[3].Size);
        Assert.Equal(Rgba.White, runs[4].Color);

        var plain = UIFixture.Rect("Plain", ui.Root, 1000, 100).AddComponent<Label>();
        plain.Text = "<b>x</b>";
        Assert.Equal(["<b>x</b>"], plain.Runs.Select(r => r.Text));
    }

    [Fact]
    public void LinesWrapAtSpacesForWordsAndAnywhereForChinese()
    {
        using var ui = new UIFixture();
        var label = UIFixture.Rect("Text", ui.Root, 100, 400).AddComponent<Label>();
        label.FontSize = 20; // the fallback font: 11 units per Latin letter, 20 per Chinese character, 6 per space
        label.Text = "hello world again";
        // "hello" takes 5 x 11 = 55 units; a space and "world" would make 116, more than the 100
        // available, so each word gets its own line and the spaces at the breaks vanish.
        Assert.Equal(["hello", "world", "again"], label.Runs.Select(r => r.Text));
        Assert.True(label.Runs[1].Y > label.Runs[0].Y);

        label.Text = "无法连接更新服务器请检查";
        // Five characters of 20 units fill the 100 exactly and still fit, so the twelve split into
        // 5, 5 and 2.
        Assert.Equal(["无法连接更", "新服务器请", "检查"], label.Runs.Select(r => r.Text));

        label.Text = "one\ntwo";
        // Each word is only 33 units wide, so the newline alone causes the break, and it is not
        // part of either run.
        Assert.Equal(["one", "two"], label.Runs.Select(r => r.Text));
    }

    /// <summary>
    /// Offsets run from the upper left corner with y downwards. The middle is (200 - 22) / 2 = 89
    /// and (100 - 25) / 2 = 37.5; the lower right is 200 - 22 = 178 and 100 - 25 = 75.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 89f, 37.5f)]
    [InlineData(TextAnchor.LowerRight, 178f, 75f)]
    public void AlignmentPlacesTheLinesInTheRectangle(TextAnchor anchor, float x, float y)
    {
        using var ui = new UIFixture();
        var label = UIFixture.Rect("Text", ui.Root, 200, 100).AddComponent<Label>();
        label.FontSize = 20;
        label.Alignment = anchor;
        label.Text = "ab"; // 22 units wide, 25 high
        var run = Assert.Single(label.Runs);
        Assert.Equal(x, run.X, 2);
        Assert.Equal(y, run.Y, 2);
    }

    [Fact]
    public void TheDrawnTextScalesWithTheCanvasAndALayoutIsKeptUntilSomethingChanges()
    {
        using var ui = new UIFixture(2560, 1440);
        var o = UIFixture.Rect("Text", ui.Root, 400, 100);
        var label = o.AddComponent<Label>();
        label.FontSize = 30;
        label.Text = "Tips";
        ui.Host.Step();
        ui.Host.Step();
        var first = label.Runs[0];
        var cmd = ui.Host.Renderer.For(o).Single();
        Assert.Equal(DrawKind.Text, cmd.Kind);
        // The screen is twice the 1280 x 720 root size, so a font size of 30 is drawn at 60.
        Assert.Equal(60f, cmd.FontSize, 2);
        Assert.Equal("Tips", cmd.Text);

        ui.Host.Step();
        // Same compares references, so the run must still hold the very same string object after a
        // frame without changes.
        Assert.Same(first.Text, label.Runs[0].Text);
        label.Color = new Rgba(1, 2, 3);
        ui.Host.Step();
        Assert.Equal(new Rgba(1, 2, 3), ui.Host.Renderer.For(o).Single().Color);
    }

    [Fact]
    public void TheBuiltInFontMeasuresRealGlyphsAndAMissingFontIsReported()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "BuiltIn", "Fonts", "WenQuanYiMicroHei.ttf");
        var font = Font.Load(path, out var error);
        Assert.Null(error);
        Assert.NotNull(font);
        var wide = font!.Advance('中', 32);
        var narrow = font.Advance('i', 32);
        // A Chinese glyph is about as wide as the font size, here 32, while the fallback font's
        // fixed widths would not follow the real outlines of 'i'.
        Assert.InRange(wide, 24f, 36f);
        Assert.True(narrow < wide / 2, $"'i' {narrow} vs '中' {wide}");

        Assert.Null(Font.Load(Path.Combine(AppContext.BaseDirectory, "nope.ttf"), out var missing));
        Assert.Contains("nope.ttf", missing);
        // The random name keeps test runs that share the temp folder from writing or deleting each
        // other's file.
        var notFont = Path.Combine(Path.GetTempPath(), "gh-not-a-font-" + Guid.NewGuid() + ".ttf");
        File.WriteAllText(notFont, "hello, I am text");
        try
        {
            Assert.Null(Font.Load(notFont, out var bad));
            Assert.Contains("not a TrueType", bad);
        }
        finally
        {
            File.Delete(notFont);
        }
    }
}
