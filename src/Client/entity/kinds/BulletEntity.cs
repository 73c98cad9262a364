using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// A projectile the server drives (a flying sword, an orb): the model of its bullet row, its birth, life and end
/// effects, and the height above the ground it flies at. The server moves it and takes it out of view.
/// </summary>
public class BulletEntity : CharacterEntity
{
    private float mHeightGround = 1.5f;
    private ConfBullet? m_ConfBullet;

    public override EEntityType entityType => EEntityType.Bullet;

    public override int layerMask => LayerUtils.NpcLayer;

    /// <summary>How high above the ground the bullet flies.</summary>
    public float heightGround => mHeightGround;

    /// <summary>The bullet's row (by the record's sheet id), kept once found.</summary>
    public ConfBullet? confBullet => m_PBEntityData == null ? null
        : m_ConfBullet ??= SheetCfgManager.GetInstance().GetSheetConfigByID<ConfBullet>(cfgCreatureSheetID);

    /// <summary>A bullet's model from its row; none without the row's client part.</summary>
    public static ActorInstance? CreateInstance(ConfBullet? bullet) =>
        bullet?.client is not { } client ? null
        : ActorManager.GetInstance().GetSimpleCharacterInstance(new SimpleCharacterResInfo(client.prefab_name ?? string.Empty), AnimatorCullingMode.AlwaysAnimate, false,
            EActorPriorityType.EActorPriority_Character);

    public override bool BuildEntity()
    {
        base.BuildEntity();
        if (m_PBEntityData == null || CreateInstance(confBullet) is not { } actor)
        {
            return false;
        }

        m_EntityDisplay.BindInstance(actor);
        SetLayer(actor, layerMask);
        actor.entityID = m_EntityID;
        actor.entityType = entityType;
        actor.MoveTo(m_Pos);
        var client = confBullet!.client!;
        PlaySet(client.born_afx);
        if (client.attach_afx > 0)
        {
            AddAttachFx(client.attach_afx, EFxType.EFx_Count);
        }

        mHeightGround = client.height;
        return true;
    }

    public override void OnUpdate(float time, float deltaTime)
    {
        m_MoveModule.m_SpecialHeight = mHeightGround;
        base.OnUpdate(time, deltaTime);
    }

    /// <summary>The server says the bullet is spent: its end effect plays; the out-of-view notice removes it.</summary>
    public void OnBulletDestroy() => PlaySet(confBullet?.client?.dead_afx ?? 0);

    public void OnDestroyNotify() => OnBulletDestroy();

    private void PlaySet(int afx)
    {
        if (afx > 0)
        {
            AnimationFxManager.GetInstance().PlayAnimationFxSetByID(m_EntityID, afx, false, 0f, null, false, true, true, false, 0f);
        }
    }

    public override void Clear()
    {
        m_ConfBullet = null;
        mHeightGround = 1.5f;
        base.Clear();
    }
}
