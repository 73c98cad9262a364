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
    public virtual bool CheckNeedMiniResUpdate(List<string>? miniResList)
    {
        var mini = MiniClientManager.GetInstance();
        if (!mini.isMiniClient)
        {
            return false;
        }

        mini.UnRegisterResUpdateDel(m_uMiniResRegisterID);
        m_uMiniResRegisterID = -1;
        if (miniResList == null || miniResList.Count == 0)
        {
            return false;
        }

        mini.RaiseResPriority(miniResList);
        m_uMiniResRegisterID = mini.RegisterResUpdateDel(miniResList, OnMiniResUpdateComplete, []);
        return true;
    }

    public virtual void OnMiniResUpdateComplete(bool isSuccess, object?[]? args)
    {
    }
}
