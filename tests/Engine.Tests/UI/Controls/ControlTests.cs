/*
 * Builds buttons, toggles, sliders, scroll views, dropdowns and input fields on a test canvas,
 * then drives them with injected mouse, wheel, text and key input. Input takes effect when a frame
 * runs, so the tests alternate injection and UiFixture.Frame before they look at results. The Make
 * helpers assemble the object trees that several tests share, while Tap and Press wrap a full
 * press and release. Positions are given from the canvas centre and turned into screen points by
 * UiFixture.Screen, so the expected numbers follow from the sizes passed when a control is built.
 */
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>The standard controls driven by pointer scripts on stepped time.</summary>
[Collection(EngineWorld.Collection)]
public sealed class ControlTests : IDisposable
{
    /// <summary>
    /// Owns the canvas and the engine state behind it; created with the test instance and disposed
    /// with it.
    /// </summary>
    private readonly UiFixture m_ui = new();

    public void Dispose() => m_ui.Dispose();

    /// <summary>
    /// The frame between press and release makes them two separate input states. The frame after
    /// the release lets the click arrive, so callers can assert straight away.
    /// </summary>
    private static void Tap(Vector2 at)
    {
        UiFixture.MouseDown(at);
        UiFixture.Frame();
        UiFixture.MouseUp(at);
        UiFixture.Frame();
    }

    [Fact]
    public void A_button_clicks_only_while_interactable_and_tints_its_graphic_by_state()
    {
        var image = m_ui.Add<Image>("Button", Vector2.Zero, new Vector2(120, 40));
        var button = image.Owner.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        UiFixture.Frame();

        Tap(UiFixture.Screen(Vector2.Zero));
        Assert.Equal(1, clicks);

        // Pressed, the tint fades to the pressed colour over the fade duration.
        UiFixture.MouseDown(UiFixture.Screen(Vector2.Zero));
        UiFixture.Frame(4);
        // Four frames are enough for the fade to finish, so the colour can be compared exactly
        // instead of part of the way through.
        Assert.Equal(button.Colors.PressedColor, image.CanvasRenderer.GetColor());
        // Released over the button, so this hold is a second click. That is why the count stands
        // at 2 further down.
        UiFixture.MouseUp(UiFixture.Screen(Vector2.Zero));
        UiFixture.Frame(4);

        // Disabling starts a fade too, hence the frames before the colour is read. The tap that
        // follows must leave the count unchanged.
        button.Interactable = false;
        UiFixture.Frame(4);
        Assert.Equal(button.Colors.DisabledColor, image.CanvasRenderer.GetColor());
        Tap(UiFixture.Screen(Vector2.Zero));
        Assert.Equal(2, clicks);

        // A canvas group that is not interactable disables it as well.
        button.Interactable = true;
        m_ui.CanvasObject.AddComponent<CanvasGroup>().Interactable = false;
        Tap(UiFixture.Screen(Vector2.Zero));
        Assert.Equal(2, clicks);
        // The button's own Interactable is true here; IsInteractable() combines it with the canvas
        // group above, so input code should ask the method.
        Assert.False(button.IsInteractable());
    }

