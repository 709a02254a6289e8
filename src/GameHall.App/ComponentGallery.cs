/*
 * Builds a demo scene from code: Build sets up camera, canvas and event system, then calls one
 * method per group of components, which the engine drives from then on. Rect and Text create the
 * positioned objects the groups are made of. Carousel and button events go through Show to a
 * shared status label and the log, while the list logs its first recycled row. The pictures of
 * coin, badge and spark are computed as RGBA bytes. The clip shader is read from the hall content,
 * and the sparks are drawn without it if it is absent.
 */
using System.Globalization;
using System.Numerics;
using GameHall.Engine.Content;
using GameHall.Engine.Logging;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.Storage;
using GameHall.Engine.Tweening;
using GameHall.Engine.UI;
using GameHall.Shell.Startup;
using GameHall.Shell.UI;

namespace GameHall.App;

/// <summary>
/// The UI components at work in one screen, for screenshots and content authors (--gallery): a
/// snapping carousel, a 10,000-row recycled list, buttons with press scaling and an event relay,
/// tweens, a frame animation, a mirrored picture, a frame-rate counter and sparks cut at a mask
/// panel's edges by the clip shader of the hall content. Pictures are drawn here, not loaded.
/// </summary>
internal static class ComponentGallery
{
    private static readonly Rgba Panel = new(34, 40, 58);
    private static readonly Rgba Accent = new(255, 196, 64);

    public static void Build()
    {
        // If the font is not found or does not load, Font.Default keeps its present value and the
        // gallery is built all the same.
        if (BuiltInResources.Locate(StartScene.FontName) is { } fontPath && Font.Load(fontPath, out _) is { } font)
        {
            Font.Default = font;
        }

        var eye = new SceneObject("Main Camera");
        // The camera stands at the middle of a 1280 by 720 view, and the orthographic size 360 is
        // half that height. Sparks counts its screen point from the same centre.
        eye.Transform.LocalPosition = new Vector3(640, 360, -10);
        var camera = eye.AddComponent<Camera>();
        camera.OrthographicSize = 360;
        camera.IsMain = true;

        var root = new SceneObject("Gallery");
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        root.AddComponent<GraphicRaycaster>();
        // The background is opaque and stretched over the canvas, so it is created before the
        // siblings that must show in front of it. Its zero size is replaced by the stretch.
        var background = Rect("Background", root, 0, 0);
        background.GetComponent<RectTransform>()!.Stretch();
        background.AddComponent<Image>().Color = new Rgba(18, 22, 34);
        var es = new SceneObject("EventSystem");
        es.AddComponent<Engine.UI.Events.EventSystem>();
        es.AddComponent<CustomInputModule>();
        new SceneObject("FPS").AddComponent<FPSManager>();

        // Created before the groups, because the callbacks set up in Carousel and Buttons capture
        // this label.
        var status = Text("Status", root, "点击、悬停或拖动组件 / click, hover or drag", 22, 1200, 30, 0, -320);
        Carousel(root, status);
        RecycledList(root);
        Buttons(root, status);
        TweensAndFrames(root);
        Sparks(root, camera);
    }

    /// <summary>Shows what a component reported, and logs it for the window tests.</summary>
    private static void Show(Label status, string text)
    {
        status.Text = text;
        EngineLog.Info("Gallery: " + text);
    }

    /// <summary>
    /// Positions are offsets from the parent's anchor point, with y growing upwards; under the
    /// canvas root, (460, -110) lies right of and below the centre.
    /// </summary>
    private static SceneObject Rect(string name, SceneObject parent, float w, float h, float x = 0, float y = 0)
    {
        var o = new SceneObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return o;
    }

    private static Label Text(string name, SceneObject parent, string text, float size, float w, float h, float x = 0, float y = 0)
    {
        var label = Rect(name, parent, w, h, x, y).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = TextAnchor.MiddleCenter;
        // Texts lie on top of cards and buttons; as raycast targets they would take the pointer
        // from the object underneath.
        label.RaycastTarget = false;
        return label;
    }

