/*
 * Checks the horizontal carousel that lays out the items of a scroll view, centres one of them,
 * snaps after a drag and scales by distance from the centre. Make builds a view with its content
 * and items, and a test then steps the host so that the carousel initialises itself before its
 * lists are read. Tests drive it by moving the content, ending a drag or calling CenterItem, then
 * run frames until the end callback reports. With items 100 wide and 20 apart, item k of a
 * 1000-wide view is centred when the content stands at -120k.
 */
using System.Numerics;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Shell.UI;

namespace GameHall.Shell.Tests.UI;

public sealed class CarouselTests : IDisposable
{
    private readonly WidgetScene _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>A horizontal scroll view of a given width at the screen centre with n items of 100 x 100.</summary>
    private (UIScrollRectHorAni Carousel, ScrollRect Scroll, RectTransform Content) Make(float viewWidth, int n, bool horizontal = true, bool autoInit = true)
    {
        // The items go in before the carousel is added, since its layout is computed from the
        // content's children. Content is anchored and pivoted at its top left, so scrolling right
        // makes AnchoredPosition.X negative and 0 is the start of the row. The zero width set here
        // lets a test see whether a layout ran.
        var view = WidgetScene.Rect("View", _ui.Root, viewWidth, 200);
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var contentObj = new SceneObject("Content", view);
        var content = contentObj.AddComponent<RectTransform>();
        content.AnchorMin = content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(0, 200);
        for (var i = 0; i < n; i++)
        {
            var item = WidgetScene.Rect("Item" + i, contentObj, 100, 100, 0, -50);
            item.AddComponent<Image>();
        }

        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = horizontal;
        scroll.Vertical = !horizontal;
        var carousel = view.AddComponent<UIScrollRectHorAni>();
        // Set before the first frame, because initialisation happens in the step the caller runs
        // next; until then isInited and both lists mean nothing.
        carousel.m_IsAutoInit = autoInit;
        return (carousel, scroll, content);
    }

    /// <summary>
    /// Content width is the items, the gaps and the view width less one item, so that the end items
    /// can reach the centre: 10 x 100 + 9 x 20 + 1000 - 100 = 2080. The content offset is -120
    /// times the starting index, so index 4 gives -480. The starting index is not simply the middle
    /// one: three items start at index 2.
    /// </summary>
    [Theory]
    [InlineData(1000f, 10, 2080f, 4, -480f)]
    [InlineData(600f, 5, 1080f, 2, -240f)]
    [InlineData(1000f, 3, 1240f, 2, -240f)]
    [InlineData(1000f, 1, 1000f, 0, 0f)]
    public void TheLayoutSizesTheContentAndCentresTheStartingItem(float viewWidth, int n, float width, int start, float contentX)
    {
        var (carousel, _, content) = Make(viewWidth, n);
        _ui.Host.Step();

        Assert.True(carousel.isInited);
        Assert.Equal(width, content.SizeDelta.X, 3);
        Assert.Equal(start, carousel.curSelectIndex);
        Assert.Equal(contentX, content.AnchoredPosition.X, 3);
        Assert.Equal(n, carousel.m_AllItemCenterList.Count);
        // AnchoredPosition.X is an item's left edge, so its centre lies half a width, 50, further
        // on. Both lists must keep the same order, as one index is used for both.
        for (var i = 0; i < n; i++)
        {
            Assert.Equal(carousel.m_AllItemList[i].AnchoredPosition.X + 50f, carousel.m_AllItemCenterList[i].X, 3);
        }

        // The starting item's centre is at the view centre.
        Assert.Equal(viewWidth / 2f, carousel.m_AllItemCenterList[start].X + contentX, 3);
    }

