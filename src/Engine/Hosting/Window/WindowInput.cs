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

    /// <summary>Button 0 left, 1 right, 2 middle.</summary>
    bool IsMouseButtonPressed(int button);

    bool IsMouseButtonReleased(int button);
}

/// <summary>
/// Turns what the window gathered while polling into engine events: key presses and releases, mouse buttons,
/// pointer and wheel, focus transitions and the close button as one quit request.
/// </summary>
internal sealed class WindowInput(IWindowEventSource source)
{
    private readonly HashSet<int> m_held = [];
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
        for (var key = source.NextPressedKey(); key != 0; key = source.NextPressedKey())
        {
            if (m_held.Add(key))
            {
                // The window's key numbers are the engine's key codes.
                EngineLoop.PostKey((KeyCode)key, true);
            }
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

    private void PostText()
    {
        m_typed.Clear();

        // Bounded: a source that never runs dry must not hang the frame.
        for (int i = 0, c = source.NextCharacter(); c != 0 && i < 4096; i++, c = source.NextCharacter())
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
        for (var button = 0; button < 3; button++)
        {
            if (source.IsMouseButtonPressed(button))
            {
                EngineLoop.PostKey(KeyCode.Mouse0 + button, true);
            }

            if (source.IsMouseButtonReleased(button))
            {
                EngineLoop.PostKey(KeyCode.Mouse0 + button, false);
            }
        }

        var pointer = source.MousePosition;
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
}
