using System.Numerics;

namespace Tovrin.Engine;

/// <summary>What the window reports after polling its events (raylib in the app, a script in tests).</summary>
internal interface IWindowEventSource
{
    bool IsFocused { get; }

    /// <summary>The window's close button was pressed (stays true once it was).</summary>
    bool CloseRequested { get; }

    Vector2 MousePosition { get; }

    float WheelMove { get; }

    /// <summary>The next key pressed since the last poll, as a key code; 0 when there is none.</summary>
    int NextPressedKey();

    /// <summary>The next character typed since the last poll (a Unicode codepoint); 0 when there is none.</summary>
    int NextCharacter();

    bool IsKeyDown(int key);

    /// <summary>Button 0 left, 1 right, 2 middle: went down since the last poll.</summary>
    bool IsMouseButtonPressed(int button);

    bool IsMouseButtonReleased(int button);

    /// <summary>Down at the last poll.</summary>
    bool IsMouseButtonDown(int button);

    /// <summary>The pointer was over the window at the last poll.</summary>
    bool IsCursorOnWindow { get; }

    /// <summary>True while <see cref="NextRawButton"/> answers every press and release in order; false, the polled
    /// edges serve.</summary>
    bool HasRawButtons { get; }

    /// <summary>The next raw button event since the last call (X numbering); false when there is none.</summary>
    bool NextRawButton(out RawButton button);
}

/// <summary>
/// Turns what the window gathered while polling into engine events: key presses and releases, mouse buttons,
/// pointer and wheel, focus transitions and the close button as one quit request. F11 and Alt+Enter belong to the
/// window: they call <paramref name="toggleFullscreen"/> and never reach the game.
/// </summary>
internal sealed class WindowInput(IWindowEventSource source, Action? toggleFullscreen = null)
{
    // A source that never runs dry must not hang the frame.
    private const int MaxEventsPerFrame = 4096;

    private const int Buttons = 3;

    private readonly HashSet<int> m_held = [];
    private readonly HashSet<int> m_windowKeys = [];

    // Made once: a lambda written at its call would be a new delegate every frame.
    private readonly Predicate<int> m_keyIsUp = key => !source.IsKeyDown(key);
    private readonly bool[] m_buttonHeld = new bool[Buttons];
    private readonly bool[] m_buttonSeen = new bool[Buttons];
    private readonly List<int> m_released = [];
    private readonly System.Text.StringBuilder m_typed = new();
    private bool? m_focused;
    private bool m_closeReported;
    private Vector2 m_pointer = new(float.NaN);

    /// <summary>Posts the events of the last poll; called once per frame before the engine runs it.</summary>
    public void Post()
    {
        PostFocus();
        PostKeys();
        PostText();
        PostMouse();
        if (!m_closeReported && source.CloseRequested)
        {
            // Escape is not the exit key (the host clears it), so this can only be the window's close button.
            m_closeReported = true;
            EngineLoop.PostQuitRequest();
        }
    }

    private void PostFocus()
    {
        var focused = source.IsFocused;
        // The first reading is the baseline: a window shown without a window manager (a test display) may never
        // receive focus, and that must not pause the game.
        if (m_focused is bool previous && previous != focused)
        {
            EngineLoop.PostFocus(focused);
        }

        m_focused = focused;
    }

    private void PostKeys()
    {
        // A key pressed and released between two polls is queued as a press and is up already: it is posted down,
        // then up, once.
        for (int i = 0, key = source.NextPressedKey(); key != 0 && i < MaxEventsPerFrame; i++, key = source.NextPressedKey())
        {
            if (m_held.Contains(key) || m_windowKeys.Contains(key))
            {
                continue;
            }

            if (IsWindowKey(key))
            {
                m_windowKeys.Add(key);
                toggleFullscreen?.Invoke();
            }
            else
            {
                m_held.Add(key);
                // The window's key numbers are the engine's key codes.
                EngineLoop.PostKey((KeyCode)key, true);
            }
        }

        if (m_windowKeys.Count > 0)
        {
            m_windowKeys.RemoveWhere(m_keyIsUp);
        }

        foreach (var key in m_held)
        {
            if (!source.IsKeyDown(key))
            {
                m_released.Add(key);
            }
        }

        foreach (var key in m_released)
        {
            m_held.Remove(key);
            EngineLoop.PostKey((KeyCode)key, false);
        }

        m_released.Clear();
    }

