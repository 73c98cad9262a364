/*
 * Runs a ground item as a chain of steps linked by timers and callbacks. BuildEntity reads the
 * record and sheet, then CreateDrop either schedules a batched flight or places the item at once;
 * both paths meet in CreateFinish, which starts the wait that sets m_CanAutoPick. From then on
 * OnUpdate measures the distance to the local player and sends the pick request. StartPick plays
 * the flight to the picker, and PickFinish removes the entity from the scripts and the registry.
 * Clear must run before an instance is built again, because BuildEntity leaves the timers and some
 * flags untouched.
 */
using System.Globalization;
using System.Numerics;
using PBProto;
using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.MsgHandle;

/// <summary>
/// An item on the ground: it leaves its monster in batches and flies onto the ground, is picked up automatically
/// by the loot holder (or anybody) after a wait when close enough, and on the server's pick notice flies into the
/// picker and is gone, its icon flying into the bag.
/// </summary>
public class DropItemEntity : BaseEntity
{
    /// <summary>
    /// Held only so that Clear can strip the attached effects from the creature that dropped the
    /// item.
    /// </summary>
    private NPCEntity? m_EntityDropper;
    private PlayerEntity? m_EntityPicker;
    private CfgItemSheet? m_CfgItemSheet;
    private CfgItemEntityConfig? m_CfgItemEntityConfig;
    private bool m_CanAutoPick;
    private bool m_StaPick;
    private bool m_CanPickFarDis;
    /// <summary>
    /// True only for an item placed without a drop flight; CreateInstance then sees to CreateFinish
    /// itself instead of leaving it to the landing callback.
    /// </summary>
    private bool m_IsCheckUserPick;
    /// <summary>
    /// Role ID of the player entitled to the item; 0 lets anybody take it.
    /// </summary>
    private int m_LootRight;
    private Vector3 m_DropPos;
    /// <summary>
    /// Becomes true a second after TryMove2PickUp starts a walk, which makes IsUserCanPick refuse
    /// the item until Clear.
    /// </summary>
    private bool mTryMovePick;
    private readonly vp_Timer.Handle m_ShowTimer = new();
    private readonly vp_Timer.Handle m_PickWaitTimer = new();
    private readonly vp_Timer.Handle m_MoveTimer = new();
    private readonly vp_Timer.Callback m_OnShow;
    private readonly vp_Timer.Callback m_OnPickWait;
    private readonly vp_Timer.Callback m_OnMoveTimeout;
    private readonly Action m_OnDropFinish;
    private readonly Action m_OnPickFinish;
    private readonly Action<bool> m_OnModelLoaded;

    public DropItemEntity()
    {
        m_OnShow = _ => ShowDropped();
        m_OnPickWait = _ => m_CanAutoPick = true;
        m_OnMoveTimeout = _ => mTryMovePick = true;
        m_OnDropFinish = DropFinish;
        m_OnPickFinish = PickFinish;
        m_OnModelLoaded = _ => CreateFinish();
    }

    public override EEntityType entityType => EEntityType.DropItem;

    public override int layerMask => LayerUtils.NpcLayer;

    /// <summary>Where the item lies (or lands).</summary>
    public Vector3 landingPoint => m_DropPos;

    public bool canAutoPick => m_CanAutoPick;

    public bool isPicking => m_StaPick;

    public int lootRight => m_LootRight;

    public PlayerEntity? picker => m_EntityPicker;

    public CfgItemSheet? cfgItemSheet => m_CfgItemSheet;

    public override bool BuildEntity()
    {
        // Without item info or a known sheet the build fails before any field changes.
        if (m_PBEntityData?.item_entity?.item_info is not { } info
            || SheetCfgManager.GetInstance().GetSheetConfigByID<CfgItemSheet>(info.tpl_id) is not { } sheet)
        {
            return false;
        }

        var item = m_PBEntityData.item_entity;
        m_CfgItemSheet = sheet;
        m_CfgItemEntityConfig = PropsManager.GetInstance().itemEntityConfig;
        m_DropPos = m_PBEntityData.pos is { } pos ? new Vector3(pos.x, pos.y, pos.z) : Vector3.Zero;
        m_CanAutoPick = false;
        m_StaPick = false;
        // An item that not everybody sees may also be requested from afar, as CheckDistancePick
        // shows.
        m_CanPickFarDis = !item.see_by_all;
        m_LootRight = item.loot_right;
        return true;
    }

