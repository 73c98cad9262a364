/*
 * Shows a long list with few item objects by reusing them as it scrolls. Init and ChangeAllItem
 * set the data count, size the content and listen to the scroll view. After that, scrolling or a
 * coded move finds the first visible line, and SetUpdateRectItem recycles items that left the
 * window and makes items for indices that entered it. Content size, item positions and the search
 * for the first line share one height cache, so they agree. Changed heights are only flagged, then
 * applied in Update or before an immediate move. Assigning an item's Index places it and asks the
 * scripts to fill it.
 */
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// A virtualised list whose items may differ in height: a vertical list of one item a line asks the scripts for each
/// item's height (once, cached until a rebuild) and lays items out by the sum of the heights before them. Items
/// outside the window of <see cref="viewCount"/> lines go to a pool; scrolling by code works on the normalised position.
/// </summary>
public class UIDynamicWarpContent : Component
{
    public delegate void OnInitializeItem(SceneObject go, int dataIndex);

    public delegate void OnClearItem(int dataIndex);

    public delegate float OnGetItemSize(int dataIndex);

    public UIWarpContent.Arrangement arrangement = UIWarpContent.Arrangement.Horizontal;
    public int maxPerLine = 1;
    public float cellWidth = 200f;
    public float cellHeight = 200f;
    public float cellWidthSpace;
    public float cellHeightSpace;
    public int viewCount = 5;
    public ScrollRect? scrollRect;
    public RectTransform? content;
    public SceneObject? goItemPrefab;

    [NotCloned]
    public OnInitializeItem? onInitializeItem;
    [NotCloned]
    public OnClearItem? onClearItem;
    [NotCloned]
    public OnGetItemSize? onGetItemSize;
    [NotCloned]
    public UIWarpContent.OnDragNotification? onDragToScrollViewTop;
    [NotCloned]
    public UIWarpContent.OnDragNotification? onDragToScrollViewEnd;

    [NotCloned]
    private RectTransform? m_rectTrans;
    [NotCloned]
    private int m_dataCount;
    [NotCloned]
    private int m_lineCount;
    /// <summary>
    /// First line of the window last laid out, -1 before the first one. Scrolling compares against
    /// it and leaves the items alone while the line stays the same.
    /// </summary>
    [NotCloned]
    private int m_curScrollPerLineIndex = -1;
    /// <summary>
    /// One height per data index, where 0 means not known yet. Inserting or deleting data has to
    /// shift these entries too, or later items would take their neighbours' heights.
    /// </summary>
    [NotCloned]
    private readonly List<float> m_ItemSizeList = [];
    [NotCloned]
    private bool m_NeedUpdateContentSize;
    [NotCloned]
    private bool m_IsMove;
    [NotCloned]
    private float m_MoveTargetPos;
    [NotCloned]
    private readonly float m_MoveSpeed = 8f;
    [NotCloned]
    private bool m_MoveTopOrEnd;
    [NotCloned]
    private readonly List<UIDynamicWarpContentItem> m_listItem = [];
    [NotCloned]
    private readonly Queue<UIDynamicWarpContentItem> m_unUseItem = new();
    [NotCloned]
    private Action<Vector2>? m_onValueChanged;

    public int dataCount => m_dataCount;

    public int curScrollPerLineIndex => m_curScrollPerLineIndex;

    public bool isMoving => m_IsMove;

    public float moveTargetPos => m_MoveTargetPos;

    public IReadOnlyList<UIDynamicWarpContentItem> listItem => m_listItem;

    /// <summary>
    /// The height cache shapes the layout only in this case; other arrangements use fixed cells of
    /// cellWidth by cellHeight.
    /// </summary>
    private bool UsesHeights => arrangement == UIWarpContent.Arrangement.Vertical && maxPerLine == 1;

    protected override void Awake()
    {
        m_rectTrans = Transform as RectTransform;
        goItemPrefab?.SetActive(false);
    }

