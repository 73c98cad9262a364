using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Common;

/// <summary>
/// The touch-gesture input: pinches zoom the camera and one-finger swipes that begin off the UI turn it; every
/// touch-down is reported to its subscribers, whatever <see cref="active"/> says.
/// </summary>
public class JoystickInput
{
    public delegate void TouchDownHandler(Vector3 pos);

    private readonly List<int> mSwipeList = [];
    private readonly List<RaycastResult> m_hits = [];
    private TouchDownHandler? m_onTouchDown;
    private GestureRecognizer? m_gesture;
    private float m_Screen_Reciprocal = 1f;
    private bool isActive = true;

    public event TouchDownHandler? OnTouchDownEvent
    {
        add
        {
            TouchDownHandler? seen, next;
            do
            {
                seen = m_onTouchDown;
                next = (TouchDownHandler?)Delegate.Combine(seen, value);
            }
            while (Interlocked.CompareExchange(ref m_onTouchDown, next, seen) != seen);
        }

        remove
        {
            TouchDownHandler? seen, next;
            do
            {
                seen = m_onTouchDown;
                next = (TouchDownHandler?)Delegate.Remove(seen, value);
            }
            while (Interlocked.CompareExchange(ref m_onTouchDown, next, seen) != seen);
        }
    }

    public bool active
    {
        get => isActive;
        set => isActive = value;
    }

    public float screenReciprocal => m_Screen_Reciprocal;

    /// <summary>The fingers whose swipe began off the UI (they turn the camera).</summary>
    public IReadOnlyList<int> swipeList => mSwipeList;

    public GestureRecognizer? gesture => m_gesture;

    public void OnInit()
    {
        m_Screen_Reciprocal = 1f / Math.Max(1, Screen.Height);
        isActive = true;
        var host = new SceneObject("GestureRecognizer");
        m_gesture = host.AddComponent<GestureRecognizer>();
        SceneObject.MarkPersistent(host);
        m_gesture.Pinch += On_Pinch;
        m_gesture.SwipeStart += On_SwipeStart;
        m_gesture.Swipe += On_Swipe;
        m_gesture.SwipeEnd += On_SwipeEnd;
        m_gesture.TouchDown += On_TouchDown;
        // A touch or a swipe of the joystick is a player's hand: it ends power saving and restarts its idle count.
        PowerSaving.GetInstance().Listen(m_gesture);
    }

    public void ModifyScreen_Reciprocal(float change, bool reset)
    {
        if (reset)
        {
            m_Screen_Reciprocal = 1f / Math.Max(1, Screen.Height);
            return;
        }

        float next = m_Screen_Reciprocal + change;
        if (next > 0f)
        {
            m_Screen_Reciprocal = next;
        }
    }

    /// <summary>A pinch: apart zooms out, together zooms in; ignored while the first touch is over the UI.</summary>
    public void On_Pinch(float delta)
    {
        if (!isActive || IsOverUI(FirstTouchPosition()))
        {
            return;
        }

        CameraControl.instance?.SetViewDistance(delta);
    }

    public void On_SwipeStart(int finger, Vector2 position)
    {
        if (isActive && !IsOverUI(position) && !mSwipeList.Contains(finger))
        {
            mSwipeList.Add(finger);
        }
    }

    public void On_Swipe(int finger, Vector2 position, Vector2 swipeVector)
    {
        if (isActive && mSwipeList.Contains(finger) && CameraControl.instance is { } camera)
        {
            camera.SetCameraDir(swipeVector * m_Screen_Reciprocal * 100f);
        }
    }

    public void On_SwipeEnd(int finger, Vector2 position)
    {
        if (isActive)
        {
            mSwipeList.Remove(finger);
        }
    }

    public void On_TouchDown(int finger, Vector2 startPosition) => m_onTouchDown?.Invoke(new Vector3(startPosition, 0f));

    private static Vector2 FirstTouchPosition() => Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.MousePosition;

    /// <summary>Whether a UI graphic lies under a window point (pixels from the top-left).</summary>
    private bool IsOverUI(Vector2 windowPoint)
    {
        if (EventSystem.Current is not { } events)
        {
            return false;
        }

        m_hits.Clear();
        events.RaycastAll(new PointerEventData(events) { Position = new Vector2(windowPoint.X, Screen.Height - windowPoint.Y) }, m_hits);
        return m_hits.Count > 0;
    }
}
