using Tovrin.Engine;

/// <summary>
/// The show policy's per-frame half: on every computing pass (each flush interval) a character far from the local
/// player, one whose owner stands as a placeholder, a player beyond the budget or a hidden pet switches to its
/// placeholder during its own update; those that may show their model again are collected and offered the budget
/// at the end of the pass, hostile players first, each group in registry order.
/// </summary>
public static class EntityVisibilityManager
{
    private static readonly Owned<UserEntity?> s_userEntity = EntityStatics.Own<UserEntity?>(null);
    private static readonly Owned<float> s_showDistance = EntityStatics.Own(float.MaxValue);
    private static readonly Owned<float> s_hideDistance = EntityStatics.Own(0f);
    private static readonly Owned<float> s_flushTime = EntityStatics.Own(0f);
    private static readonly Owned<bool> s_compute = EntityStatics.Own(true);
    private static readonly Owned<bool> s_changeScene = EntityStatics.Own(false);
    private static readonly Owned<List<CharacterEntity>> s_entityList = EntityStatics.OwnNew(static () => new List<CharacterEntity>());
    private static readonly Owned<List<CharacterEntity>> s_enemyList = EntityStatics.OwnNew(static () => new List<CharacterEntity>());

    /// <summary>An entity with its placeholder gets its model back within this distance.</summary>
    public static float s_ShowDistance => s_showDistance.Value;

    /// <summary>An entity at this distance or farther switches to its placeholder.</summary>
    public static float s_HideDistance => s_hideDistance.Value;

    /// <summary>This frame hides and shows.</summary>
    public static bool s_Compute => s_compute.Value;

    public static bool s_ChangeScene => s_changeScene.Value;

    /// <summary>The distances of the scene just entered (else the client setting); the next frame computes.</summary>
    public static void OnChangeSceneInit()
    {
        var scene = GameSceneManager.GetInstance();
        var settings = SettingMgr.GetInstance();
        var show = scene.show_distance;
        if (show == 0f)
        {
            show = settings.show_dis;
        }

        var delta = scene.delta_distance;
        if (delta == 0f)
        {
            delta = settings.delta_dis;
        }

        s_showDistance.Value = show;
        s_hideDistance.Value = show + delta;
        s_flushTime.Value = 0f;
        s_changeScene.Value = true;
    }

    /// <summary>Opens a frame's pass: a computing pass once the flush interval has gone by.</summary>
    public static void UpdateEntityInfo()
    {
        if (!s_changeScene.Value)
        {
            return;
        }

        var now = Tovrin.Engine.Time.GameTime;
        if (now > s_flushTime.Value)
        {
            s_flushTime.Value = now + SettingMgr.GetInstance().flush_interval;
            s_compute.Value = true;
            s_entityList.Value.Clear();
            s_enemyList.Value.Clear();
            s_userEntity.Value = EntityManager.GetInstance().userEntity;
        }
        else
        {
            s_compute.Value = false;
        }
    }

    /// <summary>A character's own check during its update: it hides at once, or becomes a candidate to be shown.</summary>
    public static void CheckHideEntity(CharacterEntity? entity)
    {
        if (!s_compute.Value || entity == null || s_userEntity.Value == null)
        {
            return;
        }

        entity.UpdateEntityDistance();
        if (entity.IsMyEntity() || entity.isAlwaysVisibility)
        {
            return;
        }

        if (CheckEntityNeedHide(entity))
        {
            entity.OnChangeShowState(true);
            return;
        }

        if (entity.IsPlayer() && entity.entityLogicType is EEntityLogicType.EEntityLogic_Enemy or EEntityLogicType.EEntityLogic_ButcherPlayer)
        {
            s_enemyList.Value.Add(entity);
        }
        else
        {
            s_entityList.Value.Add(entity);
        }
    }

    /// <summary>Whether the entity must switch to its placeholder now.</summary>
    public static bool CheckEntityNeedHide(BaseEntity? entity)
    {
        if (entity == null || s_userEntity.Value == null || entity.isUseFake || IsMustShowEntity(entity))
        {
            return false;
        }

        var manager = EntityManager.GetInstance();
        if (OwnerUsesFake(entity))
        {
            return true;
        }

        if (entity.IsPlayer() && manager.maxPlayerCount < manager.realPlayerCount)
        {
            return true;
        }

        if (entity.IsPetEntity() && !manager.canShowPet)
        {
            return true;
        }

        return entity.userDistance >= s_hideDistance.Value;
    }

    /// <summary>Closes a frame's pass: the budget goes to hostile players first, then to the others.</summary>
    public static void UpdateEntityVisible()
    {
        if (!s_compute.Value)
        {
            return;
        }

        foreach (var entity in s_enemyList.Value)
        {
            TryShowEntity(entity);
        }

        foreach (var entity in s_entityList.Value)
        {
            TryShowEntity(entity);
        }
    }

    /// <summary>Gives a placeholder entity its model when distance, owner and budget allow.</summary>
    public static void TryShowEntity(BaseEntity? entity)
    {
        if (entity == null || !entity.isUseFake || s_userEntity.Value == null)
        {
            return;
        }

        if (IsMustShowEntity(entity))
        {
            entity.OnChangeShowState(false);
            return;
        }

        var manager = EntityManager.GetInstance();
        if (entity.userDistance > s_showDistance.Value
            || OwnerUsesFake(entity)
            || (entity.IsPlayer() && manager.realPlayerCount >= manager.maxPlayerCount)
            || (!entity.IsPlayer() && entity.IsPet() && !manager.canShowPet))
        {
            return;
        }

        entity.OnChangeShowState(false);
    }

    /// <summary>The local player's target, the riders of a shared mount and always-visible entities keep their models.</summary>
    public static bool IsMustShowEntity(BaseEntity? entity)
    {
        var user = s_userEntity.Value;
        if (entity == null || user == null)
        {
            return false;
        }

        if (entity.isAlwaysVisibility || UserTargetMgr.GetInstance().GetTargetID() == entity.entityID)
        {
            return true;
        }

        return entity is CharacterEntity character
            && ((character.isRideMultiMount && character.driverEntityID == user.entityID)
                || (user.isRideMultiMount && user.driverEntityID == character.entityID));
    }

    /// <summary>
    /// The form a character starts in: players beyond the budget, and others beyond the show distance, start as
    /// placeholders; the local player and must-show entities never.
    /// </summary>
    public static bool IsUseFake(BaseEntity? entity)
    {
        if (entity == null || entity.IsUser() || IsMustShowEntity(entity))
        {
            return false;
        }

        var manager = EntityManager.GetInstance();
        return entity.IsPlayer() ? manager.realPlayerCount >= manager.maxPlayerCount : entity.userDistance >= s_showDistance.Value;
    }

    private static bool OwnerUsesFake(BaseEntity entity) =>
        entity.ownerID != 0 && EntityManager.GetInstance().GetEntity(entity.ownerID) is { isUseFake: true };
}