    /// <summary>
    /// Starts the list afresh from its beginning. Clear empties the height cache, so the scripts
    /// are asked for the heights again, and a count of zero or less leaves the list empty.
    /// </summary>
    public void Init(int count)
    {
        if (!CheckReferences())
        {
            return;
        }

        Clear();
        if (count <= 0)
        {
            return;
        }

        Resize(count, keep: true);
        if (count != m_dataCount)
        {
            m_dataCount = count;
            SetUpdateContentSize();
        }

        Rebind();
        // Set after the content has its new size, because a normalised position is relative to
        // that size. Vertically 1 is the top; horizontally 0 is the start.
        if (arrangement == UIWarpContent.Arrangement.Vertical)
        {
            scrollRect!.VerticalNormalizedPosition = 1f;
        }
        else
        {
            scrollRect!.HorizontalNormalizedPosition = 0f;
        }

        SetUpdateRectItem(0);
    }

    public void ChangeAllItem(int count)
    {
        if (!CheckReferences())
        {
            return;
        }

        // Read before anything changes, since the new count alters the content size this test
        // depends on. A list that stood at its end is moved to its new end below.
        bool atEnd = IsMoveEnd();
        for (int i = m_listItem.Count - 1; i >= 0; i--)
        {
            Recycle(m_listItem[i]);
        }

        m_listItem.Clear();
        Resize(count, keep: false);
        m_dataCount = count;
        SetUpdateContentSize();
        Rebind();
        if (atEnd)
        {
            SetNormalised(arrangement == UIWarpContent.Arrangement.Vertical ? 0f : 1f);
        }

        // With no data left, a list with varying heights gets line -1 here, which
        // SetUpdateRectItem ignores; the old items are already in the pool.
        SetUpdateRectItem(GetCurScrollPerLineIndex());
    }

    public void Clear()
    {
        if (m_dataCount != 0)
        {
            m_dataCount = 0;
            SetUpdateContentSize();
        }

        foreach (var item in m_listItem)
        {
            Recycle(item);
        }

        m_listItem.Clear();
        m_ItemSizeList.Clear();
    }

    /// <summary>
    /// Changes a cached height and leaves the layout to the next ApplySizes, so several changes in
    /// one frame cost one pass. A size of 0 makes the height unknown again, and it is asked for
    /// anew.
    /// </summary>
    public void SetItemSizeData(int index, int size)
    {
        if (index < 0 || index >= m_ItemSizeList.Count || m_ItemSizeList[index] == size)
        {
            return;
        }

        m_ItemSizeList[index] = size;
        m_NeedUpdateContentSize = true;
    }

    public void SetWarpGetItemSize(OnGetItemSize? getItemSizeFunc) => onGetItemSize = getItemSizeFunc;

    public void SetWarpClearItemEvent(OnClearItem? clearFunc) => onClearItem = clearFunc;

    public void SetWarpDragToEndEvent(UIWarpContent.OnDragNotification? topFunc, UIWarpContent.OnDragNotification? endFunc)
    {
        onDragToScrollViewTop = topFunc;
        onDragToScrollViewEnd = endFunc;
    }

    public void MoveToStart(bool immediately) => StartMove(arrangement == UIWarpContent.Arrangement.Vertical ? 1f : 0f, immediately);

    public void MoveToEnd(bool immediately) => StartMove(arrangement == UIWarpContent.Arrangement.Vertical ? 0f : 1f, immediately);

    /// <summary>Scrolls in proportion to the index (not to the heights before it).</summary>
    public void MoveTo(int index, bool immediately)
    {
        if (m_dataCount == 0)
        {
            return;
        }

        // With 11 items, index 2 gives 2 / 10 = 0.2, and a vertical list, whose top is 1, moves to
        // 0.8. A single item is handled apart to avoid dividing by zero.
        float fraction = index >= m_dataCount ? 1f : m_dataCount == 1 ? 0f : (float)index / (m_dataCount - 1);
        StartMove(arrangement == UIWarpContent.Arrangement.Vertical ? 1f - fraction : fraction, immediately);
    }

