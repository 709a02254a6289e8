/*
 * Measures a whole frame of a long recycled list while it scrolls. Setup builds a canvas, a masked
 * view, the content and a row template, hands them to the list, and then runs three frames to
 * prove that rows really are refilled and drawn. Frame moves the content by one view height and
 * steps the runtime; the position and direction carry over from call to call, so successive calls
 * sweep the list.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using GameHall.Engine;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Shell.UI;

namespace GameHall.Benchmarks.UI;

/// <summary>
/// A 10,000-row recycled list (rows 40 high, a pool of 20, a 600 high view) scrolled by one screen
/// per frame, down to the end and back up: the whole frame (recycling, layout, drawing into the
/// recording backend). The fill callback only counts.
/// </summary>
[MemoryDiagnoser]
public class RecycledListBenchmark
{
    private Runtime _runtime = null!;
    private RecordingBackend _backend = null!;
    private RectTransform _content = null!;
    private float _direction = 1f;
    private int _fills;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime().MakeCurrent();
        _backend = new RecordingBackend();
        var root = new SceneObject("UIRoot");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var view = new SceneObject("View", root);
        var viewRect = view.AddComponent<RectTransform>();
        viewRect.SizeDelta = new Vector2(400, 600);
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var contentObj = new SceneObject("Content", view);
        _content = contentObj.AddComponent<RectTransform>();
        // Anchored and pivoted at the top edge, so a growing Y scrolls towards later rows.
        _content.AnchorMin = _content.AnchorMax = _content.Pivot = new Vector2(0.5f, 1f);
        _content.SizeDelta = new Vector2(400, 600);
        var template = new SceneObject("Row", contentObj);
        template.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 40);
        template.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = _content;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Unrestricted;
        // With inertia off, the movement comes from the positions Frame sets.
        scroll.Inertia = false;
        var list = view.AddComponent<InfiniteScroll>();
        list.itemTemplate = template;
        list.itemSize = 40;
        list.maxVisibleItemCount = 20;
        list.OnUpdateItemImpl = (_, _) => _fills++;
        list.Init();
        list.SetTotalItemDataCount(10_000);
        list.RefreshList();
        for (var i = 0; i < 3; i++)
        {
            Frame();
        }

        // The setup measures what it claims: rows are recycled and drawn each frame.
        if (_fills < 20 + 40 || _backend.LastFrame.Count < 15)
        {
            throw new InvalidOperationException($"the list does not recycle ({_fills} fills, {_backend.LastFrame.Count} commands)");
        }
    }

    [Benchmark]
    public int Frame()
    {
        var y = _content.AnchoredPosition.Y + (600f * _direction);
        // The content is 10,000 * 40 = 400,000 high, so the last full screen starts at 399,400.
        // From 399,000 the next step gives 399,600, which is clamped to 399,400, and the following
        // frame goes back up.
        if (y > 400_000f - 600f || y < 0f)
        {
            _direction = -_direction;
            y = Math.Clamp(y, 0f, 400_000f - 600f);
        }

        _content.AnchoredPosition = new Vector2(0, y);
        _runtime.Frame(1f / 60f, null, _backend);
        return _fills;
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Shutdown();
}