    private static void Carousel(SceneObject root, Label status)
    {
        var view = Rect("Carousel", root, 1000, 170, 0, 210);
        view.AddComponent<Image>().Color = Panel;
        view.AddComponent<RectMask>();
        var contentObj = new SceneObject("Content", view);
        var content = contentObj.AddComponent<RectTransform>();
        // Anchored and pivoted at the top left, so the content extends to the right from the
        // view's left edge. Its width starts at 0, and the cards all start at x 0: spacing them is
        // left to the carousel, which gets the item size below.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(0, 170);
        for (var i = 0; i < 12; i++)
        {
            var card = Rect("Card" + i, contentObj, 120, 140, 0, -15);
            // The casts do not check for overflow. With i up to 11 the last card is (225, 219,
            // 88); red would pass 255 from i = 14, so more cards need smaller steps.
            card.AddComponent<Image>().Color = new Rgba((byte)(60 + (i * 15)), (byte)(120 + (i * 9)), (byte)(220 - (i * 12)));
            // Titles count from 1 while the callbacks show the index they are given, so "Card0"
            // carries the title number 1.
            Text("Title", card, "游戏 " + (i + 1), 24, 120, 40);
        }

        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Vertical = false;
        var carousel = view.AddComponent<UIScrollRectHorAni>();
        carousel.m_ItemSize = new Vector2(120, 140);
        carousel.isSnap = true;
        carousel.isScale = true;
        carousel.OnScrollEndDrag = i => Show(status, "carousel rests on item " + i);
        carousel.OnSelectGridChanged = i => Show(status, "carousel centre: item " + i);
    }

    private static void RecycledList(SceneObject root)
    {
        var view = Rect("List", root, 300, 400, -470, -110);
        view.AddComponent<Image>().Color = Panel;
        view.AddComponent<RectMask>();
        var contentObj = new SceneObject("Content", view);
        var content = contentObj.AddComponent<RectTransform>();
        // Anchored at the top centre, so that rows run downwards from the top edge of the view.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(300, 400);
        var row = Rect("Row", contentObj, 290, 36);
        row.AddComponent<Image>();
        Text("Text", row, string.Empty, 20, 280, 36);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        var list = view.AddComponent<InfiniteScroll>();
        list.itemTemplate = row;
        // A row takes 36 + 4 = 40 units, so the 400-unit view holds 10 rows, and 12 leaves two to
        // spare for rows partly scrolled in.
        list.itemSize = 36;
        list.spacing = 4;
        list.maxVisibleItemCount = 12;
        var rows = new Dictionary<int, (Image Image, Label Label)>();
        var recycled = false;
        // Called to fill a pool object with the data of a row. The pool object is found by its
        // number as its name under the content; its image and label are looked up once and kept in
        // rows, as the same object returns for many indices.
        list.OnUpdateItemImpl = (pool, index) =>
        {
            var item = contentObj.FindChild(pool.ToString(CultureInfo.InvariantCulture))!;
            if (!rows.TryGetValue(pool, out var parts))
            {
                parts = (item.GetComponent<Image>()!, item.FindChild("Text")!.GetComponent<Label>()!);
                rows[pool] = parts;
            }

            parts.Image.Color = index % 2 == 0 ? new Rgba(52, 60, 86) : new Rgba(44, 50, 72);
            parts.Label.Text = "第 " + index + " 行 · row " + index + " (pool " + pool + ")";
            // A row beyond index 12 needs a reused object, so row 13 is the first that can log.
            // The flag keeps this to one log line, however far the list is scrolled.
            if (index > list.maxVisibleItemCount && !recycled)
            {
                recycled = true;
                EngineLog.Info("Gallery: the list recycled pool object " + pool + " for row " + index);
            }
        };
        // Template, sizes and callback are set before Init, and the row count before the refresh,
        // so the first fill already has all it needs.
        list.Init();
        list.SetTotalItemDataCount(10_000);
        list.RefreshList();
    }

    private static void Buttons(SceneObject root, Label status)
    {
        for (var i = 0; i < 2; i++)
        {
            var name = i == 0 ? "Button A" : "Button B (off)";
            // The centres lie at x -150 and 80; with a width of 200 this leaves a gap of 30
            // between the buttons.
            var obj = Rect(name, root, 200, 60, -150 + (i * 230), -10);
            obj.AddComponent<Image>().Color = i == 0 ? Accent : new Rgba(110, 110, 120);
            var button = obj.AddComponent<Button>();
            button.Interactable = i == 0;
            obj.AddComponent<ButtonScale>();
            Text("Label", obj, name, 22, 200, 60).Color = Rgba.Black;
            // Both buttons get the same handlers, including the one that is not interactable, so
            // the status line shows which events still arrive there.
            var listener = UIEventListener.Get(obj);
            listener.onClick = o => Show(status, "onClick " + o.Name);
            listener.onPress = (o, down) => Show(status, (down ? "onPress down " : "onPress up ") + o.Name);
            listener.onPointerEnter = o => Show(status, "onPointerEnter " + o.Name);
            listener.onPointerExit = o => Show(status, "onPointerExit " + o.Name);
        }
    }

