using Tovrin.Engine;

/// <summary>
/// The full-screen video's panel: a first click on its background shows a tip that a further click continues, and
/// that click ends the video (<see cref="VideoMgr.UIClickStop"/>).
/// </summary>
public sealed class UIVideoPanel : Component
{
    public SceneObject? mTipObj;

    [NotCloned]
    private bool mCanContinue;

    public bool canContinue => mCanContinue;

    public void CanContinue()
    {
        mTipObj?.SetActive(true);
        mCanContinue = true;
    }

    public void OnClick()
    {
        if (!mCanContinue)
        {
            CanContinue();
            return;
        }

        VideoMgr.instance?.UIClickStop();
    }

    protected override void Start()
    {
        if (Transform.Find("bg") is { } bg)
        {
            EventTriggerListener.Get(bg.Owner).onClick.AddListener(OnClick);
        }
    }

    protected override void OnEnable()
    {
        mTipObj?.SetActive(false);
        mCanContinue = false;
    }
}
