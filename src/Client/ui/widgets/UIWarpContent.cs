/*
 * Keeps a long list scrollable with a small set of item objects. Init, scroll events, glides and
 * deletions all end in SetUpdateRectItem, which returns items outside the window to the pool and
 * then asks CreateItem for the indices that lack one. CreateItem takes a pooled object, queues the
 * index for Update, or clones at once; each route ends in Place, where setting Index positions the
 * object and raises onInitializeItem. The scroll view, content and template must be set before
 * Init, and handlers too if they are to see the first items. UIWarpContentItemOffset works
 * separately, shifting a transform sideways from two anchored heights.
 */
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// A virtualised list on a scroll view: item i sits at a position computed from i, only the <see cref="viewCount"/>
/// lines in view hold item objects, items leaving the window go to a pool and are reused before any clone is made,
/// and new clones can be spread over frames (<see cref="s_create_count_frame"/> a frame).
/// </summary>
public partial class UIWarpContent : Component
{
    public enum Arrangement
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>
    /// Raised whenever a non-negative Index is assigned, even the same one again, so it can run
    /// many times for one object. Objects are reused, so a handler has to overwrite whatever an
    /// earlier index left on them.
    /// </summary>
    public delegate void OnInitializeItem(SceneObject go, int dataIndex);

    /// <summary>
    /// Raised with the index the item is about to lose, before its object is switched off.
    /// </summary>
    public delegate void OnClearItem(SceneObject go, int dataIndex);

    public delegate void OnDragNotification();

    public delegate void OnMoveStop(float x, float y);

    /// <summary>
    /// Speed on either axis up to which the scroll view counts as standing still for onMoveStop.
    /// </summary>
    private const float RestVelocity = 10f;

    public Arrangement arrangement = Arrangement.Horizontal;
    /// <summary>
    /// Items side by side on one line; the divisions and window bounds in this class treat values
    /// below 1 as 1.
    /// </summary>
    public int maxPerLine = 1;
    public float cellWidth = 200f;
    public float cellHeight = 200f;
    public float cellWidthSpace;
    public float cellHeightSpace;
    /// <summary>
    /// Counted in lines, not items: 5 lines with maxPerLine 3 keep up to 15 items live.
    /// </summary>
    public int viewCount = 5;
    public bool createImmediately;
    public ScrollRect? scrollRect;
    public RectTransform? content;
    public SceneObject? goItemPrefab;
    public SceneObject? selFrame;
    public bool m_Center;

    [NotCloned]
    public OnInitializeItem? onInitializeItem;
    [NotCloned]
    public OnClearItem? onClearItem;
    [NotCloned]
    public OnDragNotification? onDragToScrollViewTop;
    [NotCloned]
    public OnDragNotification? onDragToScrollViewEnd;
    [NotCloned]
    public OnMoveStop? onMoveStop;

    [NotCloned]
    private RectTransform? m_rectTrans;
    [NotCloned]
    private int m_dataCount;
    [NotCloned]
    private int m_lineCount;
    /// <summary>
    /// Length of the data along a horizontal list, used just for centring in
    /// GetLocalPositionByIndex. Three items at one per line, 200 wide with 10 between, give 3 * 210
    /// = 630, trailing space included.
    /// </summary>
    [NotCloned]
    private int m_totalWidth;
    /// <summary>
    /// First line of the window built last. OnValueChanged compares against it, so scrolling within
    /// one line rebuilds nothing.
    /// </summary>
    [NotCloned]
    private int m_curScrollPerLineIndex = -1;
    /// <summary>
    /// Selected data index, -1 for none. It outlives the item object: when the index scrolls back
    /// into view, Place restores its look and frame.
    /// </summary>
    [NotCloned]
    private int m_CurSelIndex = -1;
    [NotCloned]
    private int m_CreateCountTmp;
    /// <summary>
    /// True while Update glides the content towards m_MoveTargetPos; m_moving is separate and
    /// follows the scroll view's own velocity.
    /// </summary>
    [NotCloned]
    private bool m_IsMove;
    [NotCloned]
    private float m_MoveTargetPos;
    [NotCloned]
    private readonly float m_MoveSpeed = 8f;
    [NotCloned]
    private bool m_MoveTopOrEnd;
    [NotCloned]
    private bool m_moving;
    [NotCloned]
    private readonly List<UIWarpContentItem> m_listItem = [];
    /// <summary>
    /// Switched-off items ready for reuse, still bound to this list; Place gives them a new index.
    /// </summary>
    [NotCloned]
    private readonly Queue<UIWarpContentItem> m_unUseItem = new();
    /// <summary>
    /// Data indices inside the window that have no object yet, served oldest first by Update.
    /// </summary>
    [NotCloned]
    private readonly List<int> m_waitCreateList = [];
    [NotCloned]
    private Action<Vector2>? m_onValueChanged;

