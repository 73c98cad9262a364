using Tovrin.Engine;
using Tovrin.Engine.UI;
using Tovrin.Lua;

/// <summary>
/// The widget registries of a script panel: one list per kind, a control id being the widget's index in its
/// kind's list; and the listener maps that hold the one script function bound to each control.
/// </summary>
public partial class LuaBehaviour
{
    private readonly Dictionary<Type, List<object>> m_Registries = [];

    // The slots of removed controls, by kind: the next control registered takes one, so the other ids stay put and a
    // registry does not grow with copies made and removed all game long.
    private readonly Dictionary<Type, Stack<int>> m_FreeSlots = [];

    // The registry last looked up: a script sets one kind of widget many times in a row (a panel's labels), and a
    // lookup by type costs more than the rest of finding the widget.
    private Type? m_LastKind;
    private List<object>? m_LastRegistry;
    private readonly List<SceneObject> m_Objs = [];
    private readonly List<SceneObject> m_Items = [];
    private readonly Dictionary<object, Bound> m_ButtonClicks = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, Bound> m_ToggleChanges = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, Bound> m_DropdownChanges = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, Bound> m_SliderChanges = new(ReferenceEqualityComparer.Instance);

    // Functions bound without a map entry (pointer events, listener clicks): released when the panel clears,
    // since nothing else would ever let go of them.
    private readonly List<LuaFunction> m_BoundFunctions = [];

    // The one function of each replaceable widget handler (a list's item handler, a tab group's click): binding
    // again releases the one it replaces, so a panel that refreshes its lists keeps one reference per handler.
    private readonly Dictionary<(object Widget, string Slot), LuaFunction> m_SlotFunctions = [];

    public int AddText(Text? text) => Add(text);

    public Text? GetTextById(int id) => Get<Text>(id);

    public int AddImage(Image? image) => Add(image);

    public Image? GetImageById(int id) => Get<Image>(id);

    public int AddRawImage(RawImage? image) => Add(image);

    public RawImage? GetRawImageById(int id) => Get<RawImage>(id);

    public int AddRawImageController(RawImageController? controller) => Add(controller);

    public RawImageController? GetRawImageControllerById(int id) => Get<RawImageController>(id);

    public int AddButton(Button? button) => Add(button);

    public Button? GetButtonById(int id) => Get<Button>(id);

    public int AddToggle(Toggle? toggle) => Add(toggle);

    public Toggle? GetToggleById(int id) => Get<Toggle>(id);

    public int AddSlider(Slider? slider) => Add(slider);

    public Slider? GetSliderById(int id) => Get<Slider>(id);

    public int AddScrollbar(Scrollbar? scrollbar) => Add(scrollbar);

    public Scrollbar? GetScrollbarById(int id) => Get<Scrollbar>(id);

    public int AddDropdown(Dropdown? dropdown) => Add(dropdown);

    public Dropdown? GetDropdownById(int id) => Get<Dropdown>(id);

    public int AddInputField(InputField? field) => Add(field);

    public InputField? GetInputFieldById(int id) => Get<InputField>(id);

    public int AddScrollRect(Transform? view) => Add(view, typeof(ScrollRect));

    public Transform? GetScrollRectById(int id) => Get<Transform>(id, typeof(ScrollRect));

    public int AddUIObject(SceneObject? go) => Add(go);

    public SceneObject? GetUIObjectById(int id) => Get<SceneObject>(id);

    public int AddControlLuaBehaviour(ControlLuaBehaviour? control) => Add(control);

    public ControlLuaBehaviour? GetControlLuaBehaviourByID(int id) => Get<ControlLuaBehaviour>(id);

    /// <summary>Forgets the sub-control <paramref name="id"/> (its object is the caller's to destroy).</summary>
    public bool RemoveControlLuaBehaviour(int id) => Remove(typeof(ControlLuaBehaviour), id);

    public int AddRectTransform(RectTransform? rect) => Add(rect);