    /// <summary>
    /// Measures what is left beyond the view, taking this component's own rectangle as the view:
    /// content 1000, offset 600 and view 400 leave 0, which is the end. Content shorter than the
    /// view gives a negative rest and also counts as the end.
    /// </summary>
    public bool IsMoveEnd()
    {
        if (content is null || m_rectTrans is null)
        {
            return false;
        }

        return arrangement switch
        {
            UIWarpContent.Arrangement.Vertical => content.SizeDelta.Y - MathF.Abs(content.AnchoredPosition.Y) - m_rectTrans.SizeDelta.Y < 0.1f,
            UIWarpContent.Arrangement.Horizontal => content.SizeDelta.X - MathF.Abs(content.AnchoredPosition.X) - m_rectTrans.SizeDelta.X < 0.1f,
            _ => false,
        };
    }

    public void AddItem(int count, bool moveEnd)
    {
        if (count <= 0)
        {
            return;
        }

        // Known heights are kept and the new entries start at 0. In a list with varying heights,
        // SetUpdateContentSize then asks the scripts for them at once.
        Resize(m_dataCount + count, keep: true);
        m_dataCount += count;
        SetUpdateContentSize();
    }

    public void InsertItem(int dataIndex)
    {
        if (dataIndex < 0 || dataIndex > m_dataCount)
        {
            return;
        }

        // Taken before the count grows, because it compares with the old last index.
        bool lastInView = m_listItem.Exists(item => item.Index >= m_dataCount - 1);
        m_ItemSizeList.Insert(Math.Min(dataIndex, m_ItemSizeList.Count), 0f);
        m_dataCount++;
        SetUpdateContentSize();
        foreach (var item in m_listItem)
        {
            if (item.Index >= dataIndex)
            {
                // Assigning Index refills the item even when the number is unchanged, so away from
                // the end the same objects show the shifted data in place. At the end they move
                // up: with 5 to 9 on show and an insert at 7, items 7, 8 and 9 become 8, 9 and 10,
                // and SetUpdateRectItem fills the gap at 7.
                item.Index = lastInView ? item.Index + 1 : item.Index;
            }
        }

        if (lastInView)
        {
            SetUpdateRectItem(GetCurScrollPerLineIndex());
        }
    }

    public void DelItem(int dataIndex)
    {
        if (dataIndex < 0 || dataIndex >= m_dataCount)
        {
            return;
        }

        int live = m_listItem.Count;
        int old = m_dataCount;
        if (dataIndex < m_ItemSizeList.Count)
        {
            m_ItemSizeList.RemoveAt(dataIndex);
        }

        m_dataCount--;
        SetUpdateContentSize();
        for (int i = m_listItem.Count - 1; i >= 0; i--)
        {
            var item = m_listItem[i];
            if (item.Index == dataIndex)
            {
                m_listItem.RemoveAt(i);
                // With fewer objects than data, another index may need this one, so it goes to the
                // pool. When all the data had objects, it is surplus and is destroyed.
                if (live < old)
                {
                    Recycle(item);
                }
                else
                {
                    SceneObject.DestroyImmediate(item.Owner);
                }
            }
            else if (item.Index > dataIndex)
            {
                item.Index = item.Index - 1;
            }
        }

        int line = GetCurScrollPerLineIndex();
        if (line > 0 && line + viewCount > m_lineCount)
        {
            line--;
        }

        SetUpdateRectItem(line);
    }

    /// <summary>
    /// Empties the height cache, sized to the current data count, so heights are asked for again
    /// when next needed. The data count and the content size stay as they are.
    /// </summary>
    public void SetWarpDataCount(int count)
    {
        Resize(m_dataCount, keep: false);
    }

