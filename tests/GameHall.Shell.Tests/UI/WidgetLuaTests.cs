/*
 * Checks that the carousel, recycled list, tween and sprite animation can be used from Lua. The
 * constructor hands the scene root to a runtime and runs widgets.lua, which creates the widgets
 * and collects their callbacks in a results table. The tests then act through short Lua
 * statements, run frames on the host, and read the globals back with Eval.
 */
using System.Numerics;
using GameHall.Engine.Content;
using GameHall.Engine.Scene;
using GameHall.Engine.Scripting;
using GameHall.Shell.Lua;
using GameHall.Shell.UI;
using NLua;

namespace GameHall.Shell.Tests.UI;

/// <summary>A script builds the widgets from a template through CS and drives them; the callbacks reach it with the right indices.</summary>
public sealed class WidgetLuaTests : IDisposable
{
    private readonly WidgetScene _ui = new();
    private readonly LuaRuntime _lua;

    public WidgetLuaTests()
    {
        _lua = new LuaRuntime(LuaManager.ScriptTypes, _ => null);
        // Has to be set before the script runs, since the script needs a parent for what it
        // builds.
        _lua.SetGlobal("widgetRoot", _ui.Root);
        var script = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "UI", "Scripts", "widgets.lua"));
        // The leading @ makes Lua treat the chunk name as a file name in error messages.
        _lua.DoString(script, "@widgets.lua");
    }

    public void Dispose()
    {
        // The scene goes first, while the runtime that its widgets call back into still exists.
        _ui.Dispose();
        _lua.Dispose();
    }

    /// <summary>
    /// Returns the first result of the expression. Lua integers arrive as long and floats as
    /// double, hence the 4L in the checks and the unboxing through double before the cast to float.
    /// </summary>
    private object Eval(string expression) => _lua.DoString("return " + expression)[0]!;

    /// <summary>
    /// Entries have the form "pool object:item", both counted from one: "1:13" means that object 1
    /// now shows item 13.
    /// </summary>
    private List<string> Fills()
    {
        var t = (LuaTable)Eval("results.fills");
        return [.. t.Values.Cast<string>()];
    }

    [Fact]
    public void TheCarouselReportsTheCentredItemToTheScript()
    {
        _ui.Host.Step();
        Assert.Equal(4L, Eval("carousel.curSelectIndex"));
        _lua.DoString("carousel:CenterItem(8)");
        // Centring takes several frames, so the host runs until the script has noted an end, for
        // at most 600 frames.
        Assert.True(_ui.Host.RunUntil(() => (long)Eval("#results.ended") > 0, 600));
        Assert.Equal(8L, Eval("results.ended[1]"));
        Assert.Equal(8L, Eval("results.selected[#results.selected]"));
        _lua.DoString("carousel:CenterItem(10)");
        _ui.Host.RunFrames(30);
        Assert.Equal(1L, Eval("#results.ended"));
    }

    [Fact]
    public void TheRecycledListAsksTheScriptToFillEachPoolObject()
    {
        _ui.Host.Step();
        // Twelve pool objects exist, and the first frame fills them with items 1 to 12 in order.
        Assert.Equal(Enumerable.Range(1, 12).Select(i => i + ":" + i), Fills());
        // The content is as tall as all 1000 rows of 40, although twelve objects serve them.
        Assert.Equal(40f * 1000f, (float)(double)Eval("listContent.SizeDelta.Y"), 1);

        // 205 / 40 is a little over 5, so five rows have left the top and their objects are reused
        // for items 13 to 17.
        _lua.DoString("listContent.AnchoredPosition = CS.Vectors.Xy(0, 205)");
        _ui.Host.Step();
        Assert.Equal(["1:13", "2:14", "3:15", "4:16", "5:17"], Fills().Skip(12));

        // Far down the list and back: every index refilled is the one its object now shows.
        _lua.DoString("listContent.AnchoredPosition = CS.Vectors.Xy(0, 39700)");
        _ui.Host.Step();
        Assert.EndsWith(":1000", Fills()[^1], StringComparison.Ordinal);
        // The list counts from zero while the script's fills count from one: index 999 is item
        // 1000, and a pool of twelve puts the first index at 999 - 11 = 988.
        Assert.Equal(999L, Eval("list.m_LastVisibleIndex"));
        Assert.Equal(988L, Eval("list.m_FirstVisibleIndex"));
        _lua.DoString("listContent.AnchoredPosition = CS.Vectors.Xy(0, 0)");
        _ui.Host.Step();
        Assert.Equal(0L, Eval("list.m_FirstVisibleIndex"));
        Assert.Equal("1:1", Fills()[^1]);
    }

    [Fact]
    public void TheScriptGetsTheTweenCompletionAndSeesTheAnimationEnd()
    {
        var texture = new TextureAsset("page", 64, 8, new byte[64 * 8 * 4]);
        // The four sprites share one rectangle; they differ in name, coin_01 to coin_04, which is
        // what the animation goes by.
        var atlas = new SpriteAtlasAsset("coins", texture, Enumerable.Range(1, 4).Select(i => new SpriteAsset("coin_0" + i, texture, SpriteSettings.WholeTexture(8, 8))));
        _lua.SetGlobal("coinAtlas", atlas);
        _lua.DoString("coin.spriteAtlas = coinAtlas; coin:StartStep()");
        Assert.Equal(4L, Eval("coin.m_TotalCount"));

        _ui.Host.RunFrames(30); // 0.5 s: out to double size, not back yet
        Assert.Equal(0L, Eval("results.tweenDone"));
        Assert.Equal(2f, (float)(double)Eval("badge.cachedTransform.LocalScale.X"), 2);
        Assert.False((bool)Eval("coin.m_IsPlaying"));
        // Index 3 is the last of the four frames, where the animation rests after it has stopped.
        Assert.Equal(3L, Eval("coin.m_Index"));
        // Makes 61 frames in all, one more than a full second, so the way back is complete and the
        // callback has fired once.
        _ui.Host.RunFrames(31);
        Assert.Equal(1L, Eval("results.tweenDone"));
        Assert.Equal(1f, (float)(double)Eval("badge.cachedTransform.LocalScale.X"), 3);
    }
}
