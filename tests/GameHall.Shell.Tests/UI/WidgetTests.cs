/*
 * Covers the remaining widgets on a WidgetScene: sprite animation, button scaling, the event
 * listener, mirrored images and the frame rate counter. Helper methods build an object under the
 * root, the simulated pointer or clock is moved, and the result is read from component state or
 * from the draw commands of the last frame. Expected rectangles follow from a 1280 x 720 root on
 * which an unplaced object sits in the middle, so (640, 360) hits it and (10, 10) misses.
 */
using System.Numerics;
using GameHall.Engine.Content;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Shell.Core;
using GameHall.Shell.UI;

namespace GameHall.Shell.Tests.UI;

public sealed class WidgetTests : IDisposable
{
    private readonly WidgetScene _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>An atlas of 8 x 8 frames named by the given suffixes after "fx_", each one pixel wider than the last.</summary>
    private static SpriteAtlasAsset Atlas(params string[] suffixes)
    {
        var texture = new TextureAsset("page", 256, 8, new byte[256 * 8 * 4]);
        // Frame i starts at x = 16i and is 8 + i wide, so a size alone tells which frame is shown.
        // The longest list used here has twelve frames and ends at 176 + 19 = 195, inside the 256
        // pixel page.
        var sprites = suffixes.Select((s, i) => new SpriteAsset("fx_" + s, texture, new SpriteSettings(new RectF(i * 16, 0, 8 + i, 8), 0.5f, 0.5f, 100f, default)));
        return new SpriteAtlasAsset("fx", texture, sprites);
    }

    /// <summary>
    /// Builds an animation over an Image on the same object. Since SetNativeSize is on, the
    /// rectangle takes the size of the current sprite. Frames are gathered once the host steps, so
    /// a caller must run one before it reads the list.
    /// </summary>
    private UISpriteAnimation Animation(SpriteAtlasAsset atlas, int framerate = 10, bool loop = false)
    {
        var obj = WidgetScene.Rect("Anim", _ui.Root, 50, 50);
        obj.AddComponent<Image>();
        var anim = obj.AddComponent<UISpriteAnimation>();
        anim.spriteAtlas = atlas;
        anim.NamePrefix = "fx_";
        anim.Framerate = framerate;
        anim.Loop = loop;
        anim.SetNativeSize = true;
        return anim;
    }

    /// <summary>
    /// Atlas suffixes beside the frames expected from them. Numbering may start at 01 or 00; the
    /// gap at 02 cuts off 03; a list starting at 02 yields nothing; single digits do not match the
    /// two-digit names; an empty atlas gives an empty list.
    /// </summary>
    public static TheoryData<string[], string[]> FrameLists => new()
    {
        { ["01", "02", "03", "04", "05", "06", "07", "08", "09", "10", "11", "12"], ["fx_01", "fx_02", "fx_03", "fx_04", "fx_05", "fx_06", "fx_07", "fx_08", "fx_09", "fx_10", "fx_11", "fx_12"] },
        { ["00", "01", "03"], ["fx_00", "fx_01"] },
        { ["02", "03"], [] },
        { ["0", "1", "2"], [] },
        { [], [] },
    };

    [Theory]
    [MemberData(nameof(FrameLists))]
    public void FramesAreNumberedFromZeroOrOneUntilTheFirstGap(string[] inAtlas, string[] frames)
    {
        var anim = Animation(Atlas(inAtlas));
        _ui.Host.Step();
        Assert.Equal(frames, anim.m_SpriteList.Select(s => s.Name));
        Assert.Equal(frames.Length, anim.m_TotalCount);
    }

    /// <summary>
    /// At 4 frames per second, one step of 0.25 s moves one frame on. Without looping the index
    /// stays at 2 and playing ends; with looping it returns to 0 after 2 and goes on.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 0, 1, 2, 2, 2 }, false)]
    [InlineData(true, new[] { 0, 1, 2, 0, 1 }, true)]
    public void TheAnimationStopsOnItsLastFrameOrLoops(bool loop, int[] indices, bool playingAtEnd)
    {
        var anim = Animation(Atlas("00", "01", "02"), framerate: 4, loop);
        _ui.Host.Step(0.01f); // starts, and its first update does not reach the frame time
        var image = anim.SceneObject.GetComponent<Image>()!;
        var seen = new List<int> { anim.m_Index };
        Assert.Equal("fx_00", image.Sprite!.Name);
        for (var i = 1; i < indices.Length; i++)
        {
            _ui.Host.Step(0.25f);
            seen.Add(anim.m_Index);
        }

        Assert.Equal(indices, seen);
        Assert.Equal("fx_0" + indices[^1], image.Sprite!.Name);
        Assert.Equal(playingAtEnd, anim.m_IsPlaying);
        // Width follows the last frame seen: 8 + 2 = 10 without looping, 8 + 1 = 9 with it.
        Assert.Equal(new Vector2(8 + indices[^1], 8), anim.SceneObject.GetComponent<RectTransform>()!.SizeDelta);

        anim.ResetToBeginning();
        // Pausing after the reset holds frame 0 for the 0.75 s that follow; the looping case would
        // otherwise move on.
        anim.Pause();
        _ui.Host.RunFrames(3, 0.25f);
        Assert.Equal(0, anim.m_Index);
    }