    /// <summary>
    /// Asks the scripts on first use and keeps the answer. An answer of 0 is the same as not known,
    /// so that item is asked for again on the next read.
    /// </summary>
    public float GetItemSizeData(int index)
    {
        if (index < 0 || index >= m_ItemSizeList.Count)
        {
            return 0f;
        }

        if (m_ItemSizeList[index] == 0f && onGetItemSize is not null)
        {
            m_ItemSizeList[index] = onGetItemSize(index);
        }

        return m_ItemSizeList[index];
    }

    public Vector3 GetLocalPositionByIndex(int index)
    {
        int perLine = Math.Max(1, maxPerLine);
        // Positions run downwards, hence the minus: with heights 100 and 60 and a space of 10,
        // item 2 lies at -(110 + 70) = -180. The sum walks over the items before it, asking for
        // heights not yet cached.
        if (UsesHeights)
        {
            float y = 0f;
            for (int i = 0; i < index; i++)
            {
                y += Height(i) + cellHeightSpace;
            }

            return new Vector3(0f, -y, 0f);
        }

        return WarpListGeometry.CellPosition(arrangement, index, perLine, new Vector2(cellWidth, cellHeight), new Vector2(cellWidthSpace, cellHeightSpace));
    }

    public int GetCurScrollPerLineIndex()
    {
        if (content is null)
        {
            return 0;
        }

        if (UsesHeights)
        {
            // Finds the first item whose end, space included, lies beyond the offset. With heights
            // 100 and 60 and a space of 10 the ends are 110 and 180, so offset 109 gives item 0
            // and 110 gives item 1. Past the last end it gives the last item, and -1 when there is
            // no data.
            int offset = (int)MathF.Floor(MathF.Abs(content.AnchoredPosition.Y));
            float sum = 0f;
            for (int i = 0; i < m_dataCount; i++)
            {
                sum += Height(i) + cellHeightSpace;
                if (offset < sum)
                {
                    return i;
                }
            }

            return m_dataCount - 1;
        }

        return WarpListGeometry.CellLine(arrangement, content, new Vector2(cellWidth, cellHeight), new Vector2(cellWidthSpace, cellHeightSpace));
    }

    public void OnValueChanged(Vector2 vt2)
    {
        int line = GetCurScrollPerLineIndex();
        if (WarpListGeometry.TrackEnds(arrangement, vt2, ref m_MoveTopOrEnd, onDragToScrollViewTop, onDragToScrollViewEnd))
        {
            line = 0;
        }

        if (line != m_curScrollPerLineIndex)
        {
            SetUpdateRectItem(line);
        }
    }

    public void SetUpdateRectItem(int line)
    {
        if (line < 0)
        {
            return;
        }

        m_curScrollPerLineIndex = line;
        int perLine = Math.Max(1, maxPerLine);
        int first = line * perLine;
        int end = (line + viewCount) * perLine;
        for (int i = m_listItem.Count - 1; i >= 0; i--)
        {
            var item = m_listItem[i];
            if (item.Index < first || item.Index >= end)
            {
                m_listItem.RemoveAt(i);
                Recycle(item);
            }
        }

        for (int index = first; index < end && index < m_dataCount; index++)
        {
            if (!m_listItem.Exists(item => item.Index == index))
            {
                CreateItem(index);
            }
        }
    }

    protected override void Update()
    {
        // Pending heights go first, so that the move below works on the content's current size.
        if (m_NeedUpdateContentSize)
        {
            ApplySizes();
        }

        if (m_IsMove && scrollRect is not null)
        {
            float current = arrangement == UIWarpContent.Arrangement.Vertical
                ? scrollRect.VerticalNormalizedPosition
                : scrollRect.HorizontalNormalizedPosition;
            // Covers a share of the remaining distance each frame, so the move slows towards its
            // target: at 0.025 s the share is 0.2, and from 1 to 0 the first step reaches 0.8. The
            // clamp stops a long frame from overshooting, and the move snaps to the target once
            // within 0.01.
            float next = float.Lerp(current, m_MoveTargetPos, Math.Clamp(Time.DeltaTime * m_MoveSpeed, 0f, 1f));
            if (MathF.Abs(next - m_MoveTargetPos) < 0.01f)
            {
                next = m_MoveTargetPos;
                m_IsMove = false;
            }

            SetNormalised(next);
            UpdateWindowIfMoved();
        }
    }