    [Fact]
    public void A_sprite_swap_shows_the_sprite_of_each_state()
    {
        var texture = new PixelTexture("states", 4, 1);
        // Takes one pixel of the four-pixel texture and names the sprite after its column, so a
        // state can be recognised by name: s0 normal, s1 highlighted, s2 pressed, s3 disabled.
        Sprite Cut(int x) => Sprite.Create($"s{x}", texture, new Rect(x, 0, 1, 1));
        var image = m_ui.Add<Image>("Button", Vector2.Zero, new Vector2(120, 40));
        image.Sprite = Cut(0);
        var button = image.Owner.AddComponent<Button>();
        button.TransitionMode = Selectable.Transition.SpriteSwap;
        button.SpriteStates = new SpriteState { HighlightedSprite = Cut(1), PressedSprite = Cut(2), DisabledSprite = Cut(3) };
        UiFixture.Frame();

        UiFixture.MoveMouse(UiFixture.Screen(Vector2.Zero));
        UiFixture.Frame();
        Assert.Equal("s1", image.OverrideSprite!.Name);
        UiFixture.MouseDown(UiFixture.Screen(Vector2.Zero));
        UiFixture.Frame();
        Assert.Equal("s2", image.OverrideSprite!.Name);
        // The button is 120 wide, reaching 60 from the centre, so 400 is well outside. Released
        // there, it is neither pressed nor hovered and shows s0 again.
        UiFixture.MouseUp(UiFixture.Screen(new Vector2(400, 0)));
        UiFixture.Frame();
        Assert.Equal("s0", image.OverrideSprite!.Name);
        button.Interactable = false;
        // No frame runs between the change and the check: a sprite swap takes effect at once,
        // unlike the colour tint.
        Assert.Equal("s3", image.OverrideSprite!.Name);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        var group = m_ui.Rect("Group", Vector2.Zero, new Vector2(400, 40)).Owner.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        for (int i = 0; i < 3; i++)
        {
            var toggle = m_ui.Add<Image>($"Toggle{i}", new Vector2(-100 + (100 * i), 0), new Vector2(80, 40)).Owner.AddComponent<Toggle>();
            toggle.Group = group;
            toggles.Add(toggle);
        }

        UiFixture.Frame(2);
        // No toggle was switched on by the test; the group itself turned on the first one, because
        // it doesn't allow all to be off.
        Assert.Equal([true, false, false], toggles.Select(t => t.IsOn));

        var changes = new List<(int, bool)>();
        for (int i = 0; i < 3; i++)
        {
            // A for loop has one variable shared by its closures. Without this copy the listeners
            // would report 3 instead of their own index.
            int index = i;
            // Added after the group has settled, so the list holds the changes made by the tap and
            // not the initial switch-on.
            toggles[i].OnValueChanged.AddListener(on => changes.Add((index, on)));
        }

        Tap(UiFixture.Screen(new Vector2(100, 0)));
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        // The old toggle reports off before the new one reports on. Listeners that read the group
        // during the change depend on this order.
        Assert.Equal([(0, false), (2, true)], changes);

        // Without switch-off, a click on the one that is on leaves it on.
        Tap(UiFixture.Screen(new Vector2(100, 0)));
        Assert.True(toggles[2].IsOn);
    }