    /// <summary>
    /// The Image gives the pointer something to hit; Button and ButtonScale then react on the same
    /// object.
    /// </summary>
    private (ButtonScale Scale, Button Button, SceneObject Obj) MakeButton()
    {
        var obj = WidgetScene.Rect("Button", _ui.Root, 200, 100);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        var scale = obj.AddComponent<ButtonScale>();
        return (scale, button, obj);
    }

    /// <summary>
    /// Runs thirty frames after the move, so that a scale animation has ended before its result is
    /// checked.
    /// </summary>
    private void PointerTo(Vector2 p)
    {
        _ui.Host.Input.MovePointer(p);
        _ui.Host.RunFrames(30);
    }

    /// <summary>
    /// Presses or releases where the pointer already is, with the same settling time.
    /// </summary>
    private void Hold(bool held)
    {
        _ui.Host.Input.SetPointerHeld(held);
        _ui.Host.RunFrames(30);
    }

    [Theory]
    [InlineData(false, 1.1f)]
    [InlineData(true, 1f)]
    public void ButtonScaleHoversOffPhonesAndPressesEverywhere(bool phone, float hovered)
    {
        // Both flags are set before the button is made, so the test case decides about the phone
        // and not the machine running the test.
        AppConst.IsHasGetIsMobile = true;
        AppConst.IsMobile = phone;
        var (_, _, obj) = MakeButton();
        _ui.Host.Step();
        PointerTo(new Vector2(640, 360));
        Assert.Equal(hovered, obj.Transform.LocalScale.X, 3);
        Hold(true);
        Assert.Equal(0.9f, obj.Transform.LocalScale.X, 3);
        Hold(false);
        // The pointer still rests on the button here, yet release returns the scale to 1 and not
        // to the hovered 1.1.
        Assert.Equal(1f, obj.Transform.LocalScale.X, 3);
        PointerTo(new Vector2(10, 10));
        Assert.Equal(1f, obj.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void ButtonScaleStaysStillOnADisabledButton()
    {
        AppConst.IsHasGetIsMobile = true;
        // Off phones an enabled button would grow on hover, so a scale of 1 shows that hovering is
        // ignored as well as pressing.
        AppConst.IsMobile = false;
        var (_, button, obj) = MakeButton();
        button.Interactable = false;
        _ui.Host.Step();
        PointerTo(new Vector2(640, 360));
        Hold(true);
        Assert.Equal(1f, obj.Transform.LocalScale.X, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AListenerPassesPointerEventsOnOnlyWhileItsButtonIsInteractable(bool interactable)
    {
        var (_, button, obj) = MakeButton();
        button.Interactable = interactable;
        var listener = UIEventListener.Get(obj);
        // A second Get finds the listener made by the first instead of adding another, which would
        // double the events.
        Assert.Same(listener, UIEventListener.Get(obj));
        Assert.Same(button, listener.m_Selectable);
        var events = new List<string>();
        listener.onClick = o => events.Add("click " + o.Name);
        listener.onPress = (o, down) => events.Add("press " + down);
        listener.onPointerEnter = _ => events.Add("enter");
        listener.onPointerExit = _ => events.Add("exit");
        listener.onSelect = (_, selected) => events.Add("select " + selected);
        _ui.Host.Step();

        PointerTo(new Vector2(640, 360));
        Hold(true);
        Hold(false);
        PointerTo(new Vector2(10, 10));
        // Pressing on empty space takes the selection away from the button, which gives the
        // closing "select False".
        Hold(true);
        Hold(false);

        string[] all = ["enter", "select True", "press True", "press False", "click Button", "exit", "select False"];
        // With the button disabled nothing gets through, not even enter and exit.
        Assert.Equal(interactable ? all : [], events);
    }

    [Fact]
    public void AListenerRelaysDragsWithTheirMovement()
    {
        var obj = WidgetScene.Rect("Handle", _ui.Root, 200, 200);
        obj.AddComponent<Image>();
        var listener = UIEventListener.Get(obj);
        var moves = new List<Vector2>();
        var phases = new List<string>();
        listener.onBeginDrag = _ => phases.Add("begin");
        listener.onDrag = (_, d) => moves.Add(d);
        listener.onEndDrag = _ => phases.Add("end");
        listener.onDrop = (_, dragged) => phases.Add("drop " + dragged?.Name);
        _ui.Host.Step();
        _ui.Drag(new Vector2(600, 360), new Vector2(680, 360), 4);
        // The drag ends at x = 680, still over the 200 wide handle, so the handle receives its own
        // drop, and it does so before the end of the drag.
        Assert.Equal(["begin", "drop Handle", "end"], phases);
        Assert.Equal(4, moves.Count); // the first step of 20 is past the threshold of 10
        // The full 80 pixels arrive, so the distance that crossed the threshold is not lost.
        Assert.Equal(80f, moves.Sum(m => m.X), 3);
    }

    [Theory]
    [InlineData(MirrorType.Horizontal, 2)]
    [InlineData(MirrorType.Vertical, 2)]
    [InlineData(MirrorType.Quarter, 4)]
    public void AMirroredImageFillsOnePartAndReflectsItIntoTheOthers(MirrorType type, int quads)
    {
        var obj = WidgetScene.Rect("Mirror", _ui.Root, 200, 100);
        var mirror = obj.AddComponent<MirrorImage>();
        mirror.Sprite = Sprite.FromTexture("half", new Texture2D(40, 20, new byte[40 * 20 * 4]));
        mirror.mirrorType = type;
        _ui.Host.Step();

        var drawn = _ui.Host.Renderer.For(obj).ToList();
        Assert.Equal(quads, drawn.Count);
        // The whole rectangle, centred on the root: (1280 - 200) / 2 = 540 and (720 - 100) / 2 =
        // 310.
        var full = new RectF(540, 310, 200, 100);
        // Size of one part. The mirrored axis is halved, so Horizontal gives 100 x 100, Vertical
        // 200 x 50 and Quarter 100 x 50.
        var w = type == MirrorType.Vertical ? 200 : 100;
        var h = type == MirrorType.Horizontal ? 100 : 50;
        // The unmirrored part is drawn first and sits at the lower left, y counting downwards: a
        // Quarter part is 50 high and starts at 410 - 50 = 360.
        Assert.Equal(new RectF(540, 410 - h, w, h), drawn[0].Rect);
        Assert.Equal(new RectF(0, 0, 40, 20), drawn[0].Source);
        // Grows a bounding box over the drawn parts, which has to match the object's own
        // rectangle.
        var union = drawn.Aggregate(drawn[0].Rect, (a, c) => new RectF(MathF.Min(a.X, c.Rect.X), MathF.Min(a.Y, c.Rect.Y), MathF.Max(a.XMax, c.Rect.XMax) - MathF.Min(a.X, c.Rect.X), MathF.Max(a.YMax, c.Rect.YMax) - MathF.Min(a.Y, c.Rect.Y)));
        Assert.Equal(full, union);
        // A reflected part reads its source backwards, with a negative width or height; all parts
        // but the first are reflected.
        Assert.Equal(quads - 1, drawn.Count(c => c.Source.Width < 0 || c.Source.Height < 0));
        if (type != MirrorType.Vertical)
        {
            // Picks the right-hand neighbour in the same row, which starts at the centre line, 540
            // + 100 = 640.
            var right = drawn.Single(c => c.Rect.X == 640 && c.Rect.Y == drawn[0].Rect.Y);
            Assert.Equal(-40f, right.Source.Width);
        }

        // A mirrored image in Filled mode draws nothing.
        mirror.ImageType = ImageType.Filled;
        _ui.Host.Step();
        Assert.Empty(_ui.Host.Renderer.For(obj));
    }

    /// <summary>
    /// The sprite is 40 x 20, and one axis or both double: 80 x 20, 40 x 40 and 80 x 40.
    /// </summary>
    [Theory]
    [InlineData(MirrorType.Horizontal, 80f, 20f)]
    [InlineData(MirrorType.Vertical, 40f, 40f)]
    [InlineData(MirrorType.Quarter, 80f, 40f)]
    public void TheNativeSizeOfAMirroredImageDoublesAlongItsMirror(MirrorType type, float w, float h)
    {
        var obj = WidgetScene.Rect("Mirror", _ui.Root, 200, 100);
        var mirror = obj.AddComponent<MirrorImage>();
        mirror.Sprite = Sprite.FromTexture("half", new Texture2D(40, 20, new byte[40 * 20 * 4]));
        mirror.mirrorType = type;
        // Takes effect at once, with no frame in between, and replaces the 200 x 100 the object
        // was made with.
        mirror.SetNativeSize();
        Assert.Equal(new Vector2(w, h), obj.GetComponent<RectTransform>()!.SizeDelta);
    }

    [Fact]
    public void TheFrameRateCounterShowsFramesPerRealSecondAtTheTopCentre()
    {
        var obj = new SceneObject("FPS");
        var fps = obj.AddComponent<FPSManager>();
        // The first interval counts the starting frame too; the second is exact.
        _ui.Host.RunFrames(51, 1f / 50f);
        Assert.Equal(51f, fps.m_FPS, 3);
        // Fifty frames of 0.02 s make exactly one second, hence 50.
        _ui.Host.RunFrames(50, 1f / 50f);
        Assert.Equal(50f, fps.m_FPS, 3);
        Assert.Equal("FPS: 50.0", fps.Text);
        var label = _ui.Frame.Single(c => c.Text == "FPS: 50.0");
        // The rectangle starts at half of the 1280 pixel width and at the top edge.
        Assert.Equal(640f, label.Rect.X);
        Assert.Equal(0f, label.Rect.Y);
        Assert.Equal(25f, label.FontSize);
        Assert.Equal(new Rgba(255, 0, 0), label.Color);
        // Commands are drawn in list order, so the last one lies on top.
        Assert.Equal(label, _ui.Frame[^1]); // over everything else
    }
}