    protected override void OnDestroy()
    {
        onInitializeItem = null;
        onClearItem = null;
        onDragToScrollViewTop = null;
        onDragToScrollViewEnd = null;
        scrollRect = null;
        content = null;
        goItemPrefab = null;
        m_listItem.Clear();
        m_unUseItem.Clear();
    }

    /// <summary>
    /// Init and ChangeAllItem depend on this before they use scrollRect without a null test, as
    /// Rebind does too.
    /// </summary>
    private bool CheckReferences()
    {
        if (scrollRect is not null && content is not null && goItemPrefab is not null)
        {
            return true;
        }

        Log.Error($"UIDynamicWarpContent on \"{Owner.Name}\": check that its scroll view, content and item template are set " +
            $"(scroll view: {scrollRect?.Owner.Name ?? ""}, content: {content?.Owner.Name ?? ""}, item template: {goItemPrefab?.Name ?? ""})");
        return false;
    }

    private void Rebind()
    {
        // Clears the scroll view's other listeners on this event as well, so code that needs its
        // own has to add it after Init or ChangeAllItem. It also keeps repeated calls from
        // stacking up this one.
        scrollRect!.OnValueChanged.RemoveAllListeners();
        m_onValueChanged ??= OnValueChanged;
        scrollRect.OnValueChanged.AddListener(m_onValueChanged);
    }

    /// <summary>
    /// Trims or pads the cache to the count. With keep false the heights are forgotten, and padding
    /// with 0 marks them as not known.
    /// </summary>
    private void Resize(int count, bool keep)
    {
        if (!keep)
        {
            m_ItemSizeList.Clear();
        }

        if (m_ItemSizeList.Count > count)
        {
            m_ItemSizeList.RemoveRange(count, m_ItemSizeList.Count - count);
        }

        while (m_ItemSizeList.Count < count)
        {
            m_ItemSizeList.Add(0f);
        }
    }

    /// <summary>
    /// The height used for layout: an item whose height is still 0 counts as one cellHeight.
    /// </summary>
    private float Height(int index)
    {
        float height = GetItemSizeData(index);
        return height == 0f ? cellHeight : height;
    }

    /// <summary>
    /// Only resizes the content and moves the live items; their data is not filled in again.
    /// </summary>
    private void ApplySizes()
    {
        SetUpdateContentSize();
        foreach (var item in m_listItem)
        {
            if (item.IsAlive())
            {
                item.UpdatePosition();
            }
        }

        m_NeedUpdateContentSize = false;
    }

    private void StartMove(float target, bool immediately)
    {
        m_MoveTargetPos = target;
        if (!immediately)
        {
            m_IsMove = true;
            return;
        }

        // Waiting heights are applied first, since the same normalised target means another offset
        // once the content size changes.
        if (m_NeedUpdateContentSize)
        {
            ApplySizes();
        }

        SetNormalised(target);
        m_IsMove = false;
        UpdateWindowIfMoved();
    }

    private void SetNormalised(float value)
    {
        if (scrollRect is null)
        {
            return;
        }

        if (arrangement == UIWarpContent.Arrangement.Vertical)
        {
            scrollRect.VerticalNormalizedPosition = value;
        }
        else
        {
            scrollRect.HorizontalNormalizedPosition = value;
        }
    }

    /// <summary>
    /// Run after a coded move, so the window follows without depending on the scroll view's event.
    /// </summary>
    private void UpdateWindowIfMoved()
    {
        int line = GetCurScrollPerLineIndex();
        if (line != m_curScrollPerLineIndex)
        {
            SetUpdateRectItem(line);
        }
    }