    /// <summary>The most item objects deferred creation makes a frame; below 1 turns deferral off.</summary>
    [OwnedBy<UiStatics>(1f)] public static partial float s_create_count_frame { get; set; }

    public int dataCount => m_dataCount;

    public int lineCount => m_lineCount;

    public int curScrollPerLineIndex => m_curScrollPerLineIndex;

    public int m_CurSelectIndex => m_CurSelIndex;

    public bool isMoving => m_IsMove;

    /// <summary>The live items, in the order they were placed.</summary>
    public IReadOnlyList<UIWarpContentItem> listItem => m_listItem;

    public int waitCreateCount => m_waitCreateList.Count;

    private Vector2 Cell => new(cellWidth, cellHeight);

    private Vector2 Space => new(cellWidthSpace, cellHeightSpace);

    protected override void Awake()
    {
        m_rectTrans = Transform as RectTransform;
        goItemPrefab?.SetActive(false);
        selFrame?.SetActive(false);
    }

    /// <summary>
    /// Rebuilds the list from its start and drops the selection. With a reference missing it logs
    /// and leaves the present list alone; with a count of zero or less it only clears.
    /// </summary>
    public void Init(int dataCount)
    {
        if (scrollRect is null || content is null || goItemPrefab is null)
        {
            Log.Error($"UIWarpContent on \"{Owner.Name}\": check that its scroll view, content and item template are set " +
                $"(scroll view: {scrollRect?.Owner.Name ?? ""}, content: {content?.Owner.Name ?? ""}, item template: {goItemPrefab?.Name ?? ""})");
            return;
        }

        // Clearing first sends the old items to the pool, so the build below reuses them instead
        // of cloning.
        Clear();
        if (dataCount <= 0)
        {
            return;
        }

        SetDataCount(dataCount);
        // Init may run repeatedly; without this the handler would be added again each time. It
        // also drops listeners that others put on the scroll view.
        scrollRect.OnValueChanged.RemoveAllListeners();
        m_onValueChanged ??= OnValueChanged;
        scrollRect.OnValueChanged.AddListener(m_onValueChanged);
        if (arrangement == Arrangement.Vertical)
        {
            // The normalised vertical position runs from 1 at the top to 0 at the bottom, while
            // the horizontal one starts at 0 on the left.
            scrollRect.VerticalNormalizedPosition = 1f;
        }
        else
        {
            scrollRect.HorizontalNormalizedPosition = 0f;
        }

        SetUpdateRectItem(0);
        SetSelectByIndex(m_CurSelIndex);
    }

    /// <summary>
    /// Empties the list but keeps its objects: live items raise onClearItem and go to the pool,
    /// waiting creations are cancelled, and a glide stops.
    /// </summary>
    public void Clear()
    {
        SetDataCount(0);
        foreach (var item in m_listItem)
        {
            if (item.IsAlive())
            {
                item.Clear();
                item.Owner.SetActive(false);
                Pool(item);
            }
        }

        m_waitCreateList.Clear();
        m_listItem.Clear();
        m_IsMove = false;
        m_CurSelIndex = -1;
    }

    /// <summary>
    /// Assigning an index to itself reruns the setter and so onInitializeItem, which refreshes the
    /// visible items after their data changed. The handler must not add or remove list items, since
    /// changing the list during this loop throws.
    /// </summary>
    public void ChangeAllItem()
    {
        foreach (var item in m_listItem)
        {
            if (item.IsAlive())
            {
                item.Index = item.Index;
            }
        }
    }

