using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// On the skill bar: a quick swipe changes the divine weapon. More than 10 pixels right between two drag events asks
/// the scripts for the next weapon, more than 10 down for the previous; at most one change per drag.
/// </summary>
public class SkillDragEvent : Component, IBeginDragHandler, IDragHandler
{
    /// <summary>The pixels between two drag events that make a swipe.</summary>
    public const float SwipeDistance = 10f;

    private Vector2 _startTouchPos;
    private bool _startFingerFlag;

    public void OnBeginDrag(PointerEventData eventData)
    {
        _startFingerFlag = true;
        _startTouchPos = eventData.Position;
    }

    public void OnDrag(PointerEventData eventData)
    {
        var d = eventData.Position - _startTouchPos;
        if (d.X > SwipeDistance && _startFingerFlag)
        {
            Swipe(1, 1);
        }
        else if (d.Y < -SwipeDistance && _startFingerFlag)
        {
            Swipe(2, 0);
        }

        // Each event is measured from the one before, so a slow drag never swipes.
        _startTouchPos = eventData.Position;
    }

    private void Swipe(int rightFlag, int forward)
    {
        var login = LoginManager.GetInstance();
        login.m_ShengbingQuickChange = true;
        login.m_RightFlag = rightFlag;
        ScriptCalls.CallMethod("CallMethodFromHost", "QuitChangeGodWeapon", forward);
        _startFingerFlag = false;
    }
}
