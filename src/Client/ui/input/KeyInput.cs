/*
 * Turns polled keys into move and press callbacks. A table slot is made first, with its handlers,
 * and then given its key; after that `OnUpdate`, driven from `CustomManager.DoUpdate`, clears the
 * direction, samples the modifiers and polls the slots in enum order. `CustomEvent.KeysDown`
 * remembers whether a move key was down at the last poll and so decides between start, move and
 * end. `KeyBindings` wires those callbacks back into `KeyInput`, which merges the move keys: one
 * start for the first key pressed, one end for the last released, and a summed direction between.
 */
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Common;

/// <summary>
/// The values index the key table, so `Count` must stay last. `MoveUp` to `D` must stay contiguous
/// because the move keys are tested and looped as a range, and `One` to `Six` because `KeyBindings`
/// computes skill slot and default key from the value. Member names are part of the saved
/// preference keys, so a renamed member no longer finds its stored binding.
/// </summary>
public enum ECustomEvent
{
    Zero = 0,
    One = 1,
    Two = 2,
    Three = 3,
    Four = 4,
    Five = 5,
    Six = 6,
    CloseAllUI = 7,
    UniqueZero = 8,
    UniqueOne = 9,
    UniqueTwo = 10,
    UniqueThree = 11,
    MoveUp = 12,
    MoveDown = 13,
    MoveLeft = 14,
    MoveRight = 15,
    W = 16,
    S = 17,
    A = 18,
    D = 19,
    SpeedUp = 20,
    SpeedDown = 21,
    Escape = 22,
    LogShow = 23,
    PackShow = 24,
    RideMount = 25,
    ShowEntity = 26,
    PickItem = 27,
    TabKey = 28,
    TestKey = 29,
    XPKey = 30,
    CameraSensitivityUp = 31,
    CameraSensitivityDown = 32,
    JoystickInputScreen_ReciprocalUp = 33,
    JoystickInputScreen_ReciprocalDown = 34,
    HidePlayerEntity = 35,
    HideNpcEntity = 36,
    Reset = 37,
    Count = 38,
}

public enum EKeyState
{
    State_Down = 1,
    State_Up = 2,
}

/// <summary>A key binding: the key and the exact modifiers that must be held (0: that modifier must not be held).</summary>
public record struct SCustom(ushort Key, ushort Ctrl, ushort Alt, ushort Shift);

/// <summary>One entry of the key table: a move key (start, move, end) or a press key (down).</summary>
public class CustomEvent
{
    public delegate void CustomEventHandle(ECustomEvent cEvent);

    public CustomEventHandle? OnCustomStartEvent;
    public CustomEventHandle? OnCustomMoveEvent;
    public CustomEventHandle? OnCustomEndEvent;
    public CustomEventHandle? OnCustomDownEvent;
    /// <summary>
    /// `Count` lies outside the table and the move range, so an entry without an id is treated as a
    /// press key.
    /// </summary>
    public ECustomEvent EventID = ECustomEvent.Count;
    public SCustom CustomCode;
    public EKeyState keyState = EKeyState.State_Up;

    public static bool IsMoveKey(ECustomEvent id) => id is >= ECustomEvent.MoveUp and <= ECustomEvent.D;

    /// <summary>
    /// Polls this entry once. The arguments are the key codes of the held modifiers, 0 for none;
    /// only press keys compare them, so a move key works whatever modifier is held. Key 0 means
    /// unbound and never fires.
    /// </summary>
    public void KeysDown(ushort ctrl, ushort alt, ushort shift)
    {
        var key = (KeyCode)CustomCode.Key;
        if (IsMoveKey(EventID))
        {
            if (CustomCode.Key != 0 && Input.GetKey(key))
            {
                if (keyState != EKeyState.State_Down)
                {
                    // The handler runs before the state changes, so `MoveStartInput` can ask
                    // `IsMoveing` whether another key was already down. The first move callback
                    // follows at the next poll.
                    OnCustomStartEvent?.Invoke(EventID);
                    keyState = EKeyState.State_Down;
                }
                else
                {
                    OnCustomMoveEvent?.Invoke(EventID);
                }
            }
            else if (keyState == EKeyState.State_Down)
            {
                // The state changes before the handler runs, the reverse of the start, so that
                // `MoveEndInput` doesn't count the key just released.
                keyState = EKeyState.State_Up;
                OnCustomEndEvent?.Invoke(EventID);
            }

            return;
        }

        if (CustomCode.Key != 0 && CustomCode.Ctrl == ctrl && CustomCode.Alt == alt && CustomCode.Shift == shift && Input.GetKeyDown(key))
        {
            OnCustomDownEvent?.Invoke(EventID);
        }
    }
}

