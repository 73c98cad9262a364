using Tovrin.Engine;

/// <summary>Turns link clicks of the rich text on its object into an address opened in the browser or a call into the scripts.</summary>
public sealed class UGUITextOnClick : Component
{
    [NotCloned]
    private UGUIRichText? richText;

    public void OnHrefClick(string hrefName)
    {
        if (richText is null)
        {
            return;
        }

        if (hrefName.Contains("http", StringComparison.Ordinal))
        {
            PluginTool.OpenURL(hrefName);
            return;
        }

        var screen = UGUICamera.WorldToScreenPoint(richText.Transform.Position);
        CallLuaMethodManager.OnClickTextEvent(hrefName, screen);
    }

    protected override void Awake()
    {
        richText = GetComponent<UGUIRichText>();
        if (richText is not null)
        {
            richText.RaycastTarget = true;
        }

        if (GetComponent<EventTriggerListener>() is null)
        {
            Owner.AddComponent<EventTriggerListener>();
        }
    }

    protected override void OnEnable() => richText?.onHrefClick.AddListener(OnHrefClick);

    protected override void OnDisable() => richText?.onHrefClick.RemoveListener(OnHrefClick);
}
