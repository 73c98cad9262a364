/// <summary>
/// The show policy's switches and counts: the budget of other players shown with their models, the pets, magic
/// weapons, fashion and shadows. Each switch acts at once when its value changes.
/// </summary>
public partial class EntityManager
{
    public const int DefaultMaxPlayerCount = 30;

    private int m_MaxPlayerCount = DefaultMaxPlayerCount;
    private int m_RealPlayerCount;
    private int m_TotalPlayerCount;
    private bool m_ShowPet = true;
    private bool m_ShowFabao = true;
    private bool m_DisableFashion;
    private bool m_ShowUserPet = true;
    private bool m_ShowUserFabao = true;
    private bool m_DisableUserFashion;
    private int m_RuntimeShadow = 1;
    private bool m_MountCacheSwitch;
    private bool m_FabaoCacheSwitch;

    /// <summary>Players showing their models now.</summary>
    public int realPlayerCount => m_RealPlayerCount;

    /// <summary>Players built and registered.</summary>
    public int totalPlayerCount => m_TotalPlayerCount;

    public int maxPlayerCount
    {
        get => m_MaxPlayerCount;
        set
        {
            if (m_MaxPlayerCount != value)
            {
                m_MaxPlayerCount = value;
                ChangePlayerShowState();
            }
        }
    }

    public bool canShowPet
    {
        get => m_ShowPet;
        set
        {
            if (m_ShowPet != value)
            {
                m_ShowPet = value;
                ChangePetShow(false);
            }
        }
    }

    public bool canShowUserPet
    {
        get => m_ShowUserPet;
        set
        {
            if (m_ShowUserPet != value)
            {
                m_ShowUserPet = value;
                ChangePetShow(true);
            }
        }
    }

    public bool showFabao
    {
        get => m_ShowFabao;
        set
        {
            if (m_ShowFabao == value)
            {
                return;
            }

            m_ShowFabao = value;
            foreach (var entity in m_EntityList)
            {
                if (entity is PlayerEntity player && entity.IsPlayer())
                {
                    player.ChangeFabaoShowState(value);
                }
            }
        }
    }

    public bool showUserFabao
    {
        get => m_ShowUserFabao;
        set
        {
            if (m_ShowUserFabao != value)
            {
                m_ShowUserFabao = value;
                userEntity?.ChangeFabaoShowState(value);
            }
        }
    }

    public bool disableFashion
    {
        get => m_DisableFashion;
        set
        {
            if (m_DisableFashion == value)
            {
                return;
            }

            m_DisableFashion = value;
            foreach (var entity in m_EntityList)
            {
                if (entity is PlayerEntity player && entity.IsPlayer())
                {
                    player.ChangeFashionDisable();
                }
            }
        }
    }

    public bool disable_userFashion
    {
        get => m_DisableUserFashion;
        set
        {
            if (m_DisableUserFashion != value)
            {
                m_DisableUserFashion = value;
                userEntity?.ChangeFashionDisable();
            }
        }
    }

    /// <summary>The run-time shadow level: 0 or less off, 1 low, more medium; applied again even when unchanged.</summary>
    public int showRuntimeShadow
    {
        get => m_RuntimeShadow;
        set
        {
            m_RuntimeShadow = value;
            CameraControl.instance?.EnableShadowRender(value > 0);
            userEntity?.InitShadowModule();
        }
    }

    public bool mountCacheSwtich { get => m_MountCacheSwitch; set => m_MountCacheSwitch = value; }

    public bool fabaoCacheSwtich { get => m_FabaoCacheSwitch; set => m_FabaoCacheSwitch = value; }

    /// <summary>Counts never go below 0: a clear that finds nothing counted takes nothing away.</summary>
    public void ChangeRealPlayerCount(bool add) => m_RealPlayerCount = add ? m_RealPlayerCount + 1 : Math.Max(0, m_RealPlayerCount - 1);

    public void ChangeTotalPlayerCount(bool add) => m_TotalPlayerCount = add ? m_TotalPlayerCount + 1 : Math.Max(0, m_TotalPlayerCount - 1);

    /// <summary>
    /// The maximum changed: players switch form in registry order until the real count meets it (distance and owner
    /// rules wait for the next computing pass).
    /// </summary>
    public void ChangePlayerShowState()
    {
        if (m_MaxPlayerCount == m_RealPlayerCount)
        {
            return;
        }

        if (m_MaxPlayerCount < m_RealPlayerCount)
        {
            ChangeShowState(true, m_RealPlayerCount - m_MaxPlayerCount, EEntityType.Player);
        }
        else if (m_TotalPlayerCount - m_RealPlayerCount > 0)
        {
            ChangeShowState(false, m_MaxPlayerCount - m_RealPlayerCount, EEntityType.Player);
        }
    }

    /// <summary>Switches up to <paramref name="count"/> entities of the type that are not already in that form, in registry order.</summary>
    public void ChangeShowState(bool disable, int count, EEntityType type)
    {
        for (var i = 0; i < m_EntityList.Count && count > 0; i++)
        {
            if (m_EntityList[i] is not { } entity || entity.entityType != type || entity.isUseFake == disable
                || (disable && entity.isAlwaysVisibility))
            {
                continue;
            }

            entity.OnChangeShowState(disable);
            count--;
        }
    }

    /// <summary>A pet switch changed: every pet of that side takes the form it says.</summary>
    public void ChangePetShow(bool owner_user)
    {
        var show = owner_user ? m_ShowUserPet : m_ShowPet;
        var type = owner_user ? EEntityType.UserPet : EEntityType.Pet;
        foreach (var entity in m_EntityList.ToArray())
        {
            if (entity != null && entity.entityType == type && entity.isUseFake != !show)
            {
                entity.OnChangeShowState(!show);
            }
        }
    }

    /// <summary>A player changed form: its pets follow it (to their models only while other players' pets may show).</summary>
    public void ShowPlayerPet(bool state, PlayerEntity? player)
    {
        if (player == null || (state && !m_ShowPet))
        {
            return;
        }

        foreach (var entity in m_EntityList.ToArray())
        {
            if (entity is PetEntity pet && pet.ownerID == player.entityID)
            {
                pet.OnChangeShowState(!state);
            }
        }
    }
}