    /// <summary>
    /// The limit is tested on both sides and in both directions: 499 goes straight to Reverse,
    /// while exactly 500 still coasts in Inertia. Both paths must finish on an exactly centred
    /// item.
    /// </summary>
    [Theory]
    [InlineData(499f, SnapState.Reverse)]
    [InlineData(-499f, SnapState.Reverse)]
    [InlineData(500f, SnapState.Inertia)]
    [InlineData(-500f, SnapState.Inertia)]
    public void AFlickBelow500UnitsPerSecondSnapsAtOnce(float speed, SnapState after)
    {
        var (carousel, scroll, content) = Make(1000f, 10);
        carousel.isSnap = true;
        var ended = new List<int>();
        carousel.OnScrollEndDrag = ended.Add;
        _ui.Host.Step();
        // At -530 the view centre falls on 1030 in content units, between item 4 (980) and item 5
        // (1100), so a snap has real distance to cover. The velocity is set after OnEndDrag and
        // still decides the state, which means the choice is made in the next frame. The handler
        // gets null here and so must not read its event data.
        content.AnchoredPosition = new Vector2(-530f, content.AnchoredPosition.Y);
        ((Engine.UI.Events.IEndDragHandler)carousel).OnEndDrag(null!);
        scroll.Velocity = new Vector2(speed, 0);
        _ui.Host.Step();
        Assert.Equal(after, carousel.snapState);

        Assert.True(_ui.Host.RunUntil(() => ended.Count > 0, 600), "the snap comes to rest");
        Assert.Equal(SnapState.None, carousel.snapState);
        var resting = content.AnchoredPosition.X;
        // Finds the item whose centre plus the content offset gives 500, half the view width.
        // FindIndex returns -1 when none fits, which the next assertion turns into a readable
        // failure.
        var k = carousel.m_AllItemCenterList.FindIndex(c => MathF.Abs(c.X + resting - 500f) < 0.001f);
        Assert.True(k >= 0, "an item is centred exactly: " + resting);
        // One entry only: the end callback must fire once for a drag, even when coasting comes
        // before the snap.
        Assert.Equal([k], ended);
        Assert.Equal(k, carousel.curSelectIndex);
    }

    [Fact]
    public void ATieBetweenTwoItemsPicksTheLowerIndex()
    {
        var (carousel, _, content) = Make(1000f, 10);
        carousel.isSnap = true;
        _ui.Host.Step();

        // The view centre 500 + 420 lies 60 from item 3 (860) and 60 from item 4 (980).
        content.AnchoredPosition = new Vector2(-420f, content.AnchoredPosition.Y);
        ((Engine.UI.Events.IEndDragHandler)carousel).OnEndDrag(null!);
        _ui.Host.Step();
        Assert.Equal(SnapState.Reverse, carousel.snapState);
        // The target is the content offset that centres item 3: 500 - 860 = -360. Picking item 4
        // would give 500 - 980 = -480.
        Assert.Equal(-360f, carousel.snapTargetPos.X);
    }

    /// <summary>
    /// The valid indexes are 0 to 9, so -1 and 10 are the nearest bad values on either side. Thirty
    /// frames give a scroll started by mistake time to show in the offset.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(10)]
    [InlineData(99)]
    public void CenterItemOutsideTheListChangesNothing(int index)
    {
        var (carousel, _, content) = Make(1000f, 10);
        _ui.Host.Step();
        carousel.CenterItem(index);
        _ui.Host.RunFrames(30);
        Assert.Equal(SnapState.None, carousel.snapState);
        Assert.Equal(-480f, content.AnchoredPosition.X, 3);
        Assert.Equal(4, carousel.curSelectIndex);
    }

    [Fact]
    public void CenterItemScrollsToTheItemAndReportsTheSelection()
    {
        var (carousel, _, content) = Make(1000f, 10);
        var ended = new List<int>();
        var changed = new List<int>();
        carousel.OnScrollEndDrag = ended.Add;
        carousel.OnSelectGridChanged = changed.Add;
        _ui.Host.Step();
        // Item 7 has its centre at 500 + 7 x 120 = 1340, so the content must travel from -480 to
        // 500 - 1340 = -840. The state changes within the call, before another frame runs.
        carousel.CenterItem(7);
        Assert.Equal(SnapState.ItemCenter, carousel.snapState);
        Assert.True(_ui.Host.RunUntil(() => ended.Count > 0, 600));
        Assert.Equal(-840f, content.AnchoredPosition.X, 3);
        Assert.Equal([7], ended);
        // The selection may change on the way as items pass the centre, so only the last report
        // has to be 7. Equal distinct and total counts mean that no index was reported twice, as
        // would happen with a report per frame.
        Assert.Equal(7, changed[^1]);
        Assert.Equal(changed.Distinct().Count(), changed.Count);
    }

    [Fact]
    public void AVerticalViewIsRefused()
    {
        var (carousel, _, content) = Make(1000f, 10, horizontal: false);
        _ui.Host.Step();
        Assert.False(carousel.isInited);
        Assert.Contains(_ui.Shell.Lines, l => l.Contains(UIScrollRectHorAni.OnlyHorizontalError, StringComparison.Ordinal));
        // The width is still the 0 that Make set and the item list is empty, so the refusal comes
        // before any layout work.
        Assert.Equal(0f, content.SizeDelta.X);
        Assert.Empty(carousel.m_AllItemList);
    }

