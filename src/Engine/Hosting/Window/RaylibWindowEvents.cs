/*
 * Answers window queries from raylib's polled state, and hands out raw mouse button events one by
 * one from a batch that is refilled from the raw source when used up.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tovrin.Engine;

/// <summary>The raylib window's events, as polled at the end of the last frame, and the X server's raw mouse
/// buttons when <paramref name="raw"/> is there.</summary>
internal sealed class RaylibWindowEvents(RawButtons? raw) : IWindowEventSource
{
    private readonly RawButton[] m_batch = new RawButton[RawButtons.BatchSize];
    /// <summary>
    /// Unread events sit at m_next up to m_count - 1; they keep across calls, so a caller that
    /// stops early gets them next frame.
    /// </summary>
    private int m_next;
    private int m_count;

    public bool IsFocused => IsWindowFocused();

    public bool CloseRequested => WindowShouldClose();

    public Vector2 MousePosition => GetMousePosition();

    public float WheelMove => GetMouseWheelMove();

    public bool IsCursorOnWindow => IsCursorOnScreen();

    public bool HasRawButtons => raw is { IsOpen: true };

    public int NextPressedKey() => GetKeyPressed();

    public int NextCharacter() => GetCharPressed();

    public bool IsKeyDown(int key) => Raylib.IsKeyDown((KeyboardKey)key);

    public bool IsMouseButtonPressed(int button) => Raylib.IsMouseButtonPressed((MouseButton)button);

    public bool IsMouseButtonReleased(int button) => Raylib.IsMouseButtonReleased((MouseButton)button);

    public bool IsMouseButtonDown(int button) => Raylib.IsMouseButtonDown((MouseButton)button);

    public bool NextRawButton(out RawButton button)
    {
        // Refilling sooner would drop unread events. After a drain of 3, three calls return
        // entries 0 to 2 and the fourth drains again.
        if (m_next == m_count && raw != null)
        {
            m_next = 0;
            m_count = raw.Drain(m_batch);
        }

        // An empty drain leaves both at 0, so this call answers false and the next one drains
        // again.
        if (m_next < m_count)
        {
            button = m_batch[m_next++];
            return true;
        }

        button = default;
        return false;
    }
}