    /// <summary>
    /// Places and shows the item: a creature's drop leaves in batches of <c>drop_each_num</c>, one batch every
    /// <c>drop_each_time</c> seconds, and flies onto <paramref name="popPosition"/>; an item entering view lies there.
    /// </summary>
    public void CreateDrop(Vector3 popPosition, NPCEntity? npcEntity, int index, bool isPlayDrop)
    {
        m_DropPos = popPosition;
        m_EntityDropper = npcEntity;
        if (m_CfgItemEntityConfig is not { } config)
        {
            return;
        }

        if (isPlayDrop)
        {
            // Whole-number division gives the batch: with drop_each_num 3 and drop_each_time 0.2,
            // indexes 0 to 2 wait 0 seconds, 3 to 5 wait 0.2 and index 6 waits 0.4. A
            // drop_each_num of 0 cannot be divided by, so it means no delay.
            var delay = config.drop_each_num != 0 ? config.drop_each_time * (index / config.drop_each_num) : 0f;
            vp_Timer.In(delay, m_OnShow, m_ShowTimer);
        }
        else
        {
            m_IsCheckUserPick = true;
            ShowHeadInfo();
            CreateInstance();
        }
    }

    /// <summary>The drop delay of the item's batch passed: it shows and flies out.</summary>
    private void ShowDropped()
    {
        ShowHeadInfo();
        CreateInstance();
        PlayDropPerformance();
    }

    private void ShowHeadInfo() => ScriptCalls.CallMethod("CallMethodFromHost", "AddEntityHeadInfo", m_EntityID);

    private void CreateInstance()
    {
        if (m_CfgItemSheet?.item_client is not { } client)
        {
            return;
        }

        var mesh = client.drop_mesh ?? string.Empty;
        m_EntityDisplay.BindInstance(ActorManager.GetInstance().GetItemInstance(mesh));
        if (m_EntityDisplay.ActorInstance is not { } actor)
        {
            return;
        }

        ObjectCommonUtils.SetObjLayer(actor.Transform, LayerUtils.NpcLayer, true);
        var random = GameRandom.Shared;
        actor.Transform.Rotation = Mathematics.LookRotation(new Vector3(random.Range(0f, 1f), 0f, random.Range(0f, 1f)));
        actor.entityID = m_EntityID;
        actor.entityType = entityType;
        actor.Transform.Position = m_DropPos;
        actor.SetScale(1f);
        // A dropped item skips this, since DropFinish calls CreateFinish on landing. An item with
        // no mesh name has no load to wait for and finishes at once.
        if (m_IsCheckUserPick)
        {
            if (mesh.Length > 0)
            {
                actor.AddLoadedCallback(m_OnModelLoaded);
            }
            else
            {
                CreateFinish();
            }
        }
    }

    private void PlayDropPerformance()
    {
        if (m_CfgItemEntityConfig is not { } config || m_EntityDisplay.ActorInstance is not { } actor)
        {
            return;
        }

        // The model is shrunk to nothing during the flight, so only the attached effect is seen;
        // CreateFinish restores the scale.
        actor.SetScale(0f);
        AddAttachFx(config.pick_afx_id, EFxType.EFx_Static);
        // The flight starts at the entity's position m_Pos and ends at m_DropPos, although
        // CreateInstance has already put the model at the landing point.
        MoveTrackManager.GetInstance().PlayMoveTrack(EMoveTrackType.EMoveTrack_DropItem, this, null, m_Pos, m_DropPos, m_OnDropFinish,
            config.drop_gravity, config.drop_height_min, config.drop_height_max, 60f);
    }

    private void DropFinish()
    {
        CreateFinish();
        // ParseId turns missing or unreadable text into 0, so such a sheet plays no sound.
        if (ParseId(m_CfgItemSheet?.item_client?.drop_audio) is > 0 and var sound)
        {
            SoundManager.GetInstance().PlaySound(sound, false, null);
        }
    }

