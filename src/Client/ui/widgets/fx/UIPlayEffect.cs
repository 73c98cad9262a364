using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>Replays a named effect on a controller, from a fresh instance, each time its object is clicked.</summary>
public sealed class UIPlayEffect : Component, IPointerClickHandler
{
    public enum Trigger
    {
        OnClick = 0,
    }

    public string mEffectName = "";
    public Trigger trigger = Trigger.OnClick;
    public UIFxController? mController;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (trigger != Trigger.OnClick || mController is null || string.IsNullOrEmpty(mEffectName))
        {
            return;
        }

        mController.UnLoadFxRes();
        mController.Play(mEffectName);
    }
}
