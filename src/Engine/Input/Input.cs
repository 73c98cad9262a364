using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// Key and mouse state of the current frame, fed by the host through <see cref="EngineLoop"/> and applied at
/// the first step of each frame. "Down" and "up" hold for the one frame in which the change arrived.
/// </summary>
public static class Input
{
    internal const int KeySlots = 512;

    private static readonly bool[] s_held = new bool[KeySlots];
    private static readonly int[] s_downFrame = NeverFrames();
    private static readonly int[] s_upFrame = NeverFrames();
    private static readonly List<Touch> s_touches = [];
    private static readonly System.Text.StringBuilder s_typed = new();
    private static int s_frame;
    private static int s_anyDownFrame = -1;
    private static string s_inputString = "";

    /// <summary>Pointer position in window pixels from the top-left corner.</summary>
    public static Vector2 MousePosition { get; private set; }

    /// <summary>Wheel movement of this frame (positive away from the user).</summary>
    public static float MouseWheel { get; private set; }

    public static bool AnyKey
    {
        get
        {
            foreach (bool held in s_held)
            {
                if (held)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public static bool AnyKeyDown => s_anyDownFrame == s_frame;

    /// <summary>The text typed this frame (characters from the keyboard or an input method, in order).</summary>
    public static string InputString => s_inputString;

    /// <summary>Fingers on the screen this frame (touches injected by the host or by tests).</summary>
    public static int TouchCount => s_touches.Count;

    public static IReadOnlyList<Touch> Touches => s_touches;

    public static Touch GetTouch(int index) => s_touches[index];

    public static bool GetKey(KeyCode key) => Slot(key) is int i && s_held[i];

    public static bool GetKeyDown(KeyCode key) => Slot(key) is int i && s_downFrame[i] == s_frame;

    public static bool GetKeyUp(KeyCode key) => Slot(key) is int i && s_upFrame[i] == s_frame;

    /// <summary>Mouse button 0 (left), 1 (right) or 2 (middle).</summary>
    public static bool GetMouseButton(int button) => GetKey(MouseKey(button));

    public static bool GetMouseButtonDown(int button) => GetKeyDown(MouseKey(button));

    public static bool GetMouseButtonUp(int button) => GetKeyUp(MouseKey(button));

    /// <summary>Opens a new input frame: down/up flags of the last frame expire, the wheel resets.</summary>
    internal static void BeginFrame(int frame)
    {
        s_frame = frame;
        MouseWheel = 0f;
        s_typed.Clear();
        s_inputString = "";

        // A lifted finger is seen for one frame; the others stand still until they move.
        s_touches.RemoveAll(static t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (int i = 0; i < s_touches.Count; i++)
        {
            s_touches[i] = s_touches[i] with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
        }
    }

    internal static void AddText(string text)
    {
        if (!string.IsNullOrEmpty(text))
        {
            s_typed.Append(text);
            s_inputString = s_typed.ToString();
        }
    }

    internal static void SetTouch(int fingerId, TouchPhase phase, Vector2 position)
    {
        int index = s_touches.FindIndex(t => t.FingerId == fingerId);
        if (phase == TouchPhase.Began || index < 0)
        {
            var touch = new Touch(fingerId, position, Vector2.Zero, index >= 0 || phase == TouchPhase.Began ? TouchPhase.Began : phase, 1);
            if (index >= 0)
            {
                s_touches[index] = touch;
            }
            else
            {
                s_touches.Add(touch);
            }

            return;
        }

        var old = s_touches[index];

        // A finger that went down this frame reports the press first; its movement shows next frame.
        var newPhase = old.Phase == TouchPhase.Began && phase == TouchPhase.Moved ? TouchPhase.Began : phase;
        s_touches[index] = old with { Position = position, DeltaPosition = old.DeltaPosition + (position - old.Position), Phase = newPhase };
    }

    internal static void SetKey(KeyCode key, bool down)
    {
        if (Slot(key) is not int i)
        {
            return;
        }

        if (down && !s_held[i])
        {
            s_held[i] = true;
            s_downFrame[i] = s_frame;
            s_anyDownFrame = s_frame;
        }
        else if (!down && s_held[i])
        {
            s_held[i] = false;
            s_upFrame[i] = s_frame;
        }
    }

    internal static void SetPointer(Vector2 position) => MousePosition = position;

    internal static void AddWheel(float delta) => MouseWheel += float.IsFinite(delta) ? delta : 0f;

    internal static void Reset()
    {
        Array.Clear(s_held);
        Array.Fill(s_downFrame, -1);
        Array.Fill(s_upFrame, -1);
        s_frame = 0;
        s_anyDownFrame = -1;
        MousePosition = Vector2.Zero;
        MouseWheel = 0f;
        s_touches.Clear();
        s_typed.Clear();
        s_inputString = "";
    }

    private static int[] NeverFrames()
    {
        var frames = new int[KeySlots];
        Array.Fill(frames, -1);
        return frames;
    }

    private static KeyCode MouseKey(int button) => button is >= 0 and <= 2 ? KeyCode.Mouse0 + button : KeyCode.None;

    private static int? Slot(KeyCode key) => key > KeyCode.None && (int)key < KeySlots ? (int)key : null;
}