    [Fact]
    public void InitDataAgainAfterAddingItemsRebuildsBothLists()
    {
        var (carousel, _, content) = Make(1000f, 4);
        _ui.Host.Step();
        Assert.Equal(4, carousel.m_AllItemList.Count);
        for (var i = 4; i < 7; i++)
        {
            WidgetScene.Rect("Item" + i, content.SceneObject, 100, 100).AddComponent<Image>();
        }

        // Four items plus three new ones less the hidden one leaves six. Hiding an item from the
        // middle of the row shows that the others close up and leave no gap.
        content.SceneObject.FindChild("Item1")!.SetActive(false);
        carousel.InitData();

        Assert.Equal(6, carousel.m_AllItemList.Count);
        Assert.Equal(6, carousel.m_AllItemCenterList.Count);
        Assert.DoesNotContain(carousel.m_AllItemList, rt => rt.SceneObject.Name == "Item1");
        for (var i = 0; i < 6; i++)
        {
            // The first item starts at 500 - 50 = 450, which puts its centre at the view centre
            // while the content is at 0; each later one is 120 further on.
            Assert.Equal(500f - 50f + (120f * i), carousel.m_AllItemList[i].AnchoredPosition.X, 3);
            Assert.Equal(carousel.m_AllItemList[i].AnchoredPosition.X + 50f, carousel.m_AllItemCenterList[i].X, 3);
        }

        Assert.Equal((100f * 6) + (20f * 5) + 1000f - 100f, content.SizeDelta.X, 3);
    }

    [Fact]
    public void DraggingAndLettingGoSnapsToAnItemAndScalesTheCentreOne()
    {
        var (carousel, _, content) = Make(1000f, 10);
        carousel.isSnap = true;
        carousel.isScale = true;
        var started = 0;
        var ended = new List<int>();
        carousel.OnScrollStartDrag = () => started++;
        carousel.OnScrollEndDrag = ended.Add;
        _ui.Host.Step();

        // A fast drag to the left: the content coasts, slows below 500 and snaps.
        _ui.Drag(new Vector2(700, 360), new Vector2(400, 360), 5);
        Assert.Equal(1, started);
        Assert.True(_ui.Host.RunUntil(() => ended.Count > 0, 1200), "the carousel comes to rest");
        var k = ended[0];
        Assert.True(k > 4, "moved past the starting item: " + k);
        Assert.Equal(500f, carousel.m_AllItemCenterList[k].X + content.AnchoredPosition.X, 3);
        var centred = carousel.m_AllItemList[k];
        Assert.Equal(1f, centred.Transform.LocalScale.X, 4);
        // k is above 4 here, so k - 1 is a valid index. The neighbour's centre is 120 away and the
        // curve is read at distance over half the view width: 120 / 500 = 0.24.
        var neighbour = carousel.m_AllItemList[k - 1].Transform.LocalScale.X;
        Assert.Equal(carousel.scaleCurve.Evaluate(120f / 500f), neighbour, 4);
        Assert.True(neighbour < 1f);
    }

    /// <summary>
    /// ScrollViewExtras differs from the carousel above: it takes the cell size from the items (80
    /// x 60), counts the inactive Item2 among its five cells and starts at index 0 with the content
    /// unmoved. The width is 400 + 80 + 1000 - 80 = 1400.
    /// </summary>
    [Fact]
    public void TheEarlierVariantMeasuresItsItemsAndKeepsHiddenOnesInTheLayout()
    {
        var view = WidgetScene.Rect("View", _ui.Root, 1000, 200);
        view.AddComponent<Image>();
        var contentObj = new SceneObject("Content", view);
        var content = contentObj.AddComponent<RectTransform>();
        content.AnchorMin = content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        for (var i = 0; i < 5; i++)
        {
            WidgetScene.Rect("Item" + i, contentObj, 80, 60).AddComponent<Image>();
        }

        contentObj.FindChild("Item2")!.SetActive(false);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Vertical = false;
        var extras = view.AddComponent<ScrollViewExtras>();
        extras.isScale = true;
        _ui.Host.Step();

        Assert.Equal(new Vector2(80, 60), extras.gridSize);
        Assert.Equal(5, extras.gridList.Count);
        Assert.Equal(0f, content.AnchoredPosition.X);
        Assert.Equal((80f * 5) + (20f * 4) + 1000f - 80f, content.SizeDelta.X, 3);
        Assert.Equal(1f, extras.gridList[0].Transform.LocalScale.X, 4);
        Assert.Equal(0, extras.curSelectIndex);
    }
}
