using Tovrin.Common;
using Tovrin.Engine;

public enum EUpdateType
{
    EUpdate_DownLoadObb = 18,
}

/// <summary>The update dialogs and version queries. Until the update flow is built it only remembers the last dialog asked for.</summary>
public class UpdateManager : BaseSingle<UpdateManager>
{
    internal EUpdateType? shownInfo { get; private set; }

    internal Action[] shownActions { get; private set; } = [];

    public override void OnInit() => isInited = true;

    public void ShowUIInfo(EUpdateType type, params Action[] args)
    {
        shownInfo = type;
        shownActions = args;
    }

    public void QuitGame() => Application.Quit();

    public int GetLatestVersion() => 0;

    public int GetResVersion() => ClientVersion.resVersion;
}