    public RectTransform? GetRectTransformById(int id) => Get<RectTransform>(id);

    public int AddRenderTextureAtlasIcon(UIRenderTextureAtlasIcon? icon) => Add(icon);

    public UIRenderTextureAtlasIcon? GetRenderTextureAtlasIconById(int id) => Get<UIRenderTextureAtlasIcon>(id);

    public int AddButtonScale(ButtonScaleForClick? scale) => Add(scale);

    public ButtonScaleForClick? GetButtonScaleById(int id) => Get<ButtonScaleForClick>(id);

    public int AddUGUIAddMoneyBar(AddMoneyPanel? bar) => Add(bar);

    public AddMoneyPanel? GetUGUIAddMoneyBar(int id) => Get<AddMoneyPanel>(id);

    public int AddUGUIGradient(UGUIGradient? gradient) => Add(gradient);

    public UGUIGradient? GetUGUIGradientById(int id) => Get<UGUIGradient>(id);

    public int AddTabGroup(UGUITabGroup? group) => Add(group);

    public UGUITabGroup? GetTabGroupById(int id) => Get<UGUITabGroup>(id);

    public int AddWarpContent(UIWarpContent? list) => Add(list);

    public UIWarpContent? GetWarpContentById(int id) => Get<UIWarpContent>(id);

    public int AddDynamicWarpContent(UIDynamicWarpContent? list) => Add(list);

    public UIDynamicWarpContent? GetDynamicWarpContentById(int id) => Get<UIDynamicWarpContent>(id);

    public int AddUGUISlider(UGUISlider? slider) => Add(slider);

    public UGUISlider? GetUGUISliderById(int id) => Get<UGUISlider>(id);

    public int AddUGUIDoubleDeckSlider(UGUIDoubleDeckSlider? slider) => Add(slider);

    public UGUIDoubleDeckSlider? GetUGUIDoubleDeckSliderById(int id) => Get<UGUIDoubleDeckSlider>(id);

    public int AddSprite(UGUISprite? sprite) => Add(sprite);

    public UGUISprite? GetSpriteById(int id) => Get<UGUISprite>(id);

    public int AddProgressbar(UGUIProgressbar? bar) => Add(bar);

    public UGUIProgressbar? GetProgressbarById(int id) => Get<UGUIProgressbar>(id);

    public int AddTweenAnimation(TweenAnimation? animation) => Add(animation);

    public TweenAnimation? GetTweenAnimationById(int id) => Get<TweenAnimation>(id);

    public int AddTweenPath(TweenPath? path) => Add(path);

    public TweenPath? GetTweenPathById(int id) => Get<TweenPath>(id);

    public UIFxController? GetUIParticleControllerById(int id) => Get<UIFxController>(id);

    public int AddOutline(J8.UI.Outline? outline) => Add(outline);

    public J8.UI.Outline? GetOutlineByID(int id) => Get<J8.UI.Outline>(id);

    public int AddObj(SceneObject? go) => AddTo(m_Objs, go);

    public SceneObject? GetObjById(int id) => id >= 0 && id < m_Objs.Count ? m_Objs[id] : null;

    public void ClearObjs() => m_Objs.Clear();

    /// <summary>
    /// Registers an item copy; it takes the id of an item destroyed since (its scroll view's children destroyed), so
    /// items made and destroyed all game long neither grow the list nor keep the destroyed copies.
    /// </summary>
    public int AddItem(SceneObject? go)
    {
        int gone = go == null || m_Items.Contains(go) ? -1 : m_Items.FindIndex(static x => !x.IsAlive());
        if (gone < 0)
        {
            return AddTo(m_Items, go);
        }

        m_Items[gone] = go!;
        return gone;
    }

    public SceneObject? GetItemById(int id) => id >= 0 && id < m_Items.Count ? m_Items[id] : null;

    public void ClearItems() => m_Items.Clear();

