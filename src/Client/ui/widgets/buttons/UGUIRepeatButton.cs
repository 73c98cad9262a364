/*
 * Turns a press into hold, release and swipe signals. OnPointerDown records the time, Update polls
 * until the hold exceeds interval and fires onPress, and OnPointerUp fires onRelease and rearms
 * the hold. Separately, the drag handlers compare successive pointer positions and tell the
 * scripts only when the vertical direction flips.
 */
using System.Numerics;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// The hold button: <see cref="onPress"/> once the press has lasted longer than <see cref="interval"/>,
/// <see cref="onRelease"/> when it is let go, and a vertical swipe while held sent to the scripts as the
/// voice-recording state.
/// </summary>
public sealed class UGUIRepeatButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler
{
    private const float SwipeThreshold = 10f;

    public float interval = 0.1f;

    public bool invokeOnce;

    [NotCloned]
    private bool isPointerDown, hadInvoke, onclick_flag, _startFingerFlag;
    [NotCloned]
    private float recordTime;
    [NotCloned]
    private Vector3 _startTouchPos;

    public UiEvent onPress { get; } = new();

    public UiEvent onRelease { get; } = new();

    public void OnPointerDown(PointerEventData eventData)
    {
        isPointerDown = true;
        // Set on every press, so together with hadInvoke it limits onPress to one call per hold.
        invokeOnce = true;
        onclick_flag = false;
        recordTime = Time.GameTime;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        isPointerDown = false;
        hadInvoke = false;
        // Fires after short presses too, even when onPress never did.
        onRelease.Invoke();
    }

    public void OnPointerClick(PointerEventData eventData) => onclick_flag = true;

    public void OnBeginDrag(PointerEventData eventData)
    {
        // Starting as true means a rise in Y must come first before a fall can send anything.
        _startFingerFlag = true;
        _startTouchPos = new Vector3(eventData.Position, 0f);
    }

    public void OnDrag(PointerEventData eventData)
    {
        float d = eventData.Position.Y - _startTouchPos.Y;
        if (d < -SwipeThreshold && !_startFingerFlag)
        {
            ClientEventManager.PushEventToLua(ClientEventID.CE_RecordVoice_State, true, 0, true);
            _startFingerFlag = true;
        }
        else if (d > SwipeThreshold && _startFingerFlag)
        {
            ClientEventManager.PushEventToLua(ClientEventID.CE_RecordVoice_State, true, 0, false);
            _startFingerFlag = false;
        }

        // Moving the reference makes the threshold apply between two drag events, not over the
        // whole swipe: steps of +6 and +6 send nothing, a first step of +12 sends false.
        _startTouchPos = new Vector3(eventData.Position, 0f);
    }

    protected override void Update()
    {
        if ((invokeOnce && hadInvoke) || !isPointerDown || onclick_flag)
        {
            return;
        }

        if (Time.GameTime - recordTime > interval)
        {
            onPress.Invoke();
            hadInvoke = true;
        }
    }
}
