/*
 * Checks how WindowInput turns a window's polled state and queued events into what Input and
 * Application show in a frame. A test sets up a ScriptedEvents source, then calls Frame, which
 * lets WindowInput read the source and post what it found before the engine takes one headless
 * step; the asserts read the result of that step. Input, Application and EngineLoop are static, so
 * the class runs in the engine world's collection. Queued keys, characters and raw buttons are
 * used up by reading, while the other scripted values hold until the test changes them.
 */
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;
using Tovrin.Tests.UI;

namespace Tovrin.Tests.Hosting;

/// <summary>The window's events as the engine sees them, from a scripted event source.</summary>
[Collection(EngineWorld.Collection)]
public sealed class WindowInputTests : IDisposable
{
    // The X server's numbers of the left, middle and right buttons.
    private const int XLeft = 1;
    private const int XMiddle = 2;
    private const int XRight = 3;

    private readonly UiFixture m_ui = new();
    private readonly ScriptedEvents m_window = new();
    private readonly WindowInput m_input;
    private int m_fullscreenToggles;

    /// <summary>
    /// The callback stands where a host would switch the window; counting its calls shows how often
    /// a key press asked for the switch.
    /// </summary>
    public WindowInputTests() => m_input = new WindowInput(m_window, () => m_fullscreenToggles++);

    public void Dispose() => m_ui.Dispose();

    [Fact]
    public void Escape_is_an_ordinary_key_and_the_close_button_is_one_quit_request()
    {
        var quits = 0;
        Application.Quitting += () => quits++;

        m_window.Press((int)KeyCode.Escape);
        Frame();
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Assert.False(EngineLoop.QuitRequested);

        m_window.Release((int)KeyCode.Escape);
        Frame();
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
        Assert.False(Input.GetKey(KeyCode.Escape));

        // The request stays set over both frames, yet the count of one below requires that
        // Quitting is raised a single time.
        m_window.CloseRequested = true;
        Frame();
        Frame();
        Assert.True(EngineLoop.QuitRequested);
        Assert.Equal(1, quits);
    }

    [Fact]
    public void Typed_characters_reach_the_frame_as_text_chinese_and_astral_ones_included()
    {
        foreach (var c in new[] { 'a', '中', '文' })
        {
            m_window.Typed.Enqueue(c);
        }

        // U+1F600 does not fit in one UTF-16 unit and has to arrive as a surrogate pair. 0xD800 is
        // half a pair and no character by itself, so the expected text leaves it out.
        m_window.Typed.Enqueue(0x1F600);
        m_window.Typed.Enqueue(0xD800);
        Frame();
        Assert.Equal("a中文\U0001F600", Input.InputString);

        // The queue was drained by the frame before, so the text must not carry over.
        Frame();
        Assert.Equal("", Input.InputString);
    }

    [Fact]
    public void A_key_pressed_and_released_between_two_frames_counts_once_down_and_up_in_one_frame()
    {
        // The tap is in the queue of presses but the key is not held when polled, so both the
        // press and its release have to come from the one queued entry.
        m_window.Tap((int)KeyCode.Space);
        Frame();

        Assert.True(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.GetKey(KeyCode.Space));

        Frame();
        Assert.False(Input.GetKeyDown(KeyCode.Space));
        Assert.False(Input.GetKeyUp(KeyCode.Space));
    }

    [Theory]
    [InlineData(KeyCode.F11, null)]
    [InlineData(KeyCode.Return, KeyCode.LeftAlt)]
    [InlineData(KeyCode.KeypadEnter, KeyCode.RightAlt)]
    public void F11_and_alt_enter_toggle_full_screen_once_and_never_reach_the_game(KeyCode key, KeyCode? modifier)
    {
        // Alt goes down first, so that it is already held when the Enter key is read from the
        // queue.
        if (modifier is KeyCode alt)
        {
            m_window.Press((int)alt);
        }

        // The key is held over two frames and then let go: the count of 1 shows that neither
        // holding nor releasing toggles again.
        m_window.Press((int)key);
        Frame();
        Frame();
        m_window.Release((int)key);
        Frame();
        Assert.Equal(1, m_fullscreenToggles);
        Assert.False(Input.GetKey(key));

        // A tap between two frames toggles once too.
        m_window.Tap((int)key);
        Frame();
        Assert.Equal(2, m_fullscreenToggles);
        Assert.False(Input.GetKeyDown(key) || Input.GetKeyUp(key));
        if (modifier is KeyCode held)
        {
            // Alt itself is the game's.
            Assert.True(Input.GetKey(held));
        }
    }

    [Fact]
    public void Enter_without_alt_is_an_ordinary_key()
    {
        m_window.Tap((int)KeyCode.Return);
        Frame();

        Assert.True(Input.GetKeyDown(KeyCode.Return));
        Assert.Equal(0, m_fullscreenToggles);
    }

    [Fact]
    public void A_click_shorter_than_a_frame_is_down_and_up_in_one_frame_and_clicks_the_button_under_the_pointer_once()
    {
        var clicks = 0;
        var button = m_ui.Add<Image>("Button", Vector2.Zero, new Vector2(100, 50)).Owner.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks++);
        // An element at offset zero has its centre at (640, 360), so the pointer is on the button
        // before the click comes.
        m_window.MousePosition = new Vector2(640, 360);
        Frame();