/// <summary>
/// The keyboard front end of the input manager: a table of key events polled once a frame. Move keys feed the same
/// move start, move and move end handlers as the on-screen joystick; press keys fire when their key goes down with
/// exactly their modifiers. Nothing fires while a text field named "InputField" is selected.
/// </summary>
public partial class KeyInput
{
    public const string InputFieldName = "InputField";

    private readonly CustomEvent?[] m_table = new CustomEvent?[(int)ECustomEvent.Count];
    private bool isActive = true;
    /// <summary>
    /// True once a key has been seen, until the one extra poll after all keys are up.
    /// </summary>
    private bool mAnyKey;
    private Vector3 m_desiredDir;

    /// <summary>
    /// These handlers are read when a key fires, so they may be bound after the table is filled.
    /// They belong to this instance: a new `KeyInput` starts with none.
    /// </summary>
    public CustomManager.MoveStartHandler? OnMoveDirectionStartEvent;
    public CustomManager.MoveHandler? OnMoveDirectionEvent;
    public CustomManager.MoveEndHandler? OnMoveDirectionEndEvent;
    public CustomManager.SpeedModiferHandle? OnSpeedModifer;

    /// <summary>The speed keys act only in a development build.</summary>
    [OwnedBy<UiStatics>(false)] public static partial bool s_DevelopmentBuild { get; set; }

    /// <summary>
    /// Holds the key code of the held control key, not a flag, so a binding must name the same
    /// side.
    /// </summary>
    public ushort KeyCtrl { get; private set; }

    public ushort KeyShift { get; private set; }

    public ushort KeyAlt { get; private set; }

    public Vector3 DesiredDir => m_desiredDir;

    public IReadOnlyList<CustomEvent?> CustomEventArray => m_table;

    public bool active
    {
        get => isActive;
        set => isActive = value;
    }

    public void OnInit() => isActive = true;

    /// <summary>The table starts empty; the desktop build fills it from the player's key bindings (<see cref="KeyBindings"/>).</summary>
    public void InitDefaultCustom()
    {
    }

    /// <summary>
    /// Replaces the whole entry, which drops its key as well; call `SetCustomKey` afterwards or the
    /// event stays unbound.
    /// </summary>
    public void SetCustomEvent(ECustomEvent eventId, CustomEvent.CustomEventHandle? downHandler)
    {
        if (InTable(eventId))
        {
            m_table[(int)eventId] = new CustomEvent { EventID = eventId, OnCustomDownEvent = downHandler };
        }
    }

    public void SetCustomMoveEvent(ECustomEvent eventId, CustomEvent.CustomEventHandle? startHandler,
        CustomEvent.CustomEventHandle? moveHandler, CustomEvent.CustomEventHandle? endHandler)
    {
        if (InTable(eventId))
        {
            m_table[(int)eventId] = new CustomEvent
            {
                EventID = eventId,
                OnCustomStartEvent = startHandler,
                OnCustomMoveEvent = moveHandler,
                OnCustomEndEvent = endHandler,
            };
        }
    }

    /// <summary>
    /// Does nothing when the event has no entry yet, so the handlers must be set first.
    /// </summary>
    public void SetCustomKey(ECustomEvent eventId, ushort ctrl, ushort alt, ushort shift, ushort key)
    {
        if (InTable(eventId) && m_table[(int)eventId] is { } entry)
        {
            entry.CustomCode = new SCustom(key, ctrl, alt, shift);
        }
    }

