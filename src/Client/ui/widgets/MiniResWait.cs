/// <summary>
/// The one download wait a widget keeps on a partial install: a new wait cancels the old one, and the id is -1
/// while none is pending.
/// </summary>
public static class MiniResWait
{
    /// <summary>
    /// Puts the missing bundles first in the download and awaits them, the name as the completion's argument.
    /// False (show at once) on a complete install, with nothing missing, or when nothing is left to await.
    /// </summary>
    public static bool Start(ref long waitId, string name, List<string>? missingList, ResUpdateComplete callback)
    {
        var mini = MiniClientManager.GetInstance();
        if (!mini.isMiniClient)
        {
            return false;
        }

        Cancel(ref waitId);
        if (missingList is not { Count: > 0 })
        {
            return false;
        }

        mini.RaiseResPriority(missingList);
        waitId = mini.RegisterResUpdateDel(missingList, callback, [name]);
        return waitId != -1;
    }

    public static void Cancel(ref long waitId)
    {
        if (waitId != -1)
        {
            MiniClientManager.GetInstance().UnRegisterResUpdateDel(waitId);
            waitId = -1;
        }
    }
}
