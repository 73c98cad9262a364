using System.Numerics;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// The panel manager's touch side: the click effect shown at every touch start (event 73) and whether a
/// swipe began over the UI. The touch-start events come from the gesture input's recogniser, which the input
/// manager creates after this manager: the hook is made once the recogniser is there.
/// </summary>
public partial class PanelCoreManager
{
    private GestureRecognizer? m_TouchGesture;

    /// <summary>Whether the finger of a one-finger swipe (the second finger of a pinch) is over a UI element.</summary>
    public bool isSwipeOverUI
    {
        get
        {
            if (EventSystem.Current is not { } events)
            {
                return false;
            }

            var touches = Input.Touches;
            if (touches.Count == 0)
            {
                return events.IsPointerOverGameObject();
            }

            var touch = touches.Count == 1 ? touches[0] : touches[1];
            return events.IsPointerOverGameObject(touch.FingerId);
        }
    }

    /// <summary>Whether the touch at a gesture's screen position (within 0.1 on each axis) is over a UI element.</summary>
    public bool IsSwipeOverUI(Vector2 gesturePosition)
    {
        if (EventSystem.Current is not { } events)
        {
            return false;
        }

        foreach (var touch in Input.Touches)
        {
            if (MathF.Abs(touch.Position.X - gesturePosition.X) <= 0.1f && MathF.Abs(touch.Position.Y - gesturePosition.Y) <= 0.1f)
            {
                return events.IsPointerOverGameObject(touch.FingerId);
            }
        }

        return false;
    }

    /// <summary>
    /// A touch started: the click effect shows, except over the main UI while it is shown (there the selected
    /// control must lie outside the Main root).
    /// </summary>
    public void OnTouchStart(int finger, Vector2 position)
    {
        var main = m_MainRootTrans;
        if (main.IsAlive() && IsShowMain())
        {
            if (EventSystem.Current?.CurrentSelectedGameObject is not { } selected || selected.Transform.IsChildOf(main))
            {
                return;
            }
        }

        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_ShowClickEffect, true, 0f, [position.X, position.Y]);
    }

    // Hooks the touch start once the gesture recogniser exists, and again when it is made anew.
    private void HookTouchStart()
    {
        var gesture = CustomManager.GetInstance().CustomJoystickInput?.gesture;
        if (ReferenceEquals(gesture, m_TouchGesture) || !gesture.IsAlive())
        {
            return;
        }

        if (m_TouchGesture.IsAlive())
        {
            m_TouchGesture.TouchDown -= OnTouchStart;
        }

        m_TouchGesture = gesture;
        gesture.TouchDown += OnTouchStart;
    }
}