    /// <summary>
    /// Updates the count, the content size and the centring width, but touches no items. It has to
    /// run before items are placed, as their positions may depend on the width.
    /// </summary>
    public void SetDataCount(int count)
    {
        if (count == m_dataCount)
        {
            return;
        }

        m_dataCount = count;
        SetUpdateContentSize();
        m_totalWidth = m_dataCount / Math.Max(1, maxPerLine) * (int)(cellWidth + cellWidthSpace);
    }

    public void AddItem(int count, bool moveEnd)
    {
        if (count > 0)
        {
            SetDataCount(m_dataCount + count);
        }
    }

    /// <summary>
    /// Makes room for one new entry; an index equal to the count appends. The caller's data should
    /// already hold the entry, because onInitializeItem runs from here.
    /// </summary>
    public void InsertItem(int dataIndex)
    {
        if (dataIndex < 0 || dataIndex > m_dataCount)
        {
            return;
        }

        bool lastInView = false;
        foreach (var item in m_listItem)
        {
            if (item.Index >= m_dataCount - 1)
            {
                lastInView = true;
                break;
            }
        }

        SetDataCount(m_dataCount + 1);
        // With the last entry live, objects move along with their data: inserting at 1 among live
        // items 0 to 3 turns 1, 2 and 3 into 2, 3 and 4, and the rebuild fills the gap at 1.
        if (lastInView)
        {
            foreach (var item in m_listItem)
            {
                if (item.Index >= dataIndex)
                {
                    item.Index = item.Index + 1;
                }
            }

            if (m_CurSelIndex >= dataIndex)
            {
                m_CurSelIndex++;
            }

            SetUpdateRectItem(GetCurScrollPerLineIndex());
        }
        else
        {
            // Otherwise the objects keep their indices and just reload: with 0 to 4 live out of
            // 10, inserting at 2 makes items 2, 3 and 4 show the entries that now have those
            // indices.
            foreach (var item in m_listItem)
            {
                if (item.Index >= dataIndex)
                {
                    item.Index = item.Index;
                }
            }
        }
    }

    /// <summary>
    /// Removes one entry, closes the gap in the live indices, then rebuilds the window. The data
    /// should already be without the entry, because moved items are initialised again under their
    /// lower index.
    /// </summary>
    public void DelItem(int dataIndex)
    {
        if (dataIndex < 0 || dataIndex >= m_dataCount)
        {
            return;
        }

        int live = m_listItem.Count;
        int old = m_dataCount;
        SetDataCount(old - 1);
        for (int i = m_listItem.Count - 1; i >= 0; i--)
        {
            var item = m_listItem[i];
            if (!item.IsAlive())
            {
                continue;
            }

            if (item.Index == dataIndex)
            {
                m_listItem.RemoveAt(i);
                // With fewer live objects than entries, the freed object can serve an entry coming
                // into view. When all entries had an object, one fewer is needed, so it is
                // destroyed instead.
                if (live < old)
                {
                    item.Clear();
                    item.Owner.SetActive(false);
                    Pool(item);
                }
                else
                {
                    // The selection frame may be a child of this item and would be destroyed with
                    // it, so it moves to the content first.
                    if (dataIndex == m_CurSelIndex && content is not null && selFrame is not null)
                    {
                        selFrame.Transform.SetParent(content, false);
                    }

                    SceneObject.DestroyImmediate(item.Owner);
                }
            }
            else if (item.Index > dataIndex)
            {
                item.Index = item.Index - 1;
            }
        }

        if (!createImmediately)
        {
            m_waitCreateList.Remove(dataIndex);
        }

        if (dataIndex == m_CurSelIndex)
        {
            // The following entry has taken over this index by now, so it inherits the selection:
            // deleting 3 while 3 is selected selects the former 4.
            SetSelectByIndex(dataIndex);
        }
        else if (dataIndex < m_CurSelIndex)
        {
            m_CurSelIndex--;
        }

        int line = GetCurScrollPerLineIndex();
        if (line > 0 && line + viewCount > m_lineCount)
        {
            line--;
        }

        SetUpdateRectItem(line);
    }