    /// <summary>
    /// Reads the states recorded by polling, not the live keys, so the answer can change partway
    /// through a poll.
    /// </summary>
    public bool IsMoveing()
    {
        for (var id = ECustomEvent.MoveUp; id <= ECustomEvent.D; id++)
        {
            if (m_table[(int)id] is { keyState: EKeyState.State_Down })
            {
                return true;
            }
        }

        return false;
    }

    public void ResetDir() => m_desiredDir = Vector3.Zero;

    public void OnUpdate()
    {
        ResetDir();
        KeyCtrl = KeyAlt = KeyShift = 0;
        if (Input.AnyKey)
        {
            // Set before the text field check, so a move key held when the field gets selected
            // still receives its end once all keys are up.
            mAnyKey = true;
            if (EventSystem.Current?.CurrentSelectedGameObject is { Name: InputFieldName })
            {
                return;
            }

            KeyCtrl = Held(KeyCode.LeftControl, KeyCode.RightControl);
            KeyAlt = Held(KeyCode.LeftAlt, KeyCode.RightAlt);
            KeyShift = Held(KeyCode.LeftShift, KeyCode.RightShift);
            PollAll();
        }
        else if (mAnyKey)
        {
            // With no key held, one last poll lets the move keys see their release; without it
            // they would stay down and the end would never fire.
            mAnyKey = false;
            PollAll();
        }
    }

    public void MoveStartInput(ECustomEvent cEvent)
    {
        if (isActive && !IsMoveing())
        {
            OnMoveDirectionStartEvent?.Invoke();
        }
    }

    /// <summary>
    /// Adds this key's unit step to the direction shared by the whole poll.
    /// </summary>
    public void MoveKeyDownInput(ECustomEvent cEvent)
    {
        if (!isActive)
        {
            return;
        }

        switch (cEvent)
        {
            case ECustomEvent.MoveUp or ECustomEvent.W:
                m_desiredDir.Z += 1f;
                break;
            case ECustomEvent.MoveDown or ECustomEvent.S:
                m_desiredDir.Z -= 1f;
                break;
            case ECustomEvent.MoveLeft or ECustomEvent.A:
                m_desiredDir.X -= 1f;
                break;
            case ECustomEvent.MoveRight or ECustomEvent.D:
                m_desiredDir.X += 1f;
                break;
        }

        // Fires once per held key with the sum so far, so the last call of a poll carries the full
        // direction. With W and D held, the calls pass (0, 0, 1) and then (1, 0, 1). The sum isn't
        // normalized: W with the up arrow gives Z = 2, and opposite keys give zero but still call.
        OnMoveDirectionEvent?.Invoke(m_desiredDir);
    }

    public void MoveEndInput(ECustomEvent cEvent)
    {
        if (isActive && !IsMoveing())
        {
            OnMoveDirectionEndEvent?.Invoke();
        }
    }

    public void SpeedUpInput(ECustomEvent cEvent) => ModifySpeed(cEvent, 0.1f);

    public void SpeedDownInput(ECustomEvent cEvent) => ModifySpeed(cEvent, -0.1f);

    public void ShowWindow(ECustomEvent cEvent)
    {
        ScriptCalls.CallGlobalMethod("ShowGuildPanel");
    }

    private static bool InTable(ECustomEvent id) => id >= 0 && id < ECustomEvent.Count;

    // A right-hand key wins when both are held.
    private static ushort Held(KeyCode left, KeyCode right) =>
        Input.GetKey(right) ? (ushort)right : Input.GetKey(left) ? (ushort)left : (ushort)0;

    private void PollAll()
    {
        foreach (var entry in m_table)
        {
            entry?.KeysDown(KeyCtrl, KeyAlt, KeyShift);
        }
    }

    /// <summary>
    /// Subscribers receive the step, 0.1 or -0.1, not a resulting speed.
    /// </summary>
    private void ModifySpeed(ECustomEvent cEvent, float change)
    {
        _ = cEvent;
        if (s_DevelopmentBuild && isActive)
        {
            OnSpeedModifer?.Invoke(change);
        }
    }
}