        // The window polled the button up before and after: only the queue saw the click.
        m_window.Raw(XLeft, true);
        m_window.Raw(XLeft, false);
        Frame();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));

        Frame();
        Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_let_go_just_before_the_pointer_moved_on_clicks_what_it_pressed_and_the_next_press_lands_where_the_pointer_went()
    {
        var clicks = new List<string>();
        // The offsets are counted from (640, 360): -300 puts "close" under the pointer at 340 and
        // 300 puts "next" under 940. At 100 wide, the two do not overlap.
        foreach (var (name, x) in new[] { ("close", -300f), ("next", 300f) })
        {
            var button = m_ui.Add<Image>(name, new Vector2(x, 0), new Vector2(100, 50)).Owner.AddComponent<Button>();
            button.OnClick.AddListener(() => clicks.Add(name));
        }

        m_window.MousePosition = new Vector2(340, 360);
        Frame();
        // A real press shows in both places, the queue and the polled state. Scripting the queue
        // alone would describe a button that is already up again at the poll.
        m_window.Raw(XLeft, true);
        m_window.Down.Add(0);
        Frame();

        // One poll reads the release, the pointer already over the other button, and a press there: the person let
        // go, then moved and pressed again.
        m_window.Raw(XLeft, false);
        m_window.Raw(XLeft, true);
        m_window.MousePosition = new Vector2(940, 360);
        Frame();
        // The release is given at the old pointer position, so the click lands on "close". The new
        // position and the second press wait for the next frame, or the release would fall on
        // "next" and click nothing.
        Assert.Equal(["close"], clicks);
        Assert.Equal(new Vector2(340, 360), Input.MousePosition);

        // Nothing new was scripted: this frame delivers the press that was held back, now together
        // with the pointer's new position.
        Frame();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(940, 360), Input.MousePosition);
        m_window.Raw(XLeft, false);
        m_window.Down.Remove(0);
        Frame();
        Frame();
        Assert.Equal(["close", "next"], clicks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_drag_released_outside_the_window_does_not_stick(bool releaseQueued)
    {
        m_window.Raw(XLeft, true);
        m_window.Down.Add(0);
        Frame();
        Assert.True(Input.GetMouseButtonDown(0));

        // Leaving the window with the button down does not end the drag; the button still counts
        // as held.
        m_window.CursorOnWindow = false;
        Frame();
        Assert.True(Input.GetMouseButton(0));

        // The queue brings the release from anywhere; without it, the window's polled state lets the button go.
        m_window.Down.Remove(0);
        if (releaseQueued)
        {
            m_window.Raw(XLeft, false);
        }

        Frame();
        Assert.True(Input.GetMouseButtonUp(0));
        Frame();
        Assert.False(Input.GetMouseButton(0));
    }

    [Fact]
    public void Queued_presses_outside_the_window_are_ignored_and_their_releases_too()
    {
        using var capture = new CaptureLogSink();
        // The message looked for below is logged at Debug, so the minimum level has to let it
        // through.
        Log.MinimumLevel = LogLevel.Debug;
        m_window.CursorOnWindow = false;
        m_window.Raw(XLeft, true);
        Frame();
        Assert.False(Input.GetMouseButtonDown(0));

        // The press left out is named, so a click that did nothing can be told from one the game ignored.
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Debug && e.Message.StartsWith("A press of mouse button 1 was not taken", StringComparison.Ordinal));

        m_window.CursorOnWindow = true;
        // The pointer is back on the window, so this release is ignored because its press was
        // never taken, not because of where it happened.
        m_window.Raw(XLeft, false);
        Frame();
        Assert.False(Input.GetMouseButtonUp(0));

        // A new press is taken as usual, which shows that the ignored pair left no state behind.
        m_window.Raw(XLeft, true);
        m_window.Down.Add(0);
        Frame();
        Assert.True(Input.GetMouseButtonDown(0));
    }

    [Fact]
    public void Queued_buttons_map_to_left_right_middle_once_each_and_the_wheel_buttons_are_ignored()
    {
        // X counts left, middle, right as 1, 2, 3, while Input counts left, right, middle as 0, 1,
        // 2. So X 3 becomes 1 and X 2 stays 2; subtracting one would swap them. The other numbers
        // must press nothing, and the second XRight must not disturb the first.
        foreach (var x in new[] { XRight, XMiddle, 4, 5, 6, 7, 0, -1, 99, XRight })
        {
            m_window.Raw(x, true);
        }

        // The polled state has to agree with the queued presses, since a button polled as up is
        // let go even without a queued release.
        m_window.Down.UnionWith([1, 2]);
        // The wheel is read from WheelMove alone: the queued wheel buttons 4 to 7 must not add to
        // the 1 expected below.
        m_window.WheelMove = 1f;
        Frame();

        Assert.True(Input.GetMouseButtonDown(1));
        Assert.True(Input.GetMouseButtonDown(2));
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(1f, Input.MouseWheel);

        // A second press of a held button posts nothing: no release comes with it.
        m_window.Raw(XRight, true);
        Frame();
        Assert.True(Input.GetMouseButton(1));
        Assert.False(Input.GetMouseButtonDown(1) || Input.GetMouseButtonUp(1));
    }

    [Fact]
    public void Focus_changes_are_posted_as_transitions_from_the_first_reading()
    {
        var changes = new List<bool>();
        Application.FocusChanged += changes.Add;
        Application.RunInBackground = true;

        // A window that starts without focus (no window manager) does not pause the game.
        m_window.IsFocused = false;
        Frame();
        Assert.True(Application.IsFocused);

        // Gaining focus here raises no event, because the application already counted as focused.
        // The first entry in the list is therefore the loss that follows, and the extra frame
        // without a change adds none.
        m_window.IsFocused = true;
        Frame();
        m_window.IsFocused = false;
        Frame();
        Frame();
        Assert.Equal([false], changes);
        Assert.False(Application.IsFocused);

        m_window.IsFocused = true;
        Frame();
        Assert.Equal([false, true], changes);
    }

    [Fact]
    public void Without_the_queue_the_polled_buttons_pointer_and_wheel_reach_the_input()
    {
        // Without the queue, presses and releases come from the polled sets. These already use
        // Input's numbering, so button 1 stays 1 and is not mapped as an X number.
        m_window.HasRawButtons = false;
        m_window.MousePosition = new Vector2(12, 34);
        m_window.ButtonsPressed.Add(1);
        m_window.Down.Add(1);
        m_window.WheelMove = -1.5f;
        Frame();

        Assert.True(Input.GetMouseButtonDown(1));
        Assert.Equal(new Vector2(12, 34), Input.MousePosition);
        Assert.Equal(-1.5f, Input.MouseWheel);

        // The script does not age its sets: a press left in place would be read as a new press in
        // the next frame as well.
        m_window.ButtonsPressed.Clear();
        m_window.ButtonsReleased.Add(1);
        m_window.Down.Clear();
        m_window.WheelMove = 0;
        Frame();
        Assert.True(Input.GetMouseButtonUp(1));
        Assert.Equal(0f, Input.MouseWheel);
    }

    /// <summary>
    /// Posting comes before the step, so that what the source holds now is seen by the step that
    /// follows and can be asserted right after it.
    /// </summary>
    private void Frame()
    {
        m_input.Post();
        HeadlessHost.Step();
    }

    /// <summary>
    /// A window source driven by hand. The presses, characters and raw buttons are queues that
    /// reading empties; the rest is plain state that a test sets and takes back itself.
    /// </summary>
    private sealed class ScriptedEvents : IWindowEventSource
    {
        private readonly Queue<int> m_pressed = new();
        private readonly HashSet<int> m_down = [];
        private readonly Queue<RawButton> m_raw = new();

        public bool IsFocused { get; set; } = true;

        public bool CloseRequested { get; set; }

        public Vector2 MousePosition { get; set; }

        public float WheelMove { get; set; }

        public HashSet<int> ButtonsPressed { get; } = [];

        public HashSet<int> ButtonsReleased { get; } = [];

        /// <summary>The buttons the window polled as down.</summary>
        public HashSet<int> Down { get; } = [];

        public bool CursorOnWindow { get; set; } = true;

        public bool HasRawButtons { get; set; } = true;

        public bool IsCursorOnWindow => CursorOnWindow;

        public void Raw(int xButton, bool pressed) => m_raw.Enqueue(new RawButton(xButton, pressed));

        /// <summary>
        /// Returns false with a default button when the queue is empty, which ends the reader's
        /// loop.
        /// </summary>
        public bool NextRawButton(out RawButton button) => m_raw.TryDequeue(out button);

        public bool IsMouseButtonDown(int button) => Down.Contains(button);

        /// <summary>
        /// Queues the press and marks the key as held, as for a key that is still down at the next
        /// poll.
        /// </summary>
        public void Press(int key)
        {
            m_pressed.Enqueue(key);
            m_down.Add(key);
        }

        /// <summary>
        /// Queues nothing: the release can be noticed just by IsKeyDown turning false.
        /// </summary>
        public void Release(int key) => m_down.Remove(key);

        /// <summary>
        /// Leaves the held keys alone, as for a key that went down and up again before the poll.
        /// </summary>
        public void Tap(int key) => m_pressed.Enqueue(key);

        /// <summary>
        /// 0 means that nothing is left, so 0 cannot be scripted as a key; NextCharacter follows
        /// the same rule.
        /// </summary>
        public int NextPressedKey() => m_pressed.Count > 0 ? m_pressed.Dequeue() : 0;

        public Queue<int> Typed { get; } = new();

        public int NextCharacter() => Typed.Count > 0 ? Typed.Dequeue() : 0;

        public bool IsKeyDown(int key) => m_down.Contains(key);

        public bool IsMouseButtonPressed(int button) => ButtonsPressed.Contains(button);

        public bool IsMouseButtonReleased(int button) => ButtonsReleased.Contains(button);
    }
}
