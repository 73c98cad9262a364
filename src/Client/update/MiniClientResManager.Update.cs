/// <summary>The updater's half of the partial install's resource checks: the panel check, the scripts' progress tips and the substitute fashions.</summary>
public partial class MiniClientResManager
{
    private string m_MiniDownloadAllTip = string.Empty;
    private string m_MiniDownloadSceneTip = string.Empty;

    /// <summary>The progress line of a download of everything: {0} fetched, {1} total; asked from the scripts once.</summary>
    public string miniDownloadAllTip => m_MiniDownloadAllTip.Length > 0 ? m_MiniDownloadAllTip : m_MiniDownloadAllTip = CallLuaMethodManager.GetMiniDownloadAllTip();

    /// <summary>The progress line of a forced scene download: {0} done, {1} count, {2} fetched, {3} total.</summary>
    public string miniDownloadSceneTip => m_MiniDownloadSceneTip.Length > 0 ? m_MiniDownloadSceneTip : m_MiniDownloadSceneTip = CallLuaMethodManager.GetMiniDownloadSceneTip();

    /// <summary>Whether a panel's bundles are here; when not, they are forced (or raised) and the scripts hear why it stays closed.</summary>
    public bool CheckUIPanelRes(string? panelName)
    {
        var mini = MiniClientManager.GetInstance();
        if (!mini.isMiniClient || string.IsNullOrEmpty(panelName))
        {
            return true;
        }

        List<string>? missing = null;
        if (mini.CheckResExistByPath(ResPath(panelName, EBundleType.EBundle_UIPrefab), ref missing, true))
        {
            return true;
        }

        var paused = mini.IsPauseUpdate();
        var localArea = NetworkReachability.Current == NetworkReachability.LocalArea;
        if (MiniClientManager.s_ForceDownloadUIRes)
        {
            mini.ForceDownloadRes(missing);
        }
        else
        {
            mini.RaiseResPriority(missing);
        }

        ScriptCalls.CallMethod("CallMethodFromHost", "ShowMiniClientUIResTips", panelName, paused ? 1 : 0, localArea ? 1 : 0);
        return false;
    }

    /// <summary>The fashion pieces a substitute player wears, in the config's order; pieces without a record are skipped.</summary>
    public List<PBProto.PBFashionShowData> GetDefaultFashions()
    {
        var list = new List<PBProto.PBFashionShowData>();
        foreach (var entry in cfgMiniClientConfig?.def_fashions?.fashion ?? [])
        {
            if (FashionShowExtend.GetPbFashionView(entry) is { } record)
            {
                list.Add(record);
            }
        }

        return list;
    }
}