    /// <summary>A registered widget of any kind by its registry type; none for an id out of range.</summary>
    internal T? Get<T>(int id, Type? kind = null)
        where T : class =>
        Registry(kind ?? typeof(T)) is { } list && id >= 0 && id < list.Count ? As<T>(list[id]) : null;

    // A widget of exactly the kind asked for (most are) is taken without walking its class's ancestry.
    private static T? As<T>(object widget)
        where T : class =>
        widget.GetType() == typeof(T) ? System.Runtime.CompilerServices.Unsafe.As<T>(widget) : widget as T;

    private List<object>? Registry(Type kind)
    {
        if (ReferenceEquals(kind, m_LastKind))
        {
            return m_LastRegistry;
        }

        if (!m_Registries.TryGetValue(kind, out var list))
        {
            return null;
        }

        m_LastKind = kind;
        m_LastRegistry = list;
        return list;
    }

    internal int Add(object? widget, Type? kind = null)
    {
        if (widget == null)
        {
            return -1;
        }

        kind ??= RegistryKind(widget);
        if (!m_Registries.TryGetValue(kind, out var list))
        {
            list = [];
            m_Registries.Add(kind, list);
        }

        if (m_FreeSlots.TryGetValue(kind, out var free) && free.Count > 0 && list.FindIndex(x => ReferenceEquals(x, widget)) < 0)
        {
            int slot = free.Pop();
            list[slot] = widget;
            return slot;
        }

        return AddTo(list, widget);
    }

    /// <summary>
    /// Forgets the control <paramref name="id"/> of a kind: its id names nothing until a control registered later
    /// takes the slot. False when the id names no control of that kind.
    /// </summary>
    internal bool Remove(Type kind, int id)
    {
        if (Registry(kind) is not { } list || id < 0 || id >= list.Count || list[id] is FreedSlot)
        {
            return false;
        }

        list[id] = FreedSlot.Instance;
        if (!m_FreeSlots.TryGetValue(kind, out var free))
        {
            free = new Stack<int>();
            m_FreeSlots.Add(kind, free);
        }

        free.Push(id);
        return true;
    }

    /// <summary>What a removed control's slot holds: no widget of any kind.</summary>
    private sealed class FreedSlot
    {
        public static readonly FreedSlot Instance = new();
    }

    public void AddButtonClick(int buttonId, LuaFunction? fn) =>
        Bind(m_ButtonClicks, GetButtonById(buttonId), fn, needsPanel: true, (button, f) =>
        {
            Action call = () => f.Invoke();
            button.OnClick.AddListener(call);
            return () => button.OnClick.RemoveListener(call);
        });

    /// <summary>Binds a cloned item's button; the function hears the item object.</summary>
    public void AddItemClick(SceneObject? item, LuaFunction? fn) =>
        Bind(m_ButtonClicks, item?.GetComponent<Button>(), fn, needsPanel: false, (button, f) =>
        {
            Action call = () => f.Invoke(item);
            button.OnClick.AddListener(call);
            return () => button.OnClick.RemoveListener(call);
        });

    public void RemoveButtonClick(int buttonId) => Unbind(m_ButtonClicks, GetButtonById(buttonId));

    public void AddToggleChange(int toggleId, LuaFunction? fn) =>
        Bind(m_ToggleChanges, GetToggleById(toggleId), fn, needsPanel: true, (toggle, f) =>
        {
            Action<bool> call = on => f.Invoke(on);
            toggle.OnValueChanged.AddListener(call);
            return () => toggle.OnValueChanged.RemoveListener(call);
        });

    public void RemoveToggleChange(int toggleId) => Unbind(m_ToggleChanges, GetToggleById(toggleId));

    public void AddDropDownChange(int dropdownId, LuaFunction? fn) =>
        Bind(m_DropdownChanges, GetDropdownById(dropdownId), fn, needsPanel: true, (dropdown, f) =>
        {
            Action<int> call = index => f.Invoke(index);
            dropdown.OnValueChanged.AddListener(call);
            return () => dropdown.OnValueChanged.RemoveListener(call);
        });

