using Tovrin.Common;

/// <summary>
/// Motion-capture recordings of roles. Until recordings are stored and downloaded, none is ever present: every
/// check answers failure (-1) at once.
/// </summary>
public class DongbuManager : Singleton<DongbuManager>
{
    public const int NotPresent = -1;

    /// <summary>Calls back with 0 and the file id when the recording is stored locally; otherwise with a failure code.</summary>
    public void CheckDongbuAnimExit(string fileID, string animUrl, Action<int, string>? callback)
    {
        _ = animUrl;
        callback?.Invoke(NotPresent, fileID);
    }

    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
    }
}
