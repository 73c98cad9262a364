using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Hosting;

/// <summary>The window's events as the engine sees them, from a scripted event source.</summary>
[Collection(EngineWorld.Collection)]
public sealed class WindowInputTests : IDisposable
{
    private readonly EngineWorld m_world = new();
    private readonly ScriptedEvents m_window = new();
    private readonly WindowInput m_input;

    public WindowInputTests() => m_input = new WindowInput(m_window);

    public void Dispose() => m_world.Dispose();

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

        m_window.Typed.Enqueue(0x1F600);
        m_window.Typed.Enqueue(0xD800);
        Frame();
        Assert.Equal("a中文\U0001F600", Input.InputString);

        Frame();
        Assert.Equal("", Input.InputString);
    }

    [Fact]
    public void A_key_pressed_and_released_between_two_frames_is_seen_down_and_up_in_one_frame()
    {
        m_window.Tap((int)KeyCode.Space);
        Frame();

        Assert.True(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.GetKey(KeyCode.Space));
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
    public void Mouse_buttons_pointer_and_wheel_reach_the_input()
    {
        m_window.MousePosition = new Vector2(12, 34);
        m_window.ButtonsPressed.Add(1);
        m_window.WheelMove = -1.5f;
        Frame();

        Assert.True(Input.GetMouseButtonDown(1));
        Assert.Equal(new Vector2(12, 34), Input.MousePosition);
        Assert.Equal(-1.5f, Input.MouseWheel);

        m_window.ButtonsPressed.Clear();
        m_window.ButtonsReleased.Add(1);
        m_window.WheelMove = 0;
        Frame();
        Assert.True(Input.GetMouseButtonUp(1));
        Assert.Equal(0f, Input.MouseWheel);
    }

    private void Frame()
    {
        m_input.Post();
        HeadlessHost.Step();
    }

    private sealed class ScriptedEvents : IWindowEventSource
    {
        private readonly Queue<int> m_pressed = new();
        private readonly HashSet<int> m_down = [];

        public bool IsFocused { get; set; } = true;

        public bool CloseRequested { get; set; }

        public Vector2 MousePosition { get; set; }

        public float WheelMove { get; set; }

        public HashSet<int> ButtonsPressed { get; } = [];

        public HashSet<int> ButtonsReleased { get; } = [];

        public void Press(int key)
        {
            m_pressed.Enqueue(key);
            m_down.Add(key);
        }

        public void Release(int key) => m_down.Remove(key);

        public void Tap(int key) => m_pressed.Enqueue(key);

        public int NextPressedKey() => m_pressed.Count > 0 ? m_pressed.Dequeue() : 0;

        public Queue<int> Typed { get; } = new();

        public int NextCharacter() => Typed.Count > 0 ? Typed.Dequeue() : 0;

        public bool IsKeyDown(int key) => m_down.Contains(key);

        public bool IsMouseButtonPressed(int button) => ButtonsPressed.Contains(button);

        public bool IsMouseButtonReleased(int button) => ButtonsReleased.Contains(button);
    }
}
