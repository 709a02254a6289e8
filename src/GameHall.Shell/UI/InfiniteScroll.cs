/*
 * Init clones the template into a pool, SetTotalItemDataCount sets the data length, and
 * RefreshList places and fills the pool from the first entry; call them in that order, with the
 * callback set before RefreshList. After that, scroll events reach UpdateItems, which recycles
 * objects from one end to the other. The pool list and the first and last visible indices describe
 * the same window of data, so they must change together.
 */
using System.Globalization;
using System.Numerics;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Shell.UI;

/// <summary>
/// A long list shown with a small pool of item objects: as the content scrolls, the object that
/// leaves one end moves to the other and the scripts refill it. The scripts own the data; the
/// callback tells them which pool object (its 1-based number) now shows which data index (1-based).
/// </summary>
public sealed class InfiniteScroll : Component
{
    public Action<int, int>? OnUpdateItemImpl;
    public SceneObject? itemTemplate;
    public float itemSize;
    public float spacing;
    public int maxVisibleItemCount;
    public ScrollDirection scrollDirection = ScrollDirection.Vertical;
    public ScrollRect? m_ScrollRect;
    public RectTransform? m_ContentRectTransform;
    /// <summary>
    /// Zero-based data index shown by the first object in m_ItemList; the callback receives indices
    /// one higher.
    /// </summary>
    public int m_FirstVisibleIndex;
    public int m_LastVisibleIndex;
    /// <summary>
    /// Kept in display order, so after scrolling an object's place here no longer matches its pool
    /// number.
    /// </summary>
    public List<SceneObject> m_ItemList = [];
    public float m_ItemTotalSize;
    public int m_TotalItemDataCount;
    public bool isInited;
    public Vector2 vec1 = new(0.5f, 1f);
    public Vector2 vec2 = new(0f, 0.5f);

    /// <summary>
    /// FindScrollView runs from Awake, Start and Init; this keeps the listener from being added
    /// more than once.
    /// </summary>
    private bool _subscribed;

    protected override void Awake()
    {
        m_ItemTotalSize = itemSize + spacing;
        FindScrollView();
    }

    protected override void Start() => FindScrollView();

    /// <summary>Creates the pool once.</summary>
    public void Init()
    {
        if (isInited)
        {
            return;
        }

        // Settings given after creation (by a template or a script) count.
        m_ItemTotalSize = itemSize + spacing;
        FindScrollView();
        if (itemTemplate is null || m_ContentRectTransform is null)
        {
            Core.Debuger.LogError("--- InfiniteScroll: no item template or no scroll view content on " + SceneObject.Path);
            // isInited stays false here, so Init can be called again once the missing piece is
            // set.
            return;
        }

        // Vertical items hang from the top centre and horizontal ones from the left middle, the
        // edges from which Place measures.
        var anchor = scrollDirection == ScrollDirection.Horizontal ? vec2 : vec1;
        for (var k = 1; k <= maxVisibleItemCount; k++)
        {
            var item = itemTemplate.Clone(m_ContentRectTransform.SceneObject);
            // The name carries the pool number, which UpdateItemUI parses back; renaming an object
            // stops its callbacks.
            item.Name = k.ToString(CultureInfo.InvariantCulture);
            var rt = item.GetComponent<RectTransform>() ?? item.AddComponent<RectTransform>();
            rt.Pivot = anchor;
            rt.AnchorMin = anchor;
            rt.AnchorMax = anchor;
            m_ItemList.Add(item);
        }

        itemTemplate.SetActive(false);
        isInited = true;
    }

    /// <summary>
    /// On its own this neither refills objects nor resizes the content; RefreshList or
    /// AddDataRefreshList must follow.
    /// </summary>
    public void SetTotalItemDataCount(int count) => m_TotalItemDataCount = Math.Max(0, count);

