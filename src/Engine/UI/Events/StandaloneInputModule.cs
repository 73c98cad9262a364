/*
 * Runs one frame of input from Process: the selected object hears its update, submit and cancel
 * first, then the pointers are handled. Touches take precedence, and the mouse is read only in a
 * frame without any. Each pointer's data outlives the frame, which is how drags and click counts
 * carry over. Position, delta and raycast must be refreshed before ProcessPress, ProcessMove and
 * ProcessDrag, which read them.
 */
using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>
/// The desktop input module: the mouse as pointers -1 (left), -2 (right) and -3 (middle) with hover and wheel
/// scrolling, touches (injected by the host or tests) by finger id, and Enter and Escape as submit and cancel to
/// the selected object. Screen positions are flipped to the UI's bottom-left origin.
/// </summary>
public sealed class StandaloneInputModule : PointerInputModule
{
    /// <summary>
    /// NaN means no mouse position has been read yet, so the first ProcessMouse reports no movement
    /// instead of a jump.
    /// </summary>
    [NotCloned]
    private Vector2 m_lastMouse = new(float.NaN);

    [NotCloned]
    private BaseEventData? m_selectionData;

    public override void Process()
    {
        var system = EventSystem;
        if (system is null)
        {
            return;
        }

        if (system.CurrentSelectedGameObject is { } selected)
        {
            var data = m_selectionData ??= new BaseEventData(system);
            data.Reset();
            ExecuteEvents.Execute(selected, data, ExecuteEvents.UpdateSelectedHandler);
            // The selection is read again because the update handler may have changed or cleared
            // it; the keys go to whatever is selected now.
            if (system.SendNavigationEvents && system.CurrentSelectedGameObject is { } still)
            {
                if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
                {
                    ExecuteEvents.Execute(still, data, ExecuteEvents.SubmitHandler);
                }

                if (Input.GetKeyDown(KeyCode.Escape))
                {
                    ExecuteEvents.Execute(still, data, ExecuteEvents.CancelHandler);
                }
            }
        }

        bool touched = ProcessTouches();
        if (!touched)
        {
            ProcessMouse();
        }
    }

    /// <summary>
    /// Window y grows downwards: on a screen 1080 high, y 100 becomes 980.
    /// </summary>
    private static Vector2 ToUi(Vector2 window) => new(window.X, Screen.Height - window.Y);

    private bool ProcessTouches()
    {
        var touches = Input.Touches;
        // Runs even with no touches, so a vanished finger still gets its release before the mouse
        // takes over.
        ForgetTouchesExcept(touches);
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            bool created = GetPointerData(touch.FingerId, out var data);
            var position = ToUi(touch.Position);
            data.Reset();
            // Needs last frame's data.Position, so it must come before the next line: x 100 then
            // 108 gives a delta of 8.
            data.Delta = created || touch.Phase == TouchPhase.Began ? Vector2.Zero : position - data.Position;
            data.Position = position;
            data.Button = InputButton.Left;
            data.ScrollDelta = Vector2.Zero;
            RaycastFor(data);
            bool pressed = touch.Phase == TouchPhase.Began;
            bool released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            ProcessPress(data, pressed, released, isTouch: true);
            // A lifted finger already lost its hover in ProcessPress; its data is dropped so that
            // a reused finger id starts fresh.
            if (!released)
            {
                ProcessMove(data);
                ProcessDrag(data);
            }
            else
            {
                RemovePointerData(data);
            }
        }

        return touches.Count > 0;
    }

    private void ProcessMouse()
    {
        var position = ToUi(Input.MousePosition);
        var delta = float.IsNaN(m_lastMouse.X) ? Vector2.Zero : position - m_lastMouse;
        m_lastMouse = position;
        GetPointerData(MouseLeftId, out var left);
        left.Reset();
        left.Position = position;
        left.Delta = delta;
        left.ScrollDelta = new Vector2(0f, Input.MouseWheel);
        left.Button = InputButton.Left;
        RaycastFor(left);
        ProcessPress(left, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), isTouch: false);
        ProcessMove(left);
        // A press has zeroed Delta and a release has cleared PointerDrag, so neither frame sends a
        // drag step.
        ProcessDrag(left);

        for (int button = 1; button <= 2; button++)
        {
            GetPointerData(button == 1 ? MouseRightId : MouseMiddleId, out var other);
            other.Reset();
            other.Position = position;
            other.Delta = delta;
            other.ScrollDelta = Vector2.Zero;
            other.Button = button == 1 ? InputButton.Right : InputButton.Middle;
            // One raycast serves all three buttons; copying PointerEnter as well lets
            // IsPointerOverGameObject answer for ids -2 and -3.
            other.PointerCurrentRaycast = left.PointerCurrentRaycast;
            other.PointerEnter = left.PointerEnter;

            // The mouse hovers once: enter and exit go with the left button's data.
            ProcessPress(other, Input.GetMouseButtonDown(button), Input.GetMouseButtonUp(button), isTouch: false, handleHover: false);
            ProcessDrag(other);
        }

        // Sent once per frame, after the hover and button events, and only when the wheel moved.
        if (left.ScrollDelta != Vector2.Zero)
        {
            ExecuteEvents.ExecuteHierarchy(left.PointerCurrentRaycast.GameObject, left, ExecuteEvents.ScrollHandler);
        }
    }
}
