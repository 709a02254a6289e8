/*
 * Checks a list that shows many data rows through a small pool of objects, moving those that leave
 * one end to the other. Make clones the pool from a template, sets the data count and records each
 * fill as a pair of pool number and data number, both counted from 1. Tests clear that record,
 * move the content with ScrollTo and compare the fills, the visible indexes, which count from 0,
 * and the order of the pool. An item and its gap take 110 units.
 */
using System.Numerics;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Shell.UI;

namespace GameHall.Shell.Tests.UI;

public sealed class InfiniteScrollTests : IDisposable
{
    private readonly WidgetScene _ui = new();
    private readonly List<(int Pool, int Data)> _fills = [];

    public void Dispose() => _ui.Dispose();

    /// <summary>A 600 x 600 list of items 100 long with 10 between them.</summary>
    private (InfiniteScroll List, RectTransform Content) Make(int pool, int count, ScrollDirection direction = ScrollDirection.Vertical)
    {
        var view = WidgetScene.Rect("View", _ui.Root, 600, 600);
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var contentObj = new SceneObject("Content", view);
        var content = contentObj.AddComponent<RectTransform>();
        // The content hangs from its leading edge, top or left, so offset 0 shows the first item
        // and items are placed away from that edge.
        content.AnchorMin = content.AnchorMax = content.Pivot = direction == ScrollDirection.Vertical ? new Vector2(0.5f, 1f) : new Vector2(0f, 0.5f);
        content.SizeDelta = new Vector2(600, 600);
        var template = WidgetScene.Rect("Template", contentObj, 100, 100);
        template.AddComponent<Image>();
        WidgetScene.Rect("Title", template, 80, 20).AddComponent<Label>().Text = "row";
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = direction == ScrollDirection.Horizontal;
        scroll.Vertical = direction == ScrollDirection.Vertical;
        // Unrestricted movement lets a test put the content beyond its end without the scroll view
        // pulling it back.
        scroll.MovementType = MovementType.Unrestricted;
        var list = view.AddComponent<InfiniteScroll>();
        list.itemTemplate = template;
        list.itemSize = 100;
        list.spacing = 10;
        list.maxVisibleItemCount = pool;
        list.scrollDirection = direction;
        // The callback is set before RefreshList, which makes the first fills, so those are
        // recorded too; tests that look only at later fills clear the list first.
        list.OnUpdateItemImpl = (p, d) => _fills.Add((p, d));
        list.Init();
        list.SetTotalItemDataCount(count);
        list.RefreshList();
        _ui.Host.Step();
        return (list, content);
    }

    private static string[] Order(InfiniteScroll list) => [.. list.m_ItemList.Select(o => o.Name)];

    private void ScrollTo(RectTransform content, float offset, ScrollDirection direction = ScrollDirection.Vertical)
    {
        // Scrolling forward moves the content up in a vertical list but to the left in a
        // horizontal one, hence the opposite signs.
        content.AnchoredPosition = direction == ScrollDirection.Vertical ? new Vector2(0, offset) : new Vector2(-offset, 0);
        _ui.Host.Step();
    }

    /// <summary>
    /// Only three of the six pool objects have data, so three are filled and the rest stay
    /// inactive. Scrolling by 500, more than four items, brings no fill because index 2 is already
    /// the last one.
    /// </summary>
    [Fact]
    public void APoolLargerThanTheDataShowsOnlyTheDataAndNeverRecycles()
    {
        var (list, content) = Make(pool: 6, count: 3);
        Assert.Equal([(1, 1), (2, 2), (3, 3)], _fills);
        Assert.Equal([true, true, true, false, false, false], list.m_ItemList.Select(o => o.ActiveSelf));
        Assert.False(content.SceneObject.FindChild("Template")!.ActiveSelf);
        Assert.Equal("row", list.m_ItemList[0].FindChild("Title")!.GetComponent<Label>()!.Text);

        _fills.Clear();
        ScrollTo(content, 500);
        Assert.Empty(_fills);
        Assert.Equal(2, list.m_LastVisibleIndex);
    }

    [Theory]
    [InlineData(ScrollDirection.Vertical)]
    [InlineData(ScrollDirection.Horizontal)]
    public void ScrollingRecyclesFromOneEndToTheOtherAndBackInOrder(ScrollDirection direction)
    {
        var (list, content) = Make(pool: 6, count: 50, direction);
        var extent = direction == ScrollDirection.Vertical ? content.SizeDelta.Y : content.SizeDelta.X;
        // 50 items with 49 gaps: 50 x 110 - 10 = 5490.
        Assert.Equal(5490f, extent, 3);
        _fills.Clear();

        // 230 passes two whole items (2 x 110 = 220), so objects 1 and 2 leave the front and are
        // filled with data 7 and 8. They also move to the end of m_ItemList, which keeps the list
        // in order of position. The last one lands at index 7, 7 x 110 = 770.
        ScrollTo(content, 230, direction);
        Assert.Equal([(1, 7), (2, 8)], _fills);
        Assert.Equal(2, list.m_FirstVisibleIndex);
        Assert.Equal(7, list.m_LastVisibleIndex);
        Assert.Equal(["3", "4", "5", "6", "1", "2"], Order(list));
        var moved = list.m_ItemList[^1].GetComponent<RectTransform>()!.AnchoredPosition;
        Assert.Equal(direction == ScrollDirection.Vertical ? new Vector2(0, -770) : new Vector2(770, 0), moved);

        _fills.Clear();
        ScrollTo(content, 0, direction);
        // Going back, the object nearest the window returns first: data 2, then data 1.
        Assert.Equal([(2, 2), (1, 1)], _fills);
        Assert.Equal(0, list.m_FirstVisibleIndex);
        Assert.Equal(["1", "2", "3", "4", "5", "6"], Order(list));
        Assert.Equal(direction == ScrollDirection.Vertical ? new Vector2(0, -110) : new Vector2(110, 0), list.m_ItemList[1].GetComponent<RectTransform>()!.AnchoredPosition);
    }

    [Fact]
    public void TheLastDataItemStopsTheRecycling()
    {
        var (list, content) = Make(pool: 6, count: 8);
        _fills.Clear();
        // 2000 would be 18 items on, but with 8 data items recycling ends when index 7 is filled.
        ScrollTo(content, 2000);
        Assert.Equal([(1, 7), (2, 8)], _fills);
        Assert.Equal(7, list.m_LastVisibleIndex);
    }

    [Fact]
    public void AddingDataKeepsTheVisibleObjectsAndOnlyLengthensTheContent()
    {
        var (list, content) = Make(pool: 6, count: 50);
        // Scrolled first, so that the pool is already out of its starting order and a rebuild from
        // the top would show in the names, positions or fills.
        ScrollTo(content, 230);
        var order = Order(list);
        var positions = list.m_ItemList.Select(o => o.GetComponent<RectTransform>()!.AnchoredPosition).ToArray();
        _fills.Clear();

        list.SetTotalItemDataCount(60);
        list.AddDataRefreshList();
        _ui.Host.Step();

        Assert.Equal((110f * 60) - 10f, content.SizeDelta.Y, 3);
        Assert.Equal(230f, content.AnchoredPosition.Y, 3);
        Assert.Equal(order, Order(list));
        Assert.Equal(positions, list.m_ItemList.Select(o => o.GetComponent<RectTransform>()!.AnchoredPosition));
        Assert.Empty(_fills);
    }
}
