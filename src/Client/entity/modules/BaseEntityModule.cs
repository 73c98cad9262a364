/// <summary>
/// Base of a character's modules: links the module to its owner and keeps the module's pending download of a
/// partial install.
/// </summary>
public class BaseEntityModule
{
    protected CharacterEntity? m_OwnerEntity;
    protected long m_uMiniResRegisterID = -1;

    public BaseEntityModule(CharacterEntity? entity) => m_OwnerEntity = entity;

    public CharacterEntity? ownerEntity => m_OwnerEntity;

    public long miniResRegisterID => m_uMiniResRegisterID;

    /// <summary>
    /// On a partial install, raises the listed bundles' download priority and registers this module to hear when
    /// they are in; true when the caller must show a substitute meanwhile. A pending registration is withdrawn first.
    /// </summary>
    public virtual bool CheckNeedMiniResUpdate(List<string>? miniResList) => WaitForMiniRes(ref m_uMiniResRegisterID, miniResList, OnMiniResUpdateComplete);

    /// <summary>
    /// The partial-install wait of a module or an entity: a pending registration is withdrawn, then the listed bundles
    /// get raised priority and <paramref name="done"/> is registered for them. False on a complete install or without a list.
    /// </summary>
    internal static bool WaitForMiniRes(ref long registration, List<string>? miniResList, ResUpdateComplete done)
    {
        var mini = MiniClientManager.GetInstance();
        if (!mini.isMiniClient)
        {
            return false;
        }

        if (registration >= 0)
        {
            mini.UnRegisterResUpdateDel(registration);
            registration = -1;
        }

        if (miniResList == null || miniResList.Count == 0)
        {
            return false;
        }

        mini.RaiseResPriority(miniResList);
        registration = mini.RegisterResUpdateDel(miniResList, done, []);
        return true;
    }

    /// <summary>Withdraws a pending wait for bundles.</summary>
    protected void CancelMiniRes()
    {
        if (m_uMiniResRegisterID >= 0)
        {
            MiniClientManager.GetInstance().UnRegisterResUpdateDel(m_uMiniResRegisterID);
            m_uMiniResRegisterID = -1;
        }
    }

    public virtual void OnMiniResUpdateComplete(bool isSuccess, object?[]? args)
    {
    }
}