    /// <summary>
    /// The index need not have a live item: it is remembered, the frame is hidden, and Place
    /// applies the selection once the item appears. An index of -1 deselects.
    /// </summary>
    public void SetSelectByIndex(int index)
    {
        m_CurSelIndex = index;
        UIWarpContentItem? selected = null;
        foreach (var item in m_listItem)
        {
            if (!item.IsAlive())
            {
                continue;
            }

            bool on = item.Index == index;
            item.SetSelect(on);
            if (on)
            {
                selected = item;
            }
        }

        if (selFrame is null)
        {
            return;
        }

        if (selected is null)
        {
            selFrame.SetActive(false);
        }
        else
        {
            PlaceFrame(selected);
        }
    }

    public void MoveToStart(bool immediately)
    {
        if (content is not null)
        {
            StartMove(0f, immediately);
        }
    }

    /// <summary>
    /// Brings the line holding the index to the start of the view, as far as the content reaches.
    /// An index out of range is clamped to the first or last entry.
    /// </summary>
    public void MoveTo(int index, bool immediately)
    {
        if (m_dataCount == 0 || content is null)
        {
            return;
        }

        index = Math.Clamp(index, 0, m_dataCount - 1);
        int a = index / Math.Max(1, maxPerLine);
        float own = m_rectTrans?.Rect.Height ?? 0f;
        float target;
        if (arrangement == Arrangement.Vertical)
        {
            target = a > 0 ? (a * cellHeight) + ((a - 1) * cellHeightSpace) : 0f;
            target = Math.Min(target, Math.Max(0f, content.SizeDelta.Y - own));
        }
        else
        {
            own = m_rectTrans?.Rect.Width ?? 0f;
            target = a > 0 ? (a * cellWidth) + ((a - 1) * cellWidthSpace) : 0f;
            // Horizontal content moves left to reveal later items, hence the negative target.
            target = -Math.Min(target, Math.Max(0f, content.SizeDelta.X - own));
        }

        StartMove(target, immediately);
    }

    public void MoveToEnd(bool immediately)
    {
        if (m_rectTrans is null || content is null)
        {
            return;
        }

        // Content shorter than the view gives 0 and stays at its start; 1040 in a view of 600
        // gives 440, or -440 when horizontal.
        float target = arrangement == Arrangement.Vertical
            ? Math.Max(0f, content.SizeDelta.Y - m_rectTrans.Rect.Height)
            : -Math.Max(0f, content.SizeDelta.X - m_rectTrans.Rect.Width);
        StartMove(target, immediately);
    }

    /// <summary>
    /// The end is 0 on the vertical scale and 1 on the horizontal one; less than a tenth of the
    /// scroll range away already counts.
    /// </summary>
    public bool IsMoveEnd()
    {
        if (scrollRect is null)
        {
            return false;
        }

        return arrangement switch
        {
            Arrangement.Vertical => Math.Abs(scrollRect.VerticalNormalizedPosition) < 0.1f,
            Arrangement.Horizontal => Math.Abs(scrollRect.HorizontalNormalizedPosition - 1f) < 0.1f,
            _ => false,
        };
    }

    public void SetWarpDragToEndEvent(OnDragNotification? topFunc, OnDragNotification? endFunc)
    {
        onDragToScrollViewTop = topFunc;
        onDragToScrollViewEnd = endFunc;
    }

    public void SetWarpClearItemEvent(OnClearItem? clearFunc) => onClearItem = clearFunc;

    public int GetChildInstanceCount() => m_listItem.Count + m_unUseItem.Count;

    public Vector3 GetLocalPositionByIndex(int index)
    {
        float offset = 0f;
        float w = m_rectTrans?.SizeDelta.X ?? 0f;
        // Centres a horizontal list that is narrower than its view: 1000 wide with 630 of items
        // shifts them by 185.
        if (arrangement == Arrangement.Horizontal && m_Center && w > m_totalWidth)
        {
            offset = (w - m_totalWidth) * 0.5f;
        }

        return WarpListGeometry.CellPosition(arrangement, index, maxPerLine, Cell, Space, offset);
    }

