using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// Key and mouse state of the current frame, fed by the host through <see cref="EngineLoop"/> and applied at
/// the first step of each frame. "Down" and "up" hold for the one frame in which the change arrived.
/// </summary>
public static class Input
{
    internal const int KeySlots = 512;

    private static readonly Owned<Keys> s_keys = EngineStatics.OwnNew(static () => new Keys());

    /// <summary>Pointer position in window pixels from the top-left corner.</summary>
    public static Vector2 MousePosition => State.MousePosition;

    /// <summary>Wheel movement of this frame (positive away from the user).</summary>
    public static float MouseWheel => State.MouseWheel;

    private static Keys State => s_keys.Value;

    public static bool AnyKey
    {
        get
        {
            foreach (bool held in State.Held)
            {
                if (held)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public static bool AnyKeyDown => State.AnyDownFrame == State.Frame;

    /// <summary>The text typed this frame (characters from the keyboard or an input method, in order).</summary>
    public static string InputString => State.InputString;

    /// <summary>Fingers on the screen this frame (touches injected by the host or by tests).</summary>
    public static int TouchCount => State.Touches.Count;

    public static IReadOnlyList<Touch> Touches => State.Touches;

    public static Touch GetTouch(int index) => State.Touches[index];

    public static bool GetKey(KeyCode key) => Slot(key) is int i && State.Held[i];

    public static bool GetKeyDown(KeyCode key) => Slot(key) is int i && State.DownFrame[i] == State.Frame;

    public static bool GetKeyUp(KeyCode key) => Slot(key) is int i && State.UpFrame[i] == State.Frame;

    /// <summary>Mouse button 0 (left), 1 (right) or 2 (middle).</summary>
    public static bool GetMouseButton(int button) => GetKey(MouseKey(button));

    public static bool GetMouseButtonDown(int button) => GetKeyDown(MouseKey(button));

    public static bool GetMouseButtonUp(int button) => GetKeyUp(MouseKey(button));

    /// <summary>Opens a new input frame: down/up flags of the last frame expire, the wheel resets.</summary>
    internal static void BeginFrame(int frame)
    {
        var keys = State;
        keys.Frame = frame;
        keys.MouseWheel = 0f;
        keys.Typed.Clear();
        keys.InputString = "";

        // A lifted finger is seen for one frame; the others stand still until they move.
        var touches = keys.Touches;
        touches.RemoveAll(static t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (int i = 0; i < touches.Count; i++)
        {
            touches[i] = touches[i] with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
        }
    }

    internal static void AddText(string text)
    {
        if (!string.IsNullOrEmpty(text))
        {
            var keys = State;
            keys.Typed.Append(text);
            keys.InputString = keys.Typed.ToString();
        }
    }

    internal static void SetTouch(int fingerId, TouchPhase phase, Vector2 position)
    {
        var touches = State.Touches;
        int index = -1;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId == fingerId)
            {
                index = i;
            }
        }

        if (phase == TouchPhase.Began || index < 0)
        {
            var touch = new Touch(fingerId, position, Vector2.Zero, index >= 0 || phase == TouchPhase.Began ? TouchPhase.Began : phase, 1);
            if (index >= 0)
            {
                touches[index] = touch;
            }
            else
            {
                touches.Add(touch);
            }

            return;
        }

        var old = touches[index];

        // A finger that went down this frame reports the press first; its movement shows next frame.
        var newPhase = old.Phase == TouchPhase.Began && phase == TouchPhase.Moved ? TouchPhase.Began : phase;
        touches[index] = old with { Position = position, DeltaPosition = old.DeltaPosition + (position - old.Position), Phase = newPhase };
    }

    internal static void SetKey(KeyCode key, bool down)
    {
        if (Slot(key) is not int i)
        {
            return;
        }

        var keys = State;
        if (down && !keys.Held[i])
        {
            keys.Held[i] = true;
            keys.DownFrame[i] = keys.Frame;
            keys.AnyDownFrame = keys.Frame;
        }
        else if (!down && keys.Held[i])
        {
            keys.Held[i] = false;
            keys.UpFrame[i] = keys.Frame;
        }
    }

    internal static void SetPointer(Vector2 position) => State.MousePosition = position;

    internal static void AddWheel(float delta) => State.MouseWheel += float.IsFinite(delta) ? delta : 0f;

    private static int[] NeverFrames()
    {
        var frames = new int[KeySlots];
        Array.Fill(frames, -1);
        return frames;
    }

    private static KeyCode MouseKey(int button) => button is >= 0 and <= 2 ? KeyCode.Mouse0 + button : KeyCode.None;

    private static int? Slot(KeyCode key) => key > KeyCode.None && (int)key < KeySlots ? (int)key : null;

    // The whole input state with its starting values; a reset makes a new one.
    private sealed class Keys
    {
        public readonly bool[] Held = new bool[KeySlots];
        public readonly int[] DownFrame = NeverFrames();
        public readonly int[] UpFrame = NeverFrames();
        public int Frame;
        public int AnyDownFrame = -1;
        public readonly List<Touch> Touches = [];
        public readonly System.Text.StringBuilder Typed = new();
        public Vector2 MousePosition;
        public float MouseWheel;
        public string InputString = "";
    }
}