    private static int ParseId(string? text) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;

    private void CreateFinish()
    {
        // Reached from a load or landing callback, so the model or the record may be gone by then.
        if (m_EntityDisplay.ActorInstance is not { } actor || m_PBEntityData == null)
        {
            return;
        }

        actor.Owner.Name = m_EntityID.ToString(CultureInfo.InvariantCulture);
        actor.SetScale(1f);
        RemoveAllAttachFx();
        AddAttachFx(ParseId(m_CfgItemSheet?.item_client?.drop_fx), EFxType.EFx_Static);
        CheckUserPick();
    }

    /// <summary>Automatic picking starts after the wait, only for the loot holder or when anybody may loot.</summary>
    private void CheckUserPick()
    {
        if (m_PBEntityData?.item_entity == null || EntityManager.GetInstance().userEntity is not { } user)
        {
            m_CanAutoPick = false;
            return;
        }

        // Another player's item gets no timer; ChangePicker can still open it later.
        if (m_LootRight != 0 && m_LootRight != user.roleID)
        {
            return;
        }

        if (m_CfgItemEntityConfig is { } config)
        {
            vp_Timer.In(config.pick_wait_time, m_OnPickWait, m_PickWaitTimer);
        }
    }

    /// <summary>The loot right passed to <paramref name="pickerID"/>: auto-picking follows at once, without the wait.</summary>
    public void ChangePicker(int pickerID)
    {
        if (m_PBEntityData?.item_entity is { } item)
        {
            item.loot_right = pickerID;
            m_LootRight = pickerID;
            var user = EntityManager.GetInstance().userEntity;
            // A loot right of 0 opens the item to anybody; otherwise the local player must exist
            // and hold the role ID passed in.
            m_CanAutoPick = pickerID == 0 || (user != null && pickerID == user.roleID);
        }

        m_EntityPicker = EntityManager.GetInstance().GetPlayerEntityByRoleID(pickerID);
    }

    public override void OnUpdate(float time, float deltaTime)
    {
        base.OnUpdate(time, deltaTime);
        CheckDistancePick();
    }

    private void CheckDistancePick()
    {
        if (!m_CanAutoPick || m_StaPick || m_CfgItemEntityConfig is not { } config || EntityManager.GetInstance().userEntity is not { } user)
        {
            return;
        }

        // Only X and Z count, so a height difference does not keep the item out of reach.
        var d = Utils.fastApproxDeltaDistance(user.position.X - m_Pos.X, user.position.Z - m_Pos.Z);
        // With pick_distance_client 2 and pick_auto_distance 10, a request goes out at distance
        // 1.5, none at 5, and at 12 only if m_CanPickFarDis is set.
        if (d <= config.pick_distance_client || (m_CanPickFarDis && d >= config.pick_auto_distance))
        {
            // Set before sending, so the next frames do not repeat the request; it stays set until
            // BuildEntity or Clear.
            m_StaPick = true;
            PropsMsgHandler.SendScenePickItemRequest(m_EntityID);
        }
    }

    /// <summary>The server says <paramref name="picker"/> took the item: it flies into the picker, or goes at once without one.</summary>
    public void StartPick(PlayerEntity? picker)
    {
        if (picker == null)
        {
            PickFinish();
            return;
        }

        m_EntityPicker = picker;
        m_StaPick = true;
        // Without a config or model there is no flight whose end would call PickFinish, so the
        // item is removed here.
        if (!PlayPickPerformance())
        {
            PickFinish();
        }
    }

    private bool PlayPickPerformance()
    {
        if (m_CfgItemEntityConfig is not { } config || m_EntityPicker == null || m_EntityDisplay.ActorInstance is not { } actor)
        {
            return false;
        }

        if (m_CfgItemSheet?.item_client is { pick_sound_id: > 0 } client)
        {
            SoundManager.GetInstance().PlaySound(client.pick_sound_id, false, null);
        }

        // Only the effect flies, and the scale is not restored because PickFinish removes the
        // entity at the end.
        actor.SetScale(0f);
        RemoveAllAttachFx();
        AddAttachFx(config.pick_afx_id, EFxType.EFx_Static);
        ScriptCalls.CallMethod("CallMethodFromHost", "RemoveEntityHeadInfo", m_EntityID);
        MoveTrackManager.GetInstance().PlayMoveTrack(EMoveTrackType.EMoveTrack_Pickup, this, m_EntityPicker, m_Pos, m_EntityPicker.position, m_OnPickFinish,
            -120f, 1f, 1.5f, config.pick_speed);
        return true;
    }