    public int GetCurScrollPerLineIndex() => content is null ? 0 : WarpListGeometry.CellLine(arrangement, content, Cell, Space);

    /// <summary>Handler of the scroll view's position changes.</summary>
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

    /// <summary>
    /// Makes the live items match the window that starts at this line. Recycling comes before
    /// creation, so objects that just left the window can serve the entries entering it.
    /// </summary>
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
            if (!item.IsAlive() || (item.Index >= first && item.Index < end))
            {
                continue;
            }

            // Has to come before Clear, which resets the index to -1 and would hide that this was
            // the selected item.
            if (item.Index == m_CurSelIndex && selFrame is not null)
            {
                selFrame.SetActive(false);
            }

            item.Clear();
            m_listItem.RemoveAt(i);
            item.Owner.SetActive(false);
            Pool(item);
        }

        if (!createImmediately)
        {
            // Entries scrolled past before their turn are dropped, so a fast scroll makes no
            // clones for lines already gone.
            for (int i = m_waitCreateList.Count - 1; i >= 0; i--)
            {
                if (m_waitCreateList[i] < first || m_waitCreateList[i] >= end)
                {
                    m_waitCreateList.RemoveAt(i);
                }
            }
        }

        for (int index = first; index < end && index < m_dataCount; index++)
        {
            // Skipping waiting indices keeps a rebuild from queueing the same entry twice.
            if (!IsShown(index) && (createImmediately || !m_waitCreateList.Contains(index)))
            {
                CreateItem(index);
            }
        }
    }

    protected override void Update()
    {
        if (!createImmediately)
        {
            m_CreateCountTmp = 0;
            // A limit of 2 clones at counts 0 and 1 and leaves the rest for later frames; a limit
            // below 1 empties the queue now.
            while (m_waitCreateList.Count > 0 && (s_create_count_frame < 1f || m_CreateCountTmp < s_create_count_frame))
            {
                int index = m_waitCreateList[0];
                // Taken out before cloning, so the loop still ends when the clone cannot be made.
                m_waitCreateList.RemoveAt(0);
                CreateItemObj(index);
                m_CreateCountTmp++;
            }
        }

        if (m_IsMove && content is not null)
        {
            var pos = content.AnchoredPosition;
            float current = arrangement == Arrangement.Vertical ? pos.Y : pos.X;
            // Covers a share of the remaining way, so the glide slows towards its end: at 0.02 s
            // the share is 0.16, and 0 to 100 goes 16, then 29.44. Clamping to 1 prevents
            // overshoot on long frames.
            float next = float.Lerp(current, m_MoveTargetPos, Math.Clamp(Time.DeltaTime * m_MoveSpeed, 0f, 1f));
            // Snapping ends the glide, which would otherwise keep creeping closer by ever smaller
            // steps.
            if (MathF.Abs(next - m_MoveTargetPos) < 0.01f)
            {
                next = m_MoveTargetPos;
                m_IsMove = false;
            }

            WarpListGeometry.SetAlong(arrangement, content, next);
            SetUpdateRectItem(GetCurScrollPerLineIndex());
        }

        if (scrollRect is not null)
        {
            var velocity = scrollRect.Velocity;
            bool still = MathF.Abs(velocity.X) <= RestVelocity && MathF.Abs(velocity.Y) <= RestVelocity;
            // onMoveStop fires once, on the change from moving to still, and not on the resting
            // frames after it.
            if (!still && !m_moving)
            {
                m_moving = true;
            }
            else if (still && m_moving)
            {
                m_moving = false;
                var normalised = scrollRect.NormalizedPosition;
                onMoveStop?.Invoke(normalised.X, normalised.Y);
            }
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
        m_waitCreateList.Clear();
    }

    /// <summary>Clones <paramref name="template"/> under <paramref name="parent"/> on the parent's layer, keeping its local placement.</summary>
    internal static SceneObject? AddChild(SceneObject? template, Transform? parent, string operation)
    {
        if (template is null || parent is null)
        {
            Log.Error($"{operation}: the item template or the parent is missing");
            return null;
        }

        var clone = SceneObject.Instantiate(template, parent, false);
        // The parent's layer is set on the clone and its whole subtree, since children carry a
        // layer of their own.
        SetLayer(clone.Transform, parent.Owner.Layer);
        return clone;
    }

    private static void SetLayer(Transform transform, int layer)
    {
        transform.Owner.Layer = layer;
        foreach (var child in transform.Children)
        {
            SetLayer(child, layer);
        }
    }

    /// <summary>
    /// Pooled objects are used at once even when creation is deferred, because only cloning is
    /// spread over frames.
    /// </summary>
    private void CreateItem(int dataIndex)
    {
        if (m_unUseItem.Count > 0)
        {
            Place(m_unUseItem.Dequeue(), dataIndex);
            return;
        }

        if (!createImmediately && s_create_count_frame >= 1f)
        {
            m_waitCreateList.Add(dataIndex);
            return;
        }

        CreateItemObj(dataIndex);
    }

    private void CreateItemObj(int dataIndex)
    {
        var clone = AddChild(goItemPrefab, content, "UIWarpContent.CreateItem");
        if (clone is null)
        {
            return;
        }

        Place(clone.GetComponent<UIWarpContentItem>() ?? clone.AddComponent<UIWarpContentItem>(), dataIndex);
    }

    /// <summary>
    /// The last step for pooled and new objects alike. WarpContent must be set before Index, whose
    /// setter needs it for the position and the callback. The item joins m_listItem last, so
    /// listItem does not yet contain it during onInitializeItem.
    /// </summary>
    private void Place(UIWarpContentItem item, int dataIndex)
    {
        item.Owner.SetActive(true);
        item.WarpContent = this;
        item.Index = dataIndex;
        if (dataIndex == m_CurSelIndex)
        {
            if (selFrame is not null)
            {
                PlaceFrame(item);
            }

            item.SetSelect(true);
        }
        else
        {
            item.SetSelect(false);
        }

        m_listItem.Add(item);
    }

    /// <summary>
    /// Callers check selFrame for null. As a child of the item, the frame follows its position and
    /// is hidden along with it.
    /// </summary>
    private void PlaceFrame(UIWarpContentItem item)
    {
        selFrame!.Transform.SetParent(item.Transform, false);
        selFrame.Transform.LocalPosition = Vector3.Zero;
        selFrame.SetActive(true);
    }

    private void Pool(UIWarpContentItem item)
    {
        // An item queued twice would be handed out for two indices at the same time.
        if (!m_unUseItem.Contains(item))
        {
            m_unUseItem.Enqueue(item);
        }
    }

    private bool IsShown(int index)
    {
        foreach (var item in m_listItem)
        {
            if (item.IsAlive() && item.Index == index)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Callers check content for null. An immediate move cancels a running glide and rebuilds the
    /// window itself; otherwise Update does both the moving and the rebuilding.
    /// </summary>
    private void StartMove(float target, bool immediately)
    {
        m_MoveTargetPos = target;
        if (!immediately)
        {
            m_IsMove = true;
            return;
        }

        WarpListGeometry.SetAlong(arrangement, content!, target);
        m_IsMove = false;
        SetUpdateRectItem(GetCurScrollPerLineIndex());
    }

    private void SetUpdateContentSize()
    {
        m_lineCount = WarpListGeometry.Lines(m_dataCount, maxPerLine);
        if (content is null)
        {
            return;
        }

        // Only the scrolling axis is resized; the other keeps its size.
        var size = content.SizeDelta;
        content.SizeDelta = arrangement == Arrangement.Vertical
            ? new Vector2(size.X, WarpListGeometry.Extent(m_lineCount, cellHeight, cellHeightSpace))
            : new Vector2(WarpListGeometry.Extent(m_lineCount, cellWidth, cellWidthSpace), size.Y);
    }
}

/// <summary>One item object of a <see cref="UIWarpContent"/>: its data index and its selected and unselected looks.</summary>
public class UIWarpContentItem : Component
{
    public SceneObject? m_SelectObj;
    public SceneObject? m_RejectObj;
    public SceneObject? m_ChangeObj;
    public Vector3 m_SelScale = Vector3.One;
    public Image? m_TargetGraphic;
    public List<Sprite> m_BgSprites = [];

    [NotCloned]
    private int m_index = -1;
    [NotCloned]
    private UIWarpContent? m_warpContent;

    public int Index
    {
        get => m_index;
        set
        {
            // There is no check for an unchanged value, since ChangeAllItem and InsertItem assign
            // the same index to force a refresh.
            m_index = value;
            if (m_warpContent is not null)
            {
                Transform.LocalPosition = m_warpContent.GetLocalPositionByIndex(value);
            }

            Owner.Name = IndexName(value);
            if (m_TargetGraphic is not null && m_BgSprites.Count > 0 && value >= 0)
            {
                // Backgrounds repeat by index: with two sprites, index 4 takes the first and index
                // 5 the second.
                m_TargetGraphic.Sprite = m_BgSprites[value % m_BgSprites.Count];
            }

            if (value >= 0)
            {
                m_warpContent?.onInitializeItem?.Invoke(Owner, value);
            }
        }
    }

    public UIWarpContent? WarpContent { set => m_warpContent = value; }

    public void Clear()
    {
        // An item already cleared has index -1, so clearing it again raises no second callback.
        if (m_index >= 0)
        {
            m_warpContent?.onClearItem?.Invoke(Owner, m_index);
        }

        // Written to the field, because the property would also compute a list position for -1.
        m_index = -1;
        Transform.LocalPosition = Vector3.Zero;
        Owner.Name = "-1";
        SetSelect(false);
    }

    public void SetSelect(bool active)
    {
        m_SelectObj?.SetActive(active);
        m_RejectObj?.SetActive(!active);
        if (m_ChangeObj is not null)
        {
            // Deselecting sets the scale to one, whatever scale the template had.
            m_ChangeObj.Transform.LocalScale = active ? m_SelScale : Vector3.One;
        }
    }

    protected override void OnDestroy() => m_warpContent = null;

    /// <summary>Item objects are named by their index, two digits at least ("00", "07", "12"), "-1" while pooled.</summary>
    internal static string IndexName(int value) => value is >= 0 and < 10
        ? "0" + value.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Bends a vertical list into an arc: items further from the centre line shift left along a circle.</summary>
public class UIWarpContentItemOffset : Component
{
    public RectTransform? mStandardTran;
    public float mCenterOffsetY;
    public float mRange = 500f;
    public RectTransform? mRootTran;
    public RectTransform? mTran;

    /// <summary>
    /// Heights used for the last shift. The extreme start value differs from real positions by far
    /// more than the threshold, so the first Update computes.
    /// </summary>
    [NotCloned]
    private float mLastHeight = float.MinValue;
    [NotCloned]
    private float mLastSelfHeight = float.MinValue;

    protected override void Start() => mTran ??= Transform as RectTransform;

    protected override void Update()
    {
        if (mStandardTran is null || mTran is null || mRootTran is null)
        {
            return;
        }

        float reference = mStandardTran.AnchoredPosition.Y;
        float own = mTran.AnchoredPosition.Y;
        // Recomputes only after a height moves by more than 0.1; changing mRange or mCenterOffsetY
        // alone has no effect until then.
        if (MathF.Abs(reference - mLastHeight) <= 0.1f && MathF.Abs(own - mLastSelfHeight) <= 0.1f)
        {
            return;
        }

        mLastHeight = reference;
        mLastSelfHeight = own;
        // The cap keeps the value under the square root from going negative, which would give NaN.
        float d = Math.Min(MathF.Abs(reference + own - mCenterOffsetY), mRange);
        // Takes x on a circle of radius mRange: with 500, a distance of 0 gives 0, 300 gives -(500
        // - 400) = -100, and 500 or more gives -500.
        mRootTran.AnchoredPosition = new Vector2(-(mRange - MathF.Sqrt((mRange * mRange) - (d * d))), mRootTran.AnchoredPosition.Y);
    }

    /// <summary>
    /// Forgetting the heights forces a fresh shift once the object is enabled again, for instance
    /// when a pooled item returns.
    /// </summary>
    protected override void OnDisable()
    {
        mLastHeight = float.MinValue;
        mLastSelfHeight = float.MinValue;
    }
}