    /// <summary>
    /// Builds a track 200 wide with a fill and a handle, each inside an area stretched over the
    /// whole track. The slider moves them by their anchors, which are fractions of those areas, so
    /// an anchor of 0.6 means 60 percent of the track.
    /// </summary>
    private (Slider Slider, RectTransform Fill, RectTransform Handle) MakeSlider()
    {
        var root = m_ui.Rect("Slider", Vector2.Zero, new Vector2(200, 20));
        root.Owner.AddComponent<Image>();
        var fillArea = UiFixture.Rect("Fill Area", root, Vector2.Zero, Vector2.Zero);
        fillArea.SetPlacement(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0.5f), Vector2.Zero);
        var fill = UiFixture.Rect("Fill", fillArea, Vector2.Zero, Vector2.Zero);
        fill.Owner.AddComponent<Image>();
        var handleArea = UiFixture.Rect("Handle Area", root, Vector2.Zero, Vector2.Zero);
        handleArea.SetPlacement(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0.5f), Vector2.Zero);
        // The width of 20 is the handle's own; the height of 0 is an addition to whatever its
        // anchors span.
        var handle = UiFixture.Rect("Handle", handleArea, Vector2.Zero, new Vector2(20, 0));
        handle.Owner.AddComponent<Image>();
        var slider = root.Owner.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        return (slider, fill, handle);
    }

    [Fact]
    public void A_slider_dragged_to_sixty_percent_has_the_value_and_the_visuals_there()
    {
        // The track runs from -100 to 100. Pressing at -60 gives (-60 + 100) / 200 = 0.2, and
        // ending at 20 gives 120 / 200 = 0.6.
        var (slider, fill, handle) = MakeSlider();
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        UiFixture.Frame();

        // Pressing the track jumps there at once (no drag threshold); dragging follows the pointer.
        UiFixture.Drag(UiFixture.Screen(new Vector2(-60, 0)), UiFixture.Screen(new Vector2(20, 0)), 4);
        Assert.Equal(0.6f, slider.Value, 4);
        // The first change reported is the press itself, before the pointer has moved.
        Assert.Equal(0.2f, values[0], 4);
        Assert.Equal(0.6f, fill.AnchorMax.X, 4);
        Assert.Equal(0.6f, handle.AnchorMin.X, 4);

        // The value stays put when the range grows; whole numbers round it.
        slider.MaxValue = 10f;
        Assert.Equal(0.6f, slider.Value, 4);
        slider.WholeNumbers = true;
        Assert.Equal(1f, slider.Value);
        // A value outside the range is brought back to the nearest end instead of being refused.
        slider.Value = 42f;
        Assert.Equal(10f, slider.Value);
    }

    /// <summary>
    /// Builds a 200 by 200 view over content 1000 tall, scrolling vertically. The content is
    /// anchored and pivoted at the top, so its anchored Y is the distance scrolled: 0 at the top
    /// and 1000 - 200 = 800 at the bottom. The closing frame lets the view take up its content
    /// before a test sends input.
    /// </summary>
    private (ScrollRect Scroll, RectTransform Content) MakeScrollView(ScrollRect.MovementType movement)
    {
        var view = m_ui.Rect("Scroll View", Vector2.Zero, new Vector2(200, 200));
        view.Owner.AddComponent<Image>();
        view.Owner.AddComponent<RectMask2D>();
        var content = UiFixture.Rect("Content", view, Vector2.Zero, new Vector2(200, 1000));
        content.SetPlacement(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1000), new Vector2(0.5f, 1), Vector2.Zero);
        var scroll = view.Owner.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Movement = movement;
        UiFixture.Frame();
        return (scroll, content);
    }

    [Fact]
    public void A_flung_scroll_view_coasts_slows_down_and_settles()
    {
        var (scroll, content) = MakeScrollView(ScrollRect.MovementType.Elastic);
        UiFixture.MouseDown(UiFixture.Screen(Vector2.Zero));
        UiFixture.Frame();
        for (int i = 1; i <= 4; i++)
        {
            // Moves in four steps of 30, one per frame, so the view can measure a speed. A single
            // jump would not give it a steady drag.
            UiFixture.MoveMouse(UiFixture.Screen(new Vector2(0, 30 * i)));
            UiFixture.Frame();
        }

        // The drag began at the first step (30 pixels, past the threshold): the content followed by 90.
        Assert.Equal(90f, content.AnchoredPosition.Y, 1);
        // Read while the button is still held; it is the reference that the coasting speed must
        // fall below.
        float speed = scroll.Velocity.Y;
        Assert.True(speed > 500f, $"the fling's speed is {speed}");
        UiFixture.MouseUp(UiFixture.Screen(new Vector2(0, 120)));
        UiFixture.Frame();
        // Taken one frame after the release, so later movement comes from the fling and not from
        // the pointer.
        float released = content.AnchoredPosition.Y;

        UiFixture.Frame(5);
        float later = content.AnchoredPosition.Y;
        Assert.True(later > released, "the content did not keep moving");
        Assert.True(scroll.Velocity.Y < speed, "the content did not slow down");

        // Runs until the velocity is exactly zero, with 600 as the limit. A view that crept on
        // forever would fail here instead of hanging the test.
        Assert.True(HeadlessHost.RunUntil(() => scroll.Velocity == Vector2.Zero, 600));
        float settled = content.AnchoredPosition.Y;
        UiFixture.Frame(10);
        // Exact equality, since a settled view must not drift even slightly.
        Assert.Equal(settled, content.AnchoredPosition.Y);
        Assert.InRange(settled, later, 800f);
        Assert.InRange(scroll.VerticalNormalizedPosition, 0f, 1f);
    }

    [Fact]
    public void An_elastic_pull_past_the_top_resists_and_springs_back()
    {
        var (scroll, content) = MakeScrollView(ScrollRect.MovementType.Elastic);
        UiFixture.MouseDown(UiFixture.Screen(Vector2.Zero));
        UiFixture.Frame();
        // This first move passes the drag threshold and starts the drag. The next one, from -20 to
        // -120, is therefore the pull of 100.
        UiFixture.MoveMouse(UiFixture.Screen(new Vector2(0, -20)));
        UiFixture.Frame();
        UiFixture.MoveMouse(UiFixture.Screen(new Vector2(0, -120)));
        UiFixture.Frame();

        // Pulled 100 past the top, it moved less: the further, the harder.
        float pulled = content.AnchoredPosition.Y;
        // The content must move, but by less than the pointer. The range leaves the strength of
        // the resistance open.
        Assert.InRange(pulled, -99f, -1f);
        UiFixture.MouseUp(UiFixture.Screen(new Vector2(0, -120)));
        UiFixture.Frame();

        Assert.True(HeadlessHost.RunUntil(() => MathF.Abs(content.AnchoredPosition.Y) < 0.01f && scroll.Velocity == Vector2.Zero, 120), $"still at {content.AnchoredPosition.Y}");
        // A normalized position of 1 is the top and 0 is the bottom, the opposite direction to the
        // anchored Y.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_clamped_view_stops_at_its_ends_and_the_wheel_scrolls_it()
    {
        var (scroll, content) = MakeScrollView(ScrollRect.MovementType.Clamped);
        // Dragging down at the top would pull the content past its end. Clamped movement holds it
        // at 0, where an elastic view would give way.
        UiFixture.Drag(UiFixture.Screen(Vector2.Zero), UiFixture.Screen(new Vector2(0, -80)), 2);
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);

        scroll.ScrollSensitivity = 30f;
        UiFixture.MoveMouse(UiFixture.Screen(Vector2.Zero));
        HeadlessHost.InjectWheel(-2f);
        UiFixture.Frame();
        // Two notches down at a sensitivity of 30 scroll 2 × 30 = 60. A negative wheel value moves
        // towards the bottom, so the anchored Y grows.
        Assert.Equal(60f, content.AnchoredPosition.Y, 3);

        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(800f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_dropdown_opens_its_list_over_everything_and_choosing_sets_the_value()
    {
        var root = m_ui.Rect("Dropdown", Vector2.Zero, new Vector2(160, 30));
        root.Owner.AddComponent<Image>();
        var caption = m_ui.Add<Text>("Label", Vector2.Zero, new Vector2(160, 30), root);
        // Centred at -75 and 120 tall, the template reaches from -15 to -135. Its top edge meets
        // the bottom of the 30-tall caption, which is what places the opened list.
        var template = UiFixture.Rect("Template", root, new Vector2(0, -75), new Vector2(160, 120));
        template.Owner.AddComponent<Image>();
        var content = UiFixture.Rect("Content", template, Vector2.Zero, new Vector2(160, 120));
        content.SetPlacement(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 30), new Vector2(0.5f, 1), Vector2.Zero);
        var item = UiFixture.Rect("Item", content, Vector2.Zero, new Vector2(0, 30));
        item.SetPlacement(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 30), new Vector2(0.5f, 1), Vector2.Zero);
        item.Owner.AddComponent<Image>();
        // The item needs its toggle: the opened list is checked through toggles, with the chosen
        // option shown as the one that is on.
        item.Owner.AddComponent<Toggle>();
        var itemLabel = m_ui.Add<Text>("Item Label", Vector2.Zero, new Vector2(160, 30), item);
        var dropdown = root.Owner.AddComponent<Dropdown>();
        dropdown.Template = template;
        dropdown.CaptionText = caption;
        dropdown.ItemText = itemLabel;
        dropdown.AddOptions(["Sword", "Bow", "Staff"]);
        // Not a valid option index, so a listener that didn't run can't be mistaken for the choice
        // of the first option.
        int chosen = -1;
        dropdown.OnValueChanged.AddListener(v => chosen = v);
        UiFixture.Frame();
        // The first option is selected without a click, and the template has been hidden; it
        // serves as a pattern for the list and isn't shown itself.
        Assert.Equal("Sword", caption.Content);
        Assert.False(template.Owner.ActiveSelf);

        Tap(UiFixture.Screen(Vector2.Zero));
        Assert.True(dropdown.IsExpanded);
        Assert.Equal(["Sword", "Bow", "Staff"], dropdown.Items.Select(t => t.Owner.GetComponentInChildren<Text>()!.Content));
        Assert.Equal([true, false, false], dropdown.Items.Select(t => t.IsOn));
        UiFixture.Frame();

        // The third item: the list hangs below the caption, 30 per item.
        Tap(UiFixture.Screen(new Vector2(0, -15 - 30 - 30 - 15)));
        UiFixture.Frame();
        // The listener receives the index, so the third option is 2.
        Assert.Equal(2, chosen);
        Assert.Equal("Staff", caption.Content);
        Assert.False(dropdown.IsExpanded);

        // A click beside an open list closes it without choosing.
        Tap(UiFixture.Screen(Vector2.Zero));
        UiFixture.Frame();
        // Far from both the caption and the list, so the tap lands on neither an item nor the
        // dropdown itself.
        Tap(UiFixture.Screen(new Vector2(400, 300)));
        UiFixture.Frame();
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
    }

    /// <summary>
    /// Builds a field whose label shows the text and whose placeholder is a separate text object.
    /// The label is returned too, because what is shown can differ from the field's Text, as it
    /// does for a password. The frame at the end sets the field up before it is tapped.
    /// </summary>
    private (InputField Field, Text Label) MakeInputField()
    {
        var root = m_ui.Rect("Input", Vector2.Zero, new Vector2(300, 40));
        root.Owner.AddComponent<Image>();
        var label = m_ui.Add<Text>("Text", Vector2.Zero, new Vector2(280, 40), root);
        var placeholder = m_ui.Add<Text>("Placeholder", Vector2.Zero, new Vector2(280, 40), root);
        placeholder.Content = "Name...";
        var field = root.Owner.AddComponent<InputField>();
        field.TextComponent = label;
        field.Placeholder = placeholder;
        UiFixture.Frame();
        return (field, label);
    }

    [Fact]
    public void An_input_field_takes_typed_and_pasted_text_chinese_included_and_refuses_past_its_limit()
    {
        var (field, label) = MakeInputField();
        field.CharacterLimit = 8;
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        // Stays null until editing ends, so the last check also proves that the callback ran.
        string? ended = null;
        field.OnEndEdit.AddListener(t => ended = t);

        Tap(UiFixture.Screen(Vector2.Zero));
        Assert.True(field.IsFocused);
        // Characters arrive as text, not as key presses, which is how input that has no key of its
        // own, such as Chinese, gets in. One injection gives one change event.
        HeadlessHost.InjectText("Hi ");
        UiFixture.Frame();
        HeadlessHost.InjectText("你好");
        UiFixture.Frame();
        Assert.Equal("Hi 你好", field.Text);
        Assert.Equal("Hi 你好", label.Content);
        Assert.Equal(["Hi ", "Hi 你好"], changes);

        Clipboard.Text = "世界和平";
        // Control is held before V goes down and both are down when the frame runs, so it is read
        // as a paste.
        HeadlessHost.InjectKey(KeyCode.LeftControl);
        HeadlessHost.InjectKey(KeyCode.V);
        UiFixture.Frame();
        HeadlessHost.ReleaseKey(KeyCode.V);
        HeadlessHost.ReleaseKey(KeyCode.LeftControl);
        UiFixture.Frame();
        // Five characters were there and the limit is 8, so three of the four pasted ones fit. The
        // paste is cut short, not refused as a whole.
        Assert.Equal("Hi 你好世界和", field.Text);

        HeadlessHost.InjectText("!");
        UiFixture.Frame();
        Assert.Equal("Hi 你好世界和", field.Text);

        // Removes the last character, which makes the text reported by OnEndEdit differ from the
        // full one checked above.
        HeadlessHost.InjectKey(KeyCode.Backspace);
        UiFixture.Frame();
        HeadlessHost.ReleaseKey(KeyCode.Backspace);
        HeadlessHost.InjectKey(KeyCode.Return);
        UiFixture.Frame();
        HeadlessHost.ReleaseKey(KeyCode.Return);
        UiFixture.Frame();
        Assert.Equal("Hi 你好世界", ended);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void A_field_without_a_limit_takes_a_huge_paste_only_up_to_its_maximum()
    {
        var (field, _) = MakeInputField();
        Tap(UiFixture.Screen(Vector2.Zero));
        // Calls Insert directly, so the length limit is shown to hold in the field itself and not
        // just for typed input.
        field.Insert(new string('字', 100_000));
        Assert.Equal(InputField.MaxLength, field.Text.Length);
        field.ContentType = InputField.ContentTypes.IntegerNumber;
        // Changing the content type checks the existing text again. None of these characters is
        // valid in an integer, so nothing remains.
        Assert.Equal("", field.Text);
    }

    /// <summary>
    /// Invalid characters are dropped one by one and the rest kept. In "-12a-3" the letter goes,
    /// and so does the second minus, as a sign is valid just at the front. A decimal keeps its
    /// first point, an address its first @ and no doubled dot. Name changes letter case and drops
    /// the doubled space.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentTypes.IntegerNumber, "-12a-3", "-123")]
    [InlineData(InputField.ContentTypes.DecimalNumber, "3.1.4,5", "3.145")]
    [InlineData(InputField.ContentTypes.Alphanumeric, "a b_c9", "abc9")]
    [InlineData(InputField.ContentTypes.Name, "jOHN  smith", "John Smith")]
    [InlineData(InputField.ContentTypes.EmailAddress, "a@@b..c", "a@b.c")]
    [InlineData(InputField.ContentTypes.Standard, "任意 text!", "任意 text!")]
    public void Content_types_validate_each_character(InputField.ContentTypes type, string typed, string expected)
    {
        var (field, _) = MakeInputField();
        field.ContentType = type;
        Tap(UiFixture.Screen(Vector2.Zero));
        HeadlessHost.InjectText(typed);
        UiFixture.Frame();
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void A_password_shows_asterisks_and_escape_restores_the_text_the_edit_began_with()
    {
        var (field, label) = MakeInputField();
        field.Text = "old";
        field.ContentType = InputField.ContentTypes.Password;
        // Switching to Password redraws the label at once, one asterisk per character, while Text
        // keeps the real content.
        Assert.Equal("***", label.Content);

        Tap(UiFixture.Screen(Vector2.Zero));
        HeadlessHost.InjectText("secret");
        UiFixture.Frame();
        // The typed text replaces "old" instead of being added to it, so focusing the field by a
        // tap must have selected its content.
        Assert.Equal("secret", field.Text);
        Assert.Equal("******", label.Content);

        HeadlessHost.InjectKey(KeyCode.Escape);
        UiFixture.Frame();
        // Escape brings back the text from when the field gained focus and ends the edit, so
        // "secret" is discarded.
        Assert.Equal("old", field.Text);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Arrows_with_shift_select_and_typing_replaces_the_selection()
    {
        var (field, _) = MakeInputField();
        field.Text = "abcdef";
        Tap(UiFixture.Screen(Vector2.Zero));
        // End puts the caret at 6 whatever the tap left selected, and Left moves it to 5. Two more
        // with Shift held extend the selection back to 3, covering "de". Typing X replaces that
        // and leaves the caret at 4.
        Press(KeyCode.End);
        Press(KeyCode.LeftArrow);
        HeadlessHost.InjectKey(KeyCode.LeftShift);
        Press(KeyCode.LeftArrow);
        Press(KeyCode.LeftArrow);
        // Shift stays down across the two presses above and is let go before typing; releasing a
        // key doesn't clear the selection.
        HeadlessHost.ReleaseKey(KeyCode.LeftShift);
        HeadlessHost.InjectText("X");
        UiFixture.Frame();
        Assert.Equal("abcXf", field.Text);
        Assert.Equal(4, field.CaretPosition);
    }

    /// <summary>
    /// Lets a frame see the key down and another see it up, so two calls in a row with the same key
    /// count as two presses.
    /// </summary>
    private static void Press(KeyCode key)
    {
        HeadlessHost.InjectKey(key);
        UiFixture.Frame();
        HeadlessHost.ReleaseKey(key);
        UiFixture.Frame();
    }
}