    /// <summary>Shows the list from its start.</summary>
    public void RefreshList()
    {
        m_FirstVisibleIndex = 0;
        for (var i = 0; i < m_ItemList.Count; i++)
        {
            var item = m_ItemList[i];
            // With 8 objects and 5 entries, the first 5 are shown and m_LastVisibleIndex ends at
            // 4; the other 3 are hidden but still placed.
            var shown = i < m_TotalItemDataCount;
            item.SetActive(shown);
            if (shown)
            {
                m_LastVisibleIndex = i;
                UpdateItemUI(item, i + 1);
            }

            Place(item, i);
        }

        ResizeContent();
        if (m_ContentRectTransform is not null)
        {
            // The indices already describe the start, so a scroll event raised by this jump finds
            // offset 0 and moves nothing.
            m_ContentRectTransform.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>Resizes the content after data was appended, keeping the scroll position and the visible objects.</summary>
    public void AddDataRefreshList() => ResizeContent();

    private void FindScrollView()
    {
        m_ScrollRect ??= SceneObject.GetComponent<ScrollRect>();
        m_ContentRectTransform ??= m_ScrollRect?.Content;
        if (!_subscribed && m_ScrollRect is not null)
        {
            m_ScrollRect.OnValueChanged.AddListener(OnScrolled);
            _subscribed = true;
        }
    }

    private void OnScrolled(Vector2 normalized) => UpdateItems();

    /// <summary>Moves pool objects from the end that left the view to the other end, as far as the scroll went.</summary>
    private void UpdateItems()
    {
        // With a step of 0 the loop limits below would not grow with the index, and any positive
        // offset would run through to the end of the data.
        if (m_ContentRectTransform is null || m_ItemList.Count == 0 || m_ItemTotalSize <= 0f)
        {
            return;
        }

        var p = m_ContentRectTransform.AnchoredPosition;
        var offset = scrollDirection == ScrollDirection.Horizontal ? MathF.Abs(p.X) : p.Y;
        var t = m_ItemTotalSize;
        // With a step of 100, 5 objects and 20 entries, offset 250 moves two objects: the window
        // goes from 0-4 to 2-6 and stops because 250 is not above 300.
        while (offset > t * (m_FirstVisibleIndex + 1) && m_LastVisibleIndex < m_TotalItemDataCount - 1)
        {
            var item = m_ItemList[0];
            m_ItemList.RemoveAt(0);
            m_ItemList.Add(item);
            Place(item, m_LastVisibleIndex + 1);
            m_FirstVisibleIndex++;
            m_LastVisibleIndex++;
            UpdateItemUI(item, m_LastVisibleIndex + 1);
        }

        // Both tests are strict, so an offset exactly on an item boundary moves nothing either way
        // and objects do not flip back and forth.
        while (m_FirstVisibleIndex > 0 && offset < t * m_FirstVisibleIndex)
        {
            var item = m_ItemList[^1];
            m_ItemList.RemoveAt(m_ItemList.Count - 1);
            m_ItemList.Insert(0, item);
            Place(item, m_FirstVisibleIndex - 1);
            m_FirstVisibleIndex--;
            m_LastVisibleIndex--;
            UpdateItemUI(item, m_FirstVisibleIndex + 1);
        }
    }

    private void Place(SceneObject item, int index)
    {
        if (item.GetComponent<RectTransform>() is { } rt)
        {
            rt.AnchoredPosition = scrollDirection == ScrollDirection.Horizontal ? new Vector2(m_ItemTotalSize * index, 0f) : new Vector2(0f, -m_ItemTotalSize * index);
        }
    }

    private void ResizeContent()
    {
        if (m_ContentRectTransform is not { } content)
        {
            return;
        }

        // There is no gap after the last item: 10 items of 100 with spacing 10 give 110 * 10 - 10
        // = 1090.
        var extent = (m_ItemTotalSize * m_TotalItemDataCount) - spacing;
        var size = content.SizeDelta;
        content.SizeDelta = scrollDirection == ScrollDirection.Horizontal ? size with { X = extent } : size with { Y = extent };
    }

    private void UpdateItemUI(SceneObject item, int dataIndex)
    {
        if (OnUpdateItemImpl is { } callback && int.TryParse(item.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
        {
            callback(number, dataIndex);
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed && m_ScrollRect is not null)
        {
            m_ScrollRect.OnValueChanged.RemoveListener(OnScrolled);
        }
    }
}
