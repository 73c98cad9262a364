using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>
/// A choice among <see cref="Options"/>: the caption shows the chosen option; a click opens a list made from
/// <see cref="Template"/> (an inactive child whose first toggle is the item), with one item per option, over
/// everything on its own sorting canvas, behind it a full-screen blocker that closes the list when clicked.
/// Choosing an item sets <see cref="Value"/>, raises <see cref="OnValueChanged"/> and closes the list.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>The open list draws above ordinary canvases.</summary>
    public const int ListSortingOrder = 30000;

    private RectTransform? m_template;
    private Text? m_captionText;
    private Image? m_captionImage;
    private Text? m_itemText;
    private Image? m_itemImage;
    private int m_value;
    private List<OptionData> m_options = [];

    [NotCloned]
    private readonly UiEvent<int> m_onValueChanged = new();

    [NotCloned]
    private readonly List<Toggle> m_items = [];

    [NotCloned]
    private SceneObject? m_list;

    [NotCloned]
    private SceneObject? m_blocker;

    /// <summary>One choice: its text and an optional picture.</summary>
    public sealed class OptionData
    {
        public OptionData()
        {
        }

        public OptionData(string text, Sprite? image = null)
        {
            Text = text;
            Image = image;
        }

        public string Text { get; set; } = "";

        public Sprite? Image { get; set; }
    }

    public UiEvent<int> OnValueChanged => m_onValueChanged;

    /// <summary>The list's template; it stays hidden, copies of it are shown.</summary>
    public RectTransform? Template
    {
        get => m_template;
        set
        {
            m_template = value;
            if (value.IsAlive() && IsActiveAndEnabled)
            {
                value.Owner.SetActive(false);
            }
        }
    }

    public Text? CaptionText
    {
        get => m_captionText;
        set
        {
            m_captionText = value;
            RefreshShownValue();
        }
    }

    public Image? CaptionImage
    {
        get => m_captionImage;
        set
        {
            m_captionImage = value;
            RefreshShownValue();
        }
    }

    public Text? ItemText
    {
        get => m_itemText;
        set => m_itemText = value;
    }

    public Image? ItemImage
    {
        get => m_itemImage;
        set => m_itemImage = value;
    }

    public List<OptionData> Options
    {
        get => m_options;
        set
        {
            m_options = value ?? [];
            RefreshShownValue();
        }
    }

    /// <summary>The chosen option's index (clamped to the options).</summary>
    public int Value
    {
        get => m_value;
        set => Set(value, true);
    }

    /// <summary>True while the list is open.</summary>
    public bool IsExpanded => m_list.IsAlive();

    /// <summary>The items of the open list, in option order.</summary>
    public IReadOnlyList<Toggle> Items => m_items;

    public void SetValueWithoutNotify(int value) => Set(value, false);

    public void AddOptions(IEnumerable<string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        m_options.AddRange(options.Select(static o => new OptionData(o)));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        m_options.Clear();
        m_value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        var option = m_value >= 0 && m_value < m_options.Count ? m_options[m_value] : null;
        if (m_captionText.IsAlive())
        {
            m_captionText.Content = option?.Text ?? "";
        }

        if (m_captionImage.IsAlive())
        {
            m_captionImage.Sprite = option?.Image;
            m_captionImage.Enabled = option?.Image is not null;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left)
        {
            Show();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list (nothing when it is open, the control is not interactable or the template is unusable).</summary>
    public void Show()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || IsExpanded || !m_template.IsAlive())
        {
            return;
        }

        var root = Canvas.NearestFor(Transform)?.RootCanvas;
        if (root is null)
        {
            Log.Warning($"Dropdown \"{Owner.Name}\" is on no canvas; its list cannot open");
            return;
        }

        var templateItem = m_template.Owner.GetComponentInChildren<Toggle>(includeInactive: true);
        if (templateItem is null || templateItem.Transform.Parent is not RectTransform itemParent)
        {
            Log.Error($"Dropdown \"{Owner.Name}\": the template has no item (a toggle inside it)");
            return;
        }

        m_blocker = CreateBlocker(root);
        var list = SceneObject.Instantiate(m_template.Owner, m_template.Parent, worldPositionStays: false);
        list.Name = "Dropdown List";
        m_list = list;
        list.SetActive(true);
        var canvas = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ListSortingOrder;
        if (list.GetComponent<GraphicRaycaster>() is null)
        {
            list.AddComponent<GraphicRaycaster>();
        }

        // The copies of the template's item and its parent inside the list.
        var item = list.GetComponentInChildren<Toggle>(includeInactive: true)!;
        var content = (RectTransform)item.Transform.Parent!;
        var itemRect = (RectTransform)item.Transform;
        float itemHeight = itemRect.Rect.Height;
        m_items.Clear();
        for (int i = 0; i < m_options.Count; i++)
        {
            var copy = SceneObject.Instantiate(item.Owner, content, worldPositionStays: false);
            copy.Name = $"Item {i}: {m_options[i].Text}";
            copy.SetActive(true);
            var toggle = copy.GetComponent<Toggle>()!;
            var rect = (RectTransform)copy.Transform;
            rect.AnchoredPosition = itemRect.AnchoredPosition - new Vector2(0f, i * itemHeight);
            SetItemLook(copy, templateItem, m_options[i]);
            toggle.SetIsOnWithoutNotify(i == m_value);
            int index = i;
            toggle.OnValueChanged.AddListener(_ => OnSelectItem(index));
            m_items.Add(toggle);
        }

        item.Owner.SetActive(false);
        content.SizeDelta = new Vector2(content.SizeDelta.X, m_options.Count * itemHeight);
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (m_list.IsAlive())
        {
            SceneObject.Destroy(m_list);
        }

        if (m_blocker.IsAlive())
        {
            SceneObject.Destroy(m_blocker);
        }

        m_list = null;
        m_blocker = null;
        m_items.Clear();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (m_template.IsAlive())
        {
            m_template.Owner.SetActive(false);
        }

        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    private void Set(int value, bool notify)
    {
        int clamped = m_options.Count == 0 ? 0 : Math.Clamp(value, 0, m_options.Count - 1);
        if (clamped == m_value)
        {
            return;
        }

        m_value = clamped;
        RefreshShownValue();
        if (notify)
        {
            m_onValueChanged.Invoke(m_value);
        }
    }

    private void OnSelectItem(int index)
    {
        if (!IsExpanded)
        {
            return;
        }

        Value = index;
        Hide();
    }

    /// <summary>Sets an item copy's text and picture: the objects at the item text's and image's places in the template item.</summary>
    private void SetItemLook(SceneObject copy, Toggle templateItem, OptionData option)
    {
        if (m_itemText.IsAlive() && RelativePath(templateItem.Transform, m_itemText.Transform) is { } textPath
            && copy.Transform.Find(textPath)?.Owner.GetComponent<Text>() is { } label)
        {
            label.Content = option.Text;
        }

        if (m_itemImage.IsAlive() && RelativePath(templateItem.Transform, m_itemImage.Transform) is { } imagePath
            && copy.Transform.Find(imagePath)?.Owner.GetComponent<Image>() is { } image)
        {
            image.Sprite = option.Image;
            image.Enabled = option.Image is not null;
        }
    }

    /// <summary>The path of child names from <paramref name="from"/> down to <paramref name="target"/>, or null when it is not below it.</summary>
    private static string? RelativePath(Transform from, Transform target)
    {
        var names = new List<string>();
        for (var t = target; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, from))
            {
                names.Reverse();
                return string.Join('/', names);
            }

            names.Add(t.Owner.Name);
        }

        return null;
    }

    private SceneObject CreateBlocker(Canvas root)
    {
        var blocker = new SceneObject("Blocker") { Layer = root.Owner.Layer };
        var rect = blocker.AddComponent<RectTransform>();
        rect.SetParent(root.Transform, false);
        rect.SetPlacement(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var canvas = blocker.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ListSortingOrder - 1;
        blocker.AddComponent<GraphicRaycaster>();
        var image = blocker.AddComponent<Image>();
        image.Color = Color.Clear;
        blocker.AddComponent<Button>().OnClick.AddListener(Hide);
        return blocker;
    }
}