    private void PickFinish()
    {
        // Without a record nothing is announced or removed, which covers a callback that arrives
        // after the record is gone.
        if (m_PBEntityData == null)
        {
            return;
        }

        var id = m_EntityID;
        // Numerical items, and those without basics, skip the flight into the bag.
        if (m_CfgItemSheet?.item_basics is { } basics && basics.item_family != EItemFamilyType.EItemFamily_Numerical)
        {
            ScriptCalls.CallMethod("CallMethodFromHost", "ItemFlyBag", m_CfgItemSheet.id);
        }

        ScriptCalls.CallMethod("CallMethodFromHost", "RemoveEntity", id);
        EntityManager.GetInstance().RemoveEntity(id);
    }

    /// <summary>Whether auto-fight may go for the item: the loot allows it, no pick started, and it was not walked to a second ago.</summary>
    public bool IsUserCanPick()
    {
        var user = EntityManager.GetInstance().userEntity;
        // With a nonzero loot right and no local player the answer is no.
        if ((m_LootRight != 0 && (user == null || m_LootRight != user.roleID)) || m_StaPick)
        {
            return false;
        }

        return !mTryMovePick;
    }

    /// <summary>Whether the item may be picked while fighting: unless its sheet forbids it.</summary>
    public bool IsPickupInFight()
    {
        // May be asked before BuildEntity has filled in the sheet, so it is looked up here and
        // kept.
        if (m_CfgItemSheet == null && m_PBEntityData?.item_entity?.item_info is { } info)
        {
            m_CfgItemSheet = SheetCfgManager.GetInstance().GetSheetConfigByID<CfgItemSheet>(info.tpl_id);
        }

        return m_CfgItemSheet?.item_basics is not { pickup_infight: true };
    }

    /// <summary>Auto-fight walks the player to the item; a second later it is no longer offered.</summary>
    public void TryMove2PickUp()
    {
        if (EntityManager.GetInstance().userEntity?.AIController is not { } ai)
        {
            return;
        }

        // A zero m_DropPos counts as not set, so the current position is used; without a config
        // the arrival distance is 0.1.
        var target = m_DropPos == Vector3.Zero ? m_Pos : m_DropPos;
        ai.DoMoveAction(target, false, false, m_CfgItemEntityConfig?.pick_arrive_dis ?? 0.1f);
        vp_Timer.In(1f, m_OnMoveTimeout, m_MoveTimer);
    }

    /// <summary>The item moves its model itself: the actor follows the entity's position.</summary>
    public override void SetPosition(Vector3 pos, bool markLogicPos)
    {
        base.SetPosition(pos, markLogicPos);
        if (m_EntityDisplay.ActorInstance is { } actor)
        {
            // Reads m_Pos after the base call, so the model gets the position the entity holds
            // rather than the raw argument.
            actor.Transform.Position = m_Pos;
        }
    }

    public override void Clear()
    {
        m_EntityPicker = null;
        mTryMovePick = false;
        if (m_EntityDropper != null)
        {
            m_EntityDropper.RemoveAllAttachFx();
            m_EntityDropper = null;
        }

        m_CfgItemSheet = null;
        m_DropPos = Vector3.Zero;
        m_CanAutoPick = false;
        m_StaPick = false;
        m_CanPickFarDis = false;
        m_IsCheckUserPick = false;
        m_LootRight = 0;
        m_EntityDisplay.Dispose();
        RemoveAllAttachFx();
        // A timer left running would act on the cleared entity, for example by setting
        // m_CanAutoPick back to true.
        m_ShowTimer.Cancel();
        m_PickWaitTimer.Cancel();
        m_MoveTimer.Cancel();
        base.Clear();
    }
}