    private static void TweensAndFrames(SceneObject root)
    {
        var bouncer = Rect("Bouncer", root, 50, 50, -60, -130);
        bouncer.AddComponent<Image>().Color = new Rgba(240, 120, 90);
        var move = bouncer.AddComponent<TweenPosition>();
        // The start equals the position given to Rect, so the bouncer does not jump when the tween
        // begins. It travels 60 units up and back, without end.
        move.from = new Vector3(-60, -130, 0);
        move.to = new Vector3(-60, -70, 0);
        move.loops = -1;
        move.loopType = LoopType.Yoyo;
        move.animationCurve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1));
        move.duration = 0.6f;
        move.autoPlay = true;

        var pulse = Rect("Pulse", root, 60, 60, 30, -130);
        pulse.AddComponent<Image>().Color = new Rgba(150, 120, 250);
        pulse.AddComponent<CanvasGroup>();
        var fade = pulse.AddComponent<TweenAlpha>();
        fade.from = 1f;
        fade.to = 0.2f;
        fade.loops = -1;
        fade.loopType = LoopType.Yoyo;
        fade.autoPlay = true;
        // Fade and growth are two tweens on one object; they change different properties and so
        // can run side by side.
        var grow = pulse.AddComponent<TweenScale>();
        grow.from = Vector3.One;
        grow.to = new Vector3(1.3f, 1.3f, 1f);
        grow.loops = -1;
        grow.loopType = LoopType.Yoyo;
        grow.autoPlay = true;

        var coin = Rect("Coin", root, 64, 64, 120, -130);
        coin.AddComponent<Image>();
        var anim = coin.AddComponent<UISpriteAnimation>();
        anim.spriteAtlas = CoinAtlas();
        // The prefix must match the sprite names made in CoinAtlas, "coin_01" to "coin_08". At 12
        // frames a second the 8 frames last two thirds of a second.
        anim.NamePrefix = "coin_";
        anim.Framerate = 12;
        anim.Loop = true;

        var mirror = Rect("Mirror", root, 120, 90, 220, -130);
        // The quarter is 80 by 60 and the rectangle 120 by 90, both 4:3, so the completed badge is
        // scaled without distortion.
        var image = mirror.AddComponent<MirrorImage>();
        image.Sprite = Sprite.FromTexture("quarter", QuarterPicture());
        image.mirrorType = MirrorType.Quarter;
        Text("Caption", root, "tweens · frame animation · mirrored picture", 18, 600, 24, 70, -200);
    }

    /// <summary>Sparks rising from inside a panel, cut at its edges by the clip shader.</summary>
    private static void Sparks(SceneObject root, Camera camera)
    {
        var panelObj = Rect("SparkPanel", root, 300, 200, 460, -110);
        panelObj.AddComponent<Image>().Color = new Rgba(60, 70, 100, 160);
        var panel = panelObj.AddComponent<UIMaskPanel>();
        Text("Caption", panelObj, "粒子裁剪 / particles clipped", 18, 300, 24, 0, -115);

        var obj = new SceneObject("Sparks");
        // The panel's centre is at (640 + 460, 360 - 110) on the screen. The emitter sits 60 below
        // it, at (1100, 190), which is 40 above the panel's lower edge. Z is then set to 0,
        // whatever depth the conversion returns.
        var centre = camera.ScreenToWorldPoint(new Vector3(640 + 460, 360 - 110 - 60, 0));
        obj.Transform.LocalPosition = centre with { Z = 0 };
        // About 400 × 1.4 = 560 sparks live at once, below the limit of 1000. A spark going
        // straight up covers 560 - 120 × 1.4² ≈ 325 units, well past the panel's top edge 160
        // above the emitter, which makes the cut visible.
        var emitter = new ParticleEmitter
        {
            Sprite = Sprite.FromTexture("spark", Dot(16)),
            Rate = 400,
            Lifetime = 1.4f,
            Speed = 400,
            SpreadDegrees = 70,
            Gravity = new Vector2(0, -240),
            StartSize = 14,
            EndSize = 4,
            StartColor = new Rgba(255, 230, 120),
            EndColor = new Rgba(255, 80, 20, 40),
            MaxParticles = 1000,
            SortingOrder = 5,
        };
        // Without the shader the emitter keeps its default material and the sparks are drawn
        // uncut; the rest of the gallery is unaffected.
        if (ClipShader() is { } shader)
        {
            emitter.SharedMaterial = new Material(shader);
        }

        obj.Attach(emitter);
        var clip = obj.AddComponent<UIParticlesClip>();
        clip.maskPanel = panel;
    }

    /// <summary>
    /// Reads the shader source from the content folder that DemoMode finds. Returns null, with a
    /// warning in the log, if there is no such folder or no such file, so the caller must handle
    /// null.
    /// </summary>
    private static Shader? ClipShader()
    {
        var file = DemoMode.FindContentSource() is { } source ? Path.Combine(source, "hall", "Bundles", "Shaders", "UIParticleClip.fs") : null;
        if (file is null || !File.Exists(file))
        {
            EngineLog.Warning("--gallery: the clip shader of the hall content was not found; sparks are not clipped");
            return null;
        }

        return Shader.Register(new Shader("Effects/UIParticleClip", null, File.ReadAllText(file)));
    }

    private static SpriteAtlasAsset CoinAtlas()
    {
        const int size = 32;
        const int frames = 8;
        // One strip of 8 tiles, 256 by 32 pixels with 4 bytes each. The array starts as zeros, so
        // pixels skipped below stay transparent.
        var pixels = new byte[size * frames * size * 4];
        // The frames cover half a turn: half the width is 14 at f = 0, about 9.9 at f = 2 and the
        // minimum of 2 at f = 4. A frame 8 would equal frame 0, so the loop closes without a jump.
        // The minimum also keeps the division below away from zero.
        for (var f = 0; f < frames; f++)
        {
            // A coin turning: an ellipse whose width follows the cosine of the turn.
            var half = MathF.Max(2f, MathF.Abs(MathF.Cos(f * MathF.PI / frames)) * 14f);
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    var dx = (x - 15.5f) / half;
                    var dy = (y - 15.5f) / 14f;
                    if ((dx * dx) + (dy * dy) > 1f)
                    {
                        continue;
                    }

                    // Rows span the whole strip, so a tile is reached by adding f * 32 to x: the
                    // first pixel of frame 1 starts at byte 128.
                    var i = ((y * size * frames) + (f * size) + x) * 4;
                    pixels[i] = 255;
                    // Inside the ellipse dx runs from -1 to 1, so green goes from 150 to 230
                    // across the coin and stays within a byte.
                    pixels[i + 1] = (byte)(190 + (dx * 40));
                    pixels[i + 2] = 40;
                    pixels[i + 3] = 255;
                }
            }
        }

        var texture = new TextureAsset("coins", size * frames, size, pixels);
        var sprites = Enumerable.Range(0, frames).Select(f => new SpriteAsset("coin_" + (f + 1).ToString("00", CultureInfo.InvariantCulture), texture, new SpriteSettings(new RectF(f * size, 0, size, size), 0.5f, 0.5f, 100f, default)));
        return new SpriteAtlasAsset("coins", texture, sprites);
    }

    /// <summary>The lower-left quarter of a round badge; the mirrored image completes it.</summary>
    private static Texture2D QuarterPicture()
    {
        const int w = 80;
        const int h = 60;
        var pixels = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Texture rows run from the top: the quarter's corner of the whole badge is its top right.
                var dx = (w - x) / (float)w;
                // The distance is measured from the top right corner and divided by each side, so
                // r = 1 is an ellipse through the left and bottom edges. At x = 0, y = 0 r is
                // exactly 1, which counts as outside.
                var dy = y / (float)h;
                var r = MathF.Sqrt((dx * dx) + (dy * dy));
                var i = ((y * w) + x) * 4;
                var inside = r < 1f;
                // As r stays below 1 here, red rises from 80 to at most 250 and blue falls from
                // 255 to 135. The outer tenth is fully opaque and forms the rim.
                pixels[i] = (byte)(inside ? 80 + (r * 170) : 0);
                pixels[i + 1] = (byte)(inside ? 140 : 0);
                pixels[i + 2] = (byte)(inside ? 255 - (r * 120) : 0);
                pixels[i + 3] = (byte)(inside ? (r > 0.9f ? 255 : 210) : 0);
            }
        }

        return new Texture2D(w, h, pixels) { Name = "quarter" };
    }

    /// <summary>
    /// Makes a white disc whose alpha fades linearly from the centre, leaving the colour to the
    /// emitter's start and end colours.
    /// </summary>
    private static Texture2D Dot(int size)
    {
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x - ((size - 1) / 2f)) / (size / 2f);
                var dy = (y - ((size - 1) / 2f)) / (size / 2f);
                // For size 16 the centre is 7.5 and the radius 8: pixel (7, 7) gets about 0.91,
                // alpha 232. In the corners the distance is about 1.33, and the clamp turns the
                // negative result into 0 before the cast to byte.
                var a = Math.Clamp(1f - MathF.Sqrt((dx * dx) + (dy * dy)), 0f, 1f);
                var i = ((y * size) + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(a * 255);
            }
        }

        return new Texture2D(size, size, pixels) { Name = "spark" };
    }
}
