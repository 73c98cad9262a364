using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tovrin.Engine;

/// <summary>
/// Turns what raylib gathered while polling the window into engine events: key presses and releases, mouse
/// buttons, pointer and wheel, focus transitions and the close button as a quit request.
/// </summary>
internal sealed class WindowInput
{
    private static readonly (MouseButton Button, KeyCode Key)[] s_mouseButtons =
    [
        (MouseButton.Left, KeyCode.Mouse0),
        (MouseButton.Right, KeyCode.Mouse1),
        (MouseButton.Middle, KeyCode.Mouse2),
    ];

    private readonly HashSet<KeyboardKey> m_held = [];
    private readonly List<KeyboardKey> m_released = [];
    private bool? m_focused;
    private bool m_closeReported;
    private Vector2 m_pointer = new(float.NaN);

    /// <summary>Posts the events of the last poll; called once per frame before the engine runs it.</summary>
    public void Post()
    {
        PostFocus();
        PostKeys();
        PostMouse();
        if (!m_closeReported && WindowShouldClose())
        {
            // Escape is not the exit key (the host clears it), so this is the window's close button.
            m_closeReported = true;
            EngineLoop.PostQuitRequest();
        }
    }

    private void PostFocus()
    {
        var focused = IsWindowFocused();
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
        for (var key = GetKeyPressed(); key != 0; key = GetKeyPressed())
        {
            var k = (KeyboardKey)key;
            if (m_held.Add(k))
            {
                // raylib's key numbers are the engine's key codes.
                EngineLoop.PostKey((KeyCode)key, true);
            }
        }

        foreach (var key in m_held)
        {
            if (!IsKeyDown(key))
            {
                m_released.Add(key);
            }
        }

        foreach (var key in m_released)
        {
            m_held.Remove(key);
            EngineLoop.PostKey((KeyCode)(int)key, false);
        }

        m_released.Clear();
    }

    private void PostMouse()
    {
        foreach (var (button, key) in s_mouseButtons)
        {
            if (IsMouseButtonPressed(button))
            {
                EngineLoop.PostKey(key, true);
            }

            if (IsMouseButtonReleased(button))
            {
                EngineLoop.PostKey(key, false);
            }
        }

        var pointer = GetMousePosition();
        if (pointer != m_pointer)
        {
            m_pointer = pointer;
            EngineLoop.PostPointer(pointer);
        }

        var wheel = GetMouseWheelMove();
        if (wheel != 0f)
        {
            EngineLoop.PostWheel(wheel);
        }
    }
}
