using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Engine;

public enum EUpdateType
{
    EUpdate_MiniSpaceNotEnough = 14,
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

    /// <summary>The update control document last loaded; null until one loads.</summary>
    public CfgUpdateConfig? updateConfig { get; private set; }

    /// <summary>Maps an update-control text onto its record; false (record cleared) when empty or unmappable.</summary>
    public bool LoadUpdateConfig(string? cfgText)
    {
        if (TryLoadUpdateConfig(cfgText, out var reason))
        {
            return true;
        }

        if (!string.IsNullOrEmpty(cfgText))
        {
            Log.Error("Load update_control.xml failed ! " + reason);
        }

        return false;
    }

    /// <summary>Loads an update-control text as <see cref="LoadUpdateConfig"/> does, handing back why it does not load instead of logging it.</summary>
    internal bool TryLoadUpdateConfig(string? cfgText, out string reason)
    {
        updateConfig = null;
        if (!XmlRecordMapper.TryMap<CfgUpdateConfig>(cfgText, out var config, out reason))
        {
            return false;
        }

        updateConfig = config;
        return true;
    }

    /// <summary>Whether this app version is listed for examination: in its channel's list, else the version control's.</summary>
    public bool IsShowExamineServer()
    {
        var config = updateConfig;
        if (config == null)
        {
            return false;
        }

        var version = ServerManager.resVersion.AppVersionInt;
        var channel = config.GetPlatform()?.GetChannel(ServerManager.adIDConfig.CHID);
        if (channel != null && channel.examine_version.Length > 0)
        {
            return channel.examine_version.Contains(version);
        }

        return config.version_control?.examine_version.Contains(version) ?? false;
    }

    /// <summary>The channel's notice address, else the platform's default, else "".</summary>
    public string GetNoticeURL()
    {
        var platform = updateConfig?.GetPlatform();
        var channel = platform?.GetChannel(ServerManager.adIDConfig.CHID);
        if (!string.IsNullOrEmpty(channel?.notice_url))
        {
            return channel.notice_url;
        }

        return platform?.notice_url ?? string.Empty;
    }
}