    public void RemoveDropDownChange(int dropdownId) => Unbind(m_DropdownChanges, GetDropdownById(dropdownId));

    public void AddSliderChange(int sliderId, LuaFunction? fn) =>
        Bind(m_SliderChanges, GetSliderById(sliderId), fn, needsPanel: true, (slider, f) =>
        {
            Action<float> call = value => f.Invoke(value);
            slider.OnValueChanged.AddListener(call);
            return () => slider.OnValueChanged.RemoveListener(call);
        });

    public void RemoveSliderChange(int sliderId) => Unbind(m_SliderChanges, GetSliderById(sliderId));

    public void SetEventListener(int objectId, LuaFunction? fn)
    {
        if (GetUIObjectById(objectId) is { } go && Usable(fn))
        {
            KeepBound(fn!);
            EventTriggerListener.Get(go).onClick.AddListener(fn!.Invoke);
        }
    }

    public void SetLongPressEventListener(int objectId, LuaFunction? fn)
    {
        if (GetUIObjectById(objectId) is { } go && Usable(fn))
        {
            KeepBound(fn!);
            EventTriggerListener.Get(go).onLongPress.AddListener(fn!.Invoke);
        }
    }

    public void SetPastEventListener(int objectId, LuaFunction? fn)
    {
        if (GetUIObjectById(objectId) is { } go && Usable(fn))
        {
            KeepBound(fn!);
            PastEvent.Get(go).onClick.AddListener(fn!.Invoke);
        }
    }

    /// <summary>Each change of the field's text calls the function with the new text, while the function lives.</summary>
    public void AddInputValueChanged(int fieldId, LuaFunction? fn)
    {
        if (GetInputFieldById(fieldId) is { } field)
        {
            Listen(field.OnValueChanged, fn);
        }
    }

    /// <summary>
    /// Adds a listener that calls the function with each new value while it lives; listeners add up and go with
    /// their control, and the function is released when the panel clears.
    /// </summary>
    internal void Listen<T>(UiEvent<T> valueChanged, LuaFunction? fn)
    {
        if (!Usable(fn))
        {
            return;
        }

        KeepBound(fn!);
        valueChanged.AddListener(value =>
        {
            if (!fn!.IsReleased)
            {
                fn.Invoke(value);
            }
        });
    }

    /// <summary>Adds a call to the object's repeating button's press event; nothing when the object has none.</summary>
    public void SetOnPressEventListener(int objectId, LuaFunction? fn)
    {
        if (GetUIObjectById(objectId)?.GetComponent<UGUIRepeatButton>() is { } repeat && Usable(fn))
        {
            KeepBound(fn!);
            repeat.onPress.AddListener(fn!.Invoke);
        }
    }

    /// <summary>Adds a call to the object's repeating button's release event; nothing when the object has none.</summary>
    public void SetOnReleaseEventListener(int objectId, LuaFunction? fn)
    {
        if (GetUIObjectById(objectId)?.GetComponent<UGUIRepeatButton>() is { } repeat && Usable(fn))
        {
            KeepBound(fn!);
            repeat.onRelease.AddListener(fn!.Invoke);
        }
    }

    public void SetEventListenerLock(int objectId, bool locked)
    {
        if (GetUIObjectById(objectId) is { } go)
        {
            EventTriggerListener.Get(go).SetLockClick(locked);
        }
    }

    public void InitDropdownView(int dropdownId, string[]? names, int index)
    {
        if (GetDropdownById(dropdownId) is not { } dropdown || names == null)
        {
            return;
        }

        // Refilling resets the dropdown to its first option; an index outside the new options keeps what the
        // player saw and chose instead.
        var keptValue = dropdown.Value;
        var keptCaption = dropdown.CaptionText?.Content;
        dropdown.ClearOptions();
        dropdown.AddOptions(names);
        if (index >= 0 && index < names.Length)
        {
            if (dropdown.CaptionText is { } caption)
            {
                caption.Content = names[index];
            }

            dropdown.Value = index;
            return;
        }

        dropdown.SetValueWithoutNotify(keptValue);
        if (dropdown.CaptionText is { } shown && keptCaption is not null)
        {
            shown.Content = keptCaption;
        }
    }

