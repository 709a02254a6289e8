/*
 * InitData measures the viewport, lays out the active children and records their centres; until it
 * succeeds, Update does nothing. Afterwards a small state machine drives the content: the end of a
 * drag enters Inertia, a slow enough speed enters Reverse, and reaching the target returns to
 * None. CenterItem enters the same approach directly through ItemCenter, and a new drag cancels
 * whatever is running. After the state step, Update derives the selected item from the content
 * position, so selection follows dragging, inertia and snapping alike.
 */
using System.Numerics;
using GameHall.Engine.Scene;
using GameHall.Engine.Tweening;
using GameHall.Engine.UI;
using GameHall.Engine.UI.Events;
using GameHall.Shell.Core;

namespace GameHall.Shell.UI;

/// <summary>
/// Turns a horizontal scroll view into a carousel of equally spaced items that comes to rest with
/// one item centred, optionally scaling the items by their distance from the centre. The scroll
/// view keeps its own dragging and inertia; this component watches its speed and position and
/// moves the content while snapping.
/// </summary>
public sealed class UIScrollRectHorAni : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string OnlyHorizontalError = "目前只支持横向从左往右列表";

    /// <summary>Speed (units per second) below which a flick turns into a snap.</summary>
    public const float snapReverseSpeed = 500f;

    /// <summary>
    /// Raised before a running snap is cancelled, so a CenterItem call made inside this callback is
    /// undone at once.
    /// </summary>
    public Action? OnScrollStartDrag;
    /// <summary>
    /// Raised when a snap comes to rest, also one begun by CenterItem. A drag with isSnap off does
    /// not raise it.
    /// </summary>
    public Action<int>? OnScrollEndDrag;
    public Action<int>? OnSelectGridChanged;
    public bool m_IsAutoInit = true;
    public Vector2 m_ItemSize = new(100f, 100f);
    /// <summary>
    /// Added to the item width it gives the step from item to item: 100 + 20 = 120 with the
    /// defaults.
    /// </summary>
    public float m_ItemSpace = 20f;
    public bool isSnap;
    public bool isScale;
    public AnimationCurve scaleCurve = CarouselMath.DefaultScaleCurve();
    public ScrollRect? scrollRect;
    public RectTransform? contentRectTrans;
    public Vector2 scrollHalfSize;
    public List<RectTransform> m_AllItemList = [];
    /// <summary>
    /// Centres in the content's coordinates, index for index with m_AllItemList. Both lists are
    /// rebuilt together in InitData.
    /// </summary>
    public List<Vector2> m_AllItemCenterList = [];
    /// <summary>
    /// Share of the remaining distance covered per Update while snapping, taken from the scroll
    /// view's deceleration rate.
    /// </summary>
    public float snapDecelerate;
    public bool isInited;
    public int curSelectIndex;
    public SnapState snapState = SnapState.None;
    /// <summary>
    /// An anchored position for the content, not for an item: minus the item's centre plus half the
    /// viewport width.
    /// </summary>
    public Vector2 snapTargetPos;
    public int tempIndex;
    public Vector2 tempCenter;
    public Vector2 tempOffset;
    public float minDistance;
    public Vector3 tempScale;
    public Vector2 tempAnPos;

    protected override void Start()
    {
        scrollRect ??= SceneObject.GetComponent<ScrollRect>();
        contentRectTrans ??= scrollRect?.Content;
        if (m_IsAutoInit)
        {
            InitData();
        }
    }

    /// <summary>Lays the items out and centres the starting item; run again after the items changed.</summary>
    public void InitData()
    {
        // Cleared first, so a layout that is refused or finds no items leaves Update idle.
        isInited = false;
        scrollRect ??= SceneObject.GetComponent<ScrollRect>();
        contentRectTrans ??= scrollRect?.Content;
        // The position formulas expect the content to grow rightwards from its left edge, so a
        // pivot right of it is refused. A missing scroll view or content ends here with the same
        // message.
        if (scrollRect is null || contentRectTrans is null || !scrollRect.Horizontal || contentRectTrans.Pivot.X > 0f)
        {
            Debuger.LogError(OnlyHorizontalError);
            return;
        }

        CarouselMath.ViewportWidth(scrollRect, out var viewSize);
        scrollHalfSize = viewSize * 0.5f;
        m_AllItemList.Clear();
        m_AllItemCenterList.Clear();
        foreach (var child in contentRectTrans.SceneObject.Children)
        {
            // Inactive and destroyed children get no slot, so indices count the laid-out items and
            // can differ from child indices.
            if (child.ActiveSelf && !child.IsDestroyed && child.GetComponent<RectTransform>() is { } rt)
            {
                m_AllItemList.Add(rt);
            }
        }

        if (m_AllItemList.Count == 0)
        {
            return;
        }

        var h = scrollHalfSize.X;
        CarouselMath.Layout(contentRectTrans, m_AllItemList, m_AllItemCenterList, m_ItemSize, m_ItemSpace, h);
        snapDecelerate = scrollRect.DecelerationRate;
        isInited = true;
        curSelectIndex = 0;

        var k = 0;
        // Advances while the next item's distance from the first still fits in half the viewport.
        // With a step of 120 and a half width of 250, 120 and 240 fit but 360 does not, so item 2
        // starts, given at least three items.
        while (k + 1 < m_AllItemList.Count && (m_ItemSize.X + m_ItemSpace) * (k + 1) <= h)
        {
            k++;
        }

        curSelectIndex = k;
        // Moves the content at once, without a snap, and the index above is set without raising
        // OnSelectGridChanged.
        contentRectTrans.AnchoredPosition = new Vector2(-(m_AllItemCenterList[k].X - h), contentRectTrans.AnchoredPosition.Y);
    }

    /// <summary>Scrolls smoothly until item <paramref name="index"/> is centred; an index outside the list is ignored.</summary>
    public void CenterItem(int index)
    {
        // Before a successful InitData the centre list is empty, so any index is ignored.
        if (index < 0 || index >= m_AllItemCenterList.Count || contentRectTrans is null || scrollRect is null)
        {
            return;
        }

        snapState = SnapState.ItemCenter;
        // Clears the remaining speed, which would otherwise work against the approach.
        scrollRect.StopMovement();
        snapTargetPos = new Vector2(-(m_AllItemCenterList[index].X - scrollHalfSize.X), contentRectTrans.AnchoredPosition.Y);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        OnScrollStartDrag?.Invoke();
        BreakSnap();
    }

    /// <summary>
    /// Required by the interface; the scroll view does the dragging itself.
    /// </summary>
    public void OnDrag(PointerEventData eventData)
    {
    }

    public void OnEndDrag(PointerEventData eventData) => StartSnap();

    protected override void Update()
    {
        if (!isInited || contentRectTrans is null || scrollRect is null)
        {
            return;
        }

        switch (snapState)
        {
            case SnapState.ItemCenter:
            case SnapState.Reverse:
                Approach();
                break;
            case SnapState.Inertia:
                // Waits until the speed lies strictly between -500 and 500, in either direction.
                // This frame just picks the target; the approach begins with the next Update.
                if (scrollRect.Velocity.X > -snapReverseSpeed && scrollRect.Velocity.X < snapReverseSpeed)
                {
                    StartReverseSnap();
                }

                break;
        }

        if (contentRectTrans.Transform.HasChanged)
        {
            if (isScale)
            {
                ScaleItems();
            }
            else
            {
                SelectNearest();
            }
        }
    }

    private void StartSnap()
    {
        if (isSnap && m_AllItemList.Count > 0)
        {
            snapState = SnapState.Inertia;
        }
    }

    private void BreakSnap() => snapState = SnapState.None;

    private void StartReverseSnap()
    {
        snapState = SnapState.Reverse;
        scrollRect!.StopMovement();
        // The content moves to negative X as the view advances, so the absolute offset plus half
        // the viewport is the point in view. With a half width of 200 and X at -100, that is 300.
        var c = scrollHalfSize.X + MathF.Abs(contentRectTrans!.AnchoredPosition.X);
        tempIndex = CarouselMath.Nearest(m_AllItemCenterList, c);
        tempCenter = m_AllItemCenterList[tempIndex];
        snapTargetPos = new Vector2(-(tempCenter.X - scrollHalfSize.X), contentRectTrans.AnchoredPosition.Y);
    }

    private void Approach()
    {
        var position = contentRectTrans!.AnchoredPosition;
        // Shrinking by a fraction never lands exactly, so the last unit is closed by assignment.
        // From 100 units away at a rate of 0.5, seven steps leave about 0.78 and the eighth call
        // sets the target.
        if (MathF.Abs(position.X - snapTargetPos.X) < 1f)
        {
            contentRectTrans.AnchoredPosition = snapTargetPos;
            EndSnap();
            return;
        }

        // The clamp keeps a step from overshooting: 1 arrives in one step, 0 does not move.
        tempOffset = (snapTargetPos - position) * Math.Clamp(snapDecelerate, 0f, 1f);
        contentRectTrans.AnchoredPosition = position + tempOffset;
    }

    private void EndSnap()
    {
        if (snapState == SnapState.None)
        {
            return;
        }

        scrollRect!.StopMovement();
        snapState = SnapState.None;
        if (isScale)
        {
            // Refreshes the scales and the selected index for the final position before that index
            // is reported.
            ScaleItems();
        }

        // Comes last, with the state already None, so a handler may start another CenterItem.
        OnScrollEndDrag?.Invoke(curSelectIndex);
    }

    private float ViewCentre => scrollHalfSize.X + MathF.Abs(contentRectTrans!.AnchoredPosition.X);

    private void ScaleItems()
    {
        minDistance = float.MaxValue;
        // One pass both scales the items and returns the nearest index, which spares a separate
        // search.
        var nearest = CarouselMath.Scale(m_AllItemList, m_AllItemCenterList, scaleCurve, m_ItemSize, scrollHalfSize.X, ViewCentre, activeOnly: false);
        Select(nearest);
    }

    private void SelectNearest() => Select(CarouselMath.Nearest(m_AllItemCenterList, ViewCentre));

    private void Select(int index)
    {
        // The selection runs whenever the content has changed, so an unchanged index is filtered
        // out and listeners hear real changes. A negative index means no item and keeps the
        // current one.
        if (index < 0 || index == curSelectIndex)
        {
            return;
        }

        curSelectIndex = index;
        OnSelectGridChanged?.Invoke(index);
    }
}
