/*
 * Times a frame of a large canvas that does not change between frames. Setup builds 20 panels
 * under one root, each with 100 images and 10 texts, and runs three frames so that first-time work
 * is done before measuring. Frame then passes the recording backend to the runtime and returns the
 * number of entries it recorded.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using GameHall.Engine;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Benchmarks.UI;

/// <summary>
/// One frame of a canvas with 2,000 images (simple, sliced and filled, some under masks and
/// groups) and 200 texts: layout, drawing into the render list and the recording backend.
/// </summary>
[MemoryDiagnoser]
public class CanvasFrameBenchmark
{
    private Runtime _runtime = null!;
    private RecordingBackend _backend = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime().MakeCurrent();
        _backend = new RecordingBackend();
        var root = new SceneObject("UIRoot");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        var texture = new Texture2D(64, 64, new byte[64 * 64 * 4]) { Name = "atlas" };
        var plain = Sprite.FromTexture("plain", texture);
        // Both sprites use the same texture; this one adds a border of 8 on its four sides.
        var sliced = Sprite.FromTexture("sliced", texture, border: new Vector4(8, 8, 8, 8));
        for (var panel = 0; panel < 20; panel++)
        {
            var p = new SceneObject("Panel" + panel, root);
            var prt = p.AddComponent<RectTransform>();
            prt.SizeDelta = new Vector2(300, 200);
            // Lays the panels out in five columns and four rows. Panel 7 is column 2, row 1, so it
            // sits at x = 500 - 500 = 0 and y = 170 - 250 = -80.
            prt.AnchoredPosition = new Vector2(((panel % 5) * 250) - 500, ((panel / 5) * 170) - 250);
            // Even panels get a mask and multiples of 3 a group, so panels 0, 6, 12 and 18 have
            // both.
            if (panel % 2 == 0)
            {
                p.AddComponent<RectMask>();
            }

            if (panel % 3 == 0)
            {
                p.AddComponent<CanvasGroup>().Alpha = 0.8f;
            }

            for (var i = 0; i < 100; i++)
            {
                var o = new SceneObject("Img" + i, p);
                var rt = o.AddComponent<RectTransform>();
                rt.SizeDelta = new Vector2(24, 24);
                // Ten by ten images, from -130 to 122 across and -90 to 72 up. Rows are 18 apart
                // but images 24 high, so neighbouring rows overlap by 6.
                rt.AnchoredPosition = new Vector2(((i % 10) * 28) - 130, ((i / 10) * 18) - 90);
                var image = o.AddComponent<Image>();
                image.Sprite = i % 3 == 0 ? sliced : plain;
                // The remainder picks sliced, simple or filled, which gives 34, 33 and 33 images
                // per panel.
                image.ImageType = i % 3 == 0 ? ImageType.Sliced : i % 3 == 1 ? ImageType.Simple : ImageType.Filled;
                image.FillAmount = 0.5f;
            }

            for (var t = 0; t < 10; t++)
            {
                var o = new SceneObject("Text" + t, p);
                var rt = o.AddComponent<RectTransform>();
                rt.SizeDelta = new Vector2(280, 24);
                rt.AnchoredPosition = new Vector2(0, (t * 20) - 90);
                var text = o.AddComponent<RichText>();
                text.FontSize = 18;
                // Even texts carry colour and bold tags, odd ones mix Chinese characters with
                // digits, so both markup and a wider set of glyphs are covered.
                text.Text = t % 2 == 0 ? "Player <color=#ffd700>" + t + "</color> won <b>1,000</b> coins" : "玩家 " + t + " 赢得 1000 金币";
            }
        }

        // Warm up: first layouts, glyph measures and list capacities.
        for (var i = 0; i < 3; i++)
        {
            _runtime.Frame(1f / 60f, null, _backend);
        }
    }

    [Benchmark]
    public int Frame()
    {
        _runtime.Frame(1f / 60f, null, _backend);
        return _backend.LastFrame.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Shutdown();
}
