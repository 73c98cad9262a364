using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// Turns the frame's fingers into gestures: a touch-down for every finger that begins, a swipe for one finger that
/// moved past <see cref="SwipeThreshold"/> pixels from where it began (start, each move, end), and a pinch for two
/// fingers whose distance changes. The left mouse button counts as finger 0 while no finger touches, and the wheel
/// pinches. Positions are window pixels from the top-left, as <see cref="Input"/> gives them.
/// </summary>
public sealed class GestureRecognizer : Component
{
    public const float SwipeThreshold = 10f;
    public const float WheelPinchPixels = 40f;
    public const int MouseFinger = 0;

    private readonly Dictionary<int, Finger> m_fingers = [];
    private readonly List<int> m_ended = [];
    private float m_pinchDistance = -1f;

    /// <summary>A finger went down: its finger id and its start position.</summary>
    public event Action<int, Vector2>? TouchDown;

    /// <summary>A finger began to swipe: its finger id and where it began.</summary>
    public event Action<int, Vector2>? SwipeStart;

    /// <summary>A swiping finger moved: its finger id, its position and its movement since the last report.</summary>
    public event Action<int, Vector2, Vector2>? Swipe;

    /// <summary>A swiping finger lifted: its finger id and its last position.</summary>
    public event Action<int, Vector2>? SwipeEnd;

    /// <summary>Two fingers (or the wheel) pinched: the change of their distance in pixels, positive apart.</summary>
    public event Action<float>? Pinch;

    protected override void Update()
    {
        int seen = 0;
        Span<int> current = stackalloc int[10];
        if (Input.TouchCount > 0)
        {
            foreach (var touch in Input.Touches)
            {
                bool lifted = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                Track(touch.FingerId, touch.Position, lifted);
                if (!lifted && seen < current.Length)
                {
                    current[seen++] = touch.FingerId;
                }
            }
        }
        else if (Input.GetMouseButton(0) || Input.GetMouseButtonUp(0) || m_fingers.ContainsKey(MouseFinger))
        {
            bool lifted = !Input.GetMouseButton(0);
            Track(MouseFinger, Input.MousePosition, lifted);
            if (!lifted)
            {
                current[seen++] = MouseFinger;
            }
        }

        ForgetLifted();
        PinchStep(current[..seen]);
        if (Input.MouseWheel != 0f)
        {
            Pinch?.Invoke(Input.MouseWheel * WheelPinchPixels);
        }
    }

    private void Track(int id, Vector2 position, bool lifted)
    {
        if (!m_fingers.TryGetValue(id, out var finger))
        {
            if (lifted)
            {
                return;
            }

            finger = new Finger(position, position, false);
            TouchDown?.Invoke(id, position);
        }

        if (!finger.Swiping && !lifted && Vector2.Distance(position, finger.Start) > SwipeThreshold && m_fingers.Count <= 1)
        {
            finger = finger with { Swiping = true };
            SwipeStart?.Invoke(id, finger.Start);
        }

        if (finger.Swiping && position != finger.Last)
        {
            Swipe?.Invoke(id, position, position - finger.Last);
        }

        finger = finger with { Last = position };
        if (lifted)
        {
            if (finger.Swiping)
            {
                SwipeEnd?.Invoke(id, position);
            }

            m_ended.Add(id);
        }

        m_fingers[id] = finger;
    }

    private void ForgetLifted()
    {
        foreach (int id in m_ended)
        {
            m_fingers.Remove(id);
        }

        m_ended.Clear();
    }

    private void PinchStep(ReadOnlySpan<int> held)
    {
        if (held.Length < 2)
        {
            m_pinchDistance = -1f;
            return;
        }

        float distance = Vector2.Distance(m_fingers[held[0]].Last, m_fingers[held[1]].Last);
        if (m_pinchDistance >= 0f && distance != m_pinchDistance)
        {
            Pinch?.Invoke(distance - m_pinchDistance);
        }

        m_pinchDistance = distance;
    }

    private readonly record struct Finger(Vector2 Start, Vector2 Last, bool Swiping);
}