    private void CreateItem(int index)
    {
        UIDynamicWarpContentItem item;
        if (m_unUseItem.Count > 0)
        {
            item = m_unUseItem.Dequeue();
        }
        else
        {
            var clone = UIWarpContent.AddChild(goItemPrefab, content, "UIDynamicWarpContent.CreateItem");
            if (clone is null)
            {
                return;
            }

            item = clone.AddComponent<UIDynamicWarpContentItem>();
        }

        // The order matters: the Index setter needs WarpContent for the position and the fill
        // callback, so the list has to be set first. The object is activated before that callback
        // sees it.
        item.Owner.SetActive(true);
        item.WarpContent = this;
        item.Index = index;
        m_listItem.Add(item);
    }

    /// <summary>
    /// Clear runs first, while the item still has its index for onClearItem. A destroyed item is
    /// not pooled, and the Contains test keeps one object from being queued twice and handed out
    /// for two indices.
    /// </summary>
    private void Recycle(UIDynamicWarpContentItem item)
    {
        if (!item.IsAlive())
        {
            return;
        }

        item.Clear();
        item.Owner.SetActive(false);
        if (!m_unUseItem.Contains(item))
        {
            m_unUseItem.Enqueue(item);
        }
    }

    /// <summary>
    /// Recomputes the line count and the content's length along the scroll direction, leaving the
    /// other side alone. With varying heights it reads them all, so the scripts are asked for those
    /// not cached.
    /// </summary>
    private void SetUpdateContentSize()
    {
        m_lineCount = WarpListGeometry.Lines(m_dataCount, maxPerLine);
        if (content is null)
        {
            return;
        }

        var size = content.SizeDelta;
        if (arrangement == UIWarpContent.Arrangement.Horizontal)
        {
            content.SizeDelta = new Vector2(WarpListGeometry.Extent(m_lineCount, cellWidth, cellWidthSpace), size.Y);
            return;
        }

        float height = 0f;
        if (m_lineCount > 0)
        {
            if (UsesHeights)
            {
                for (int i = 0; i < m_lineCount; i++)
                {
                    height += Height(i);
                }

                // Spaces lie only between items: heights 100, 60 and 80 with a space of 10 make
                // 240 + 20 = 260.
                height += (m_lineCount - 1) * cellHeightSpace;
            }
            else
            {
                height = WarpListGeometry.Extent(m_lineCount, cellHeight, cellHeightSpace);
            }
        }

        content.SizeDelta = new Vector2(size.X, height);
    }
}

/// <summary>One item object of a <see cref="UIDynamicWarpContent"/>.</summary>
public class UIDynamicWarpContentItem : Component
{
    [NotCloned]
    private int m_index = -1;
    [NotCloned]
    private UIDynamicWarpContent? m_warpContent;

    /// <summary>
    /// Each assignment repositions, renames and refills the item, even with the same number, and
    /// callers use that to refresh it. A negative index does not call the scripts.
    /// </summary>
    public int Index
    {
        get => m_index;
        set
        {
            m_index = value;
            UpdatePosition();
            Owner.Name = UIWarpContentItem.IndexName(value);
            if (value >= 0)
            {
                m_warpContent?.onInitializeItem?.Invoke(Owner, value);
            }
        }
    }

    public UIDynamicWarpContent? WarpContent { set => m_warpContent = value; }

    public void Clear()
    {
        // The scripts are told before the index is reset, since they need the old one; an item
        // already cleared has -1 and is not reported twice.
        if (m_index >= 0)
        {
            m_warpContent?.onClearItem?.Invoke(m_index);
        }

        m_index = -1;
        Transform.LocalPosition = Vector3.Zero;
        Owner.Name = "-1";
    }

    public void UpdatePosition()
    {
        if (m_warpContent is not null)
        {
            Transform.LocalPosition = m_warpContent.GetLocalPositionByIndex(m_index);
        }
    }

    protected override void OnDestroy() => m_warpContent = null;
}
