/*
 * Snaps a horizontal list of items to the one nearest the view centre after a drag. Init measures
 * the items and must succeed before Update does anything. The end of a drag sets Inertia; Update
 * waits for the scroll to slow down, picks a target and switches to Reverse, and Approach then
 * closes in until it rests at None. A new drag cancels this at any stage. Meanwhile, content
 * movement updates the selected index, either through the scaling pass or through a plain nearest
 * search.
 */
using System.Numerics;
using GameHall.Engine.Scene;
using GameHall.Engine.Tweening;
using GameHall.Engine.UI;
using GameHall.Engine.UI.Events;
using GameHall.Shell.Core;

namespace GameHall.Shell.UI;

/// <summary>
/// The earlier snapping carousel: the same snap as <see cref="UIScrollRectHorAni"/>, without
/// centring on request; the item size is measured from the first item, hidden items are laid out
/// but skipped when scaling, and the lists are built once at start.
/// </summary>
public sealed class ScrollViewExtras : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Horizontal speed, in either direction, below which coasting ends and the snap begins.
    /// </summary>
    public const float snapReverseSpeed = 500f;

    public Action? OnScrollStartDrag;
    public Action<int>? OnScrollEndDrag;
    public Action<int>? OnSelectGridChanged;
    public bool isSnap;
    public bool isScale;
    public AnimationCurve scaleCurve = CarouselMath.DefaultScaleCurve();
    public ScrollRect? scrollRect;
    public RectTransform? contentRectTrans;
    public Vector2 scrollHalfSize;
    public float gridSpace = 20f;
    public Vector2 gridSize;
    public List<RectTransform> gridList = [];
    public List<Vector2> gridCenterList = [];
    /// <summary>
    /// Share of the remaining distance covered in each update while snapping; Init overwrites it
    /// with the scroll rectangle's deceleration rate.
    /// </summary>
    public float snapDecelerate;
    public bool isInited;
    public ExtrasSnapState snapState = ExtrasSnapState.None;
    public int curSelectIndex;
    public Vector2 snapTargetPos;

    protected override void Start() => Init();

    /// <summary>
    /// Builds the item list and centres from the content's present children; items added later are
    /// unknown until it is called again. With no items it returns before isInited is set.
    /// </summary>
    public void Init()
    {
        scrollRect ??= SceneObject.GetComponent<ScrollRect>();
        contentRectTrans ??= scrollRect?.Content;
        if (scrollRect is null || contentRectTrans is null)
        {
            Debuger.LogError(UIScrollRectHorAni.OnlyHorizontalError);
            return;
        }

        // Both conditions are only reported; the layout goes on.
        if (!scrollRect.Horizontal || contentRectTrans.Pivot.X > 0f)
        {
            Debuger.LogError(UIScrollRectHorAni.OnlyHorizontalError);
        }

        CarouselMath.ViewportWidth(scrollRect, out var viewSize);
        scrollHalfSize = viewSize * 0.5f;
        gridList.Clear();
        foreach (var child in contentRectTrans.SceneObject.Children)
        {
            if (!child.IsDestroyed && child.GetComponent<RectTransform>() is { } rt)
            {
                gridList.Add(rt);
            }
        }

        if (gridList.Count == 0)
        {
            return;
        }

        // The first item's size stands for all of them in layout and scaling.
        var first = UILayout.LocalRect(gridList[0].SceneObject);
        gridSize = new Vector2(first.Width, first.Height);
        CarouselMath.Layout(contentRectTrans, gridList, gridCenterList, gridSize, gridSpace, scrollHalfSize.X);
        snapDecelerate = scrollRect.DecelerationRate;
        isInited = true;
        // Index 0 is set directly, so listeners get no change event for the initial selection.
        curSelectIndex = 0;
        if (isScale)
        {
            ScaleItems();
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        OnScrollStartDrag?.Invoke();
        BreakSnap();
    }

    public void OnDrag(PointerEventData eventData)
    {
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        // Without snapping or items the state stays None, and the scroll rectangle coasts to its
        // own end.
        if (isSnap && gridList.Count > 0)
        {
            snapState = ExtrasSnapState.Inertia;
        }
    }

    protected override void Update()
    {
        if (!isInited || contentRectTrans is null || scrollRect is null)
        {
            return;
        }

        if (snapState == ExtrasSnapState.Reverse)
        {
            Approach();
        }
        else if (snapState == ExtrasSnapState.Inertia && scrollRect.Velocity.X > -snapReverseSpeed && scrollRect.Velocity.X < snapReverseSpeed)
        {
            snapState = ExtrasSnapState.Reverse;
            // Leftover velocity would keep moving the content against the snap.
            scrollRect.StopMovement();
            var nearest = CarouselMath.Nearest(gridCenterList, ViewCentre, gridList);
            if (nearest >= 0)
            {
                // Content offset that puts the item's centre in the middle of the view: a centre
                // at 500 with a half width of 300 gives -200.
                snapTargetPos = new Vector2(-(gridCenterList[nearest].X - scrollHalfSize.X), contentRectTrans.AnchoredPosition.Y);
            }
        }

        if (contentRectTrans.Transform.HasChanged)
        {
            if (isScale)
            {
                ScaleItems();
            }
            else
            {
                Select(CarouselMath.Nearest(gridCenterList, ViewCentre, gridList));
            }
        }
    }

    private void BreakSnap() => snapState = ExtrasSnapState.None;

    /// <summary>
    /// Middle of the view in content coordinates, the reverse of the snap target: an offset of -200
    /// with a half width of 300 gives 500.
    /// </summary>
    private float ViewCentre => scrollHalfSize.X + MathF.Abs(contentRectTrans!.AnchoredPosition.X);

    private void Approach()
    {
        var position = contentRectTrans!.AnchoredPosition;
        // Steps that cover only a share of the distance shrink without arriving, so the last unit
        // is closed by a jump.
        if (MathF.Abs(position.X - snapTargetPos.X) < 1f)
        {
            contentRectTrans.AnchoredPosition = snapTargetPos;
            scrollRect!.StopMovement();
            snapState = ExtrasSnapState.None;
            // Rescaling at the final position refreshes curSelectIndex before the callback below
            // reports it.
            if (isScale)
            {
                ScaleItems();
            }

            OnScrollEndDrag?.Invoke(curSelectIndex);
            return;
        }

        // At a share of 0.1, a distance of 100 shrinks to 90, then 81. The clamp keeps a step from
        // passing the target.
        contentRectTrans.AnchoredPosition = position + ((snapTargetPos - position) * Math.Clamp(snapDecelerate, 0f, 1f));
    }

    private void ScaleItems() =>
        Select(CarouselMath.Scale(gridList, gridCenterList, scaleCurve, gridSize, scrollHalfSize.X, ViewCentre, activeOnly: true));

    /// <summary>
    /// A search without a result (negative) or an unchanged index raises no event, so listeners
    /// hear real changes only.
    /// </summary>
    private void Select(int index)
    {
        if (index < 0 || index == curSelectIndex)
        {
            return;
        }

        curSelectIndex = index;
        OnSelectGridChanged?.Invoke(index);
    }
}
