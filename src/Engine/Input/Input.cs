using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// Key and mouse state of the current frame, fed by the host through <see cref="EngineLoop"/> and applied at
/// the first step of each frame. "Down" and "up" hold for the one frame in which the change arrived.
/// </summary>
public static class Input
{
    internal const int KeySlots = 512;

    private static readonly Owned<Keys> s_keys = EngineWorld.OwnNew(static () => new Keys());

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
        State.Frame = frame;
        State.MouseWheel = 0f;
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
        public Vector2 MousePosition;
        public float MouseWheel;
    }
}