    private bool IsWindowKey(int key) => (KeyCode)key switch
    {
        KeyCode.F11 => true,
        KeyCode.Return or KeyCode.KeypadEnter => m_held.Contains((int)KeyCode.LeftAlt) || m_held.Contains((int)KeyCode.RightAlt),
        _ => false,
    };

    private void PostText()
    {
        m_typed.Clear();

        for (int i = 0, c = source.NextCharacter(); c != 0 && i < MaxEventsPerFrame; i++, c = source.NextCharacter())
        {
            if (c > 0 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF))
            {
                m_typed.Append(char.ConvertFromUtf32(c));
            }
        }

        if (m_typed.Length > 0)
        {
            EngineLoop.PostText(m_typed.ToString());
        }
    }

    private void PostMouse()
    {
        Array.Clear(m_buttonSeen);
        var pointer = source.MousePosition;
        if (source.HasRawButtons)
        {
            if (PostRawButtons(pointer != m_pointer))
            {
                // A release was taken where the pointer last was; the pointer's new place comes with the next frame.
                pointer = m_pointer;
            }
        }
        else
        {
            for (var button = 0; button < Buttons; button++)
            {
                if (source.IsMouseButtonPressed(button))
                {
                    m_buttonSeen[button] = true;
                    PostButton(button, true);
                }

                if (source.IsMouseButtonReleased(button))
                {
                    m_buttonSeen[button] = true;
                    PostButton(button, false);
                }
            }
        }

        // A release the queue never brought (or that came before it opened) must not leave a button stuck: what the
        // window polled as up is up.
        for (var button = 0; button < Buttons; button++)
        {
            if (m_buttonHeld[button] && !m_buttonSeen[button] && !source.IsMouseButtonDown(button))
            {
                PostButton(button, false);
            }
        }

        if (pointer != m_pointer)
        {
            m_pointer = pointer;
            EngineLoop.PostPointer(pointer);
        }

        var wheel = source.WheelMove;
        if (wheel != 0f)
        {
            EngineLoop.PostWheel(wheel);
        }
    }

    /// <summary>
    /// Every press and release in the order the X server saw them, so a click shorter than a frame is still a
    /// click. The server reports buttons anywhere on the screen: a press counts only over the window; a release of a
    /// held button always counts (a drag may end outside).
    /// The pointer is polled once a frame, so a release read with a pointer move (<paramref name="pointerMoved"/>)
    /// may have come before the move: a person who lets go of a button and moves straight on. Such a release of a
    /// button held since an earlier frame is taken where the pointer was while it was held, and answers true: the
    /// events after it wait in the queue for the next frame, which has the pointer's new place.
    /// </summary>
    private bool PostRawButtons(bool pointerMoved)
    {
        for (var i = 0; i < MaxEventsPerFrame && source.NextRawButton(out var raw); i++)
        {
            var button = FromXButton(raw.Button);
            if (button < 0)
            {
                // The wheel arrives as buttons too; the polled wheel movement serves.
                continue;
            }

            var heldBefore = m_buttonHeld[button] && !m_buttonSeen[button];
            m_buttonSeen[button] = true;
            if (!raw.Pressed && heldBefore && pointerMoved)
            {
                PostButton(button, false);
                return true;
            }

            if (!raw.Pressed || source.IsCursorOnWindow)
            {
                PostButton(button, raw.Pressed);
            }
            else if (Log.IsEnabled(LogLevel.Debug))
            {
                // A click that seems to do nothing is most often one the window never took: say so.
                Log.Debug($"A press of mouse button {raw.Button} was not taken: the pointer is off the window (last seen at {source.MousePosition})");
            }
        }

        return false;
    }

    /// <summary>The engine's button (0 left, 1 right, 2 middle) for an X button number; -1 for the others.</summary>
    private static int FromXButton(int xButton) => xButton switch
    {
        1 => 0,
        2 => 2,
        3 => 1,
        _ => -1,
    };

    /// <summary>Posts a change only: no press for a held button, no release for a free one.</summary>
    private void PostButton(int button, bool pressed)
    {
        if (m_buttonHeld[button] != pressed)
        {
            m_buttonHeld[button] = pressed;
            EngineLoop.PostKey(KeyCode.Mouse0 + button, pressed);
        }
    }
}