    public void SetDropdownEnable(int dropdownId, bool enabled)
    {
        if (GetDropdownById(dropdownId) is { } dropdown)
        {
            dropdown.Interactable = enabled;
        }
    }

    /// <summary>Releases every function of the four listener maps and detaches their listeners.</summary>
    public void ClearClick()
    {
        foreach (var map in (Dictionary<object, Bound>[])[m_ButtonClicks, m_ToggleChanges, m_DropdownChanges, m_SliderChanges])
        {
            foreach (var bound in map.Values)
            {
                bound.Release();
            }

            map.Clear();
        }
    }

    public void PanelClear()
    {
        m_Registries.Clear();
        m_FreeSlots.Clear();
        m_LastKind = null;
        m_LastRegistry = null;
        m_Objs.Clear();
    }

    /// <summary>Holds a function bound to a pointer event of one of this panel's objects until the panel clears.</summary>
    internal void KeepBound(LuaFunction fn) => m_BoundFunctions.Add(fn);

    /// <summary>Holds the function of one replaceable handler of a widget, releasing the one bound there before.</summary>
    internal void KeepBound(object widget, string slot, LuaFunction? fn)
    {
        if (m_SlotFunctions.Remove((widget, slot), out var replaced) && !ReferenceEquals(replaced, fn))
        {
            replaced.Dispose();
        }

        if (fn != null)
        {
            m_SlotFunctions[(widget, slot)] = fn;
        }
    }

    /// <summary>Releases the function of a replaceable handler when it is still the one bound there.</summary>
    internal void ReleaseBound(object widget, string slot, LuaFunction fn)
    {
        if (m_SlotFunctions.TryGetValue((widget, slot), out var bound) && ReferenceEquals(bound, fn))
        {
            KeepBound(widget, slot, null);
        }
    }

    internal int boundFunctionCount => m_BoundFunctions.Count + m_SlotFunctions.Count;

    protected void ReleaseBoundFunctions()
    {
        foreach (var fn in m_BoundFunctions)
        {
            fn.Dispose();
        }

        m_BoundFunctions.Clear();
        foreach (var fn in m_SlotFunctions.Values)
        {
            fn.Dispose();
        }

        m_SlotFunctions.Clear();
    }

    private static Type RegistryKind(object widget) => widget switch
    {
        Text => typeof(Text),
        ControlLuaBehaviour => typeof(ControlLuaBehaviour),
        RectTransform => typeof(RectTransform),
        _ => widget.GetType(),
    };

    private static int AddTo<T>(List<T> list, T? item)
        where T : class
    {
        if (item == null)
        {
            return -1;
        }

        var index = list.FindIndex(x => ReferenceEquals(x, item));
        if (index >= 0)
        {
            return index;
        }

        list.Add(item);
        return list.Count - 1;
    }

    private static bool Usable(LuaFunction? fn) => fn is { IsReleased: false };

    private void Bind<T>(Dictionary<object, Bound> map, T? control, LuaFunction? fn, bool needsPanel, Func<T, LuaFunction, Action> attach)
        where T : class
    {
        if ((needsPanel && m_PanelIndex == -1) || !Usable(fn) || control == null)
        {
            return;
        }

        if (map.ContainsKey(control))
        {
            throw new LuaScriptException("the control already has a bound function: remove it first");
        }

        map.Add(control, new Bound(fn!, attach(control, fn!)));
    }

    private static void Unbind(Dictionary<object, Bound> map, object? control)
    {
        if (control != null && map.Remove(control, out var bound))
        {
            bound.Release();
        }
    }

    /// <summary>One bound script function and how to take its listener off again.</summary>
    private sealed class Bound(LuaFunction function, Action detach)
    {
        public void Release()
        {
            detach();
            function.Dispose();
        }
    }
}
