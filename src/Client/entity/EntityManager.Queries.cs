/*
 * Answers questions about the entities in view and acts on many of them at once, nearly always by
 * walking m_EntityList from end to end. That list can hold an empty slot, above all slot 0 while
 * there is no local player, so each walk tests for null or matches a type before touching an
 * entry. Searches for what is nearest measure from the local player and give up early without one,
 * while the range queries first copy positions into m_EntityPosList and then filter that copy.
 * Bulk hides and shows change the entities first and push their event afterwards, so handlers meet
 * the finished state. RefreshEntityPosition is reached through the scene-load event that OnInit
 * registers.
 */
using System.Globalization;
using System.Numerics;
using PBProto;
using Tovrin.Common.ClientEvent;

/// <summary>The registry's lookups, range queries and bulk actions; all but the named scratch lists read only.</summary>
public partial class EntityManager
{
    /// <summary>Where the local player stands; far outside any scene without one.</summary>
    public static readonly Vector3 NoUserPosition = new(-1000f, 0f, -1000f);

    /// <summary>Among entities of the sheet id, the one nearest the local player (the earlier on a tie); none without local player.</summary>
    public BaseEntity? GetEntityBySheetID(int sheetID)
    {
        if (userEntity is not { } user)
        {
            return null;
        }

        BaseEntity? best = null;
        var bestDistance = float.MaxValue;
        foreach (var entity in m_EntityList)
        {
            if (entity == null || entity.GetSheetID() != sheetID)
            {
                continue;
            }

            // Height plays no part here: an entity directly above the local player counts as
            // distance 0. The strict comparison below is what keeps the earlier entity on a tie.
            var d = FastDistance(user.position, entity.position);
            if (d < bestDistance)
            {
                best = entity;
                bestDistance = d;
            }
        }

        return best;
    }

    /// <summary>
    /// Matches the role id inside the entity's own record, not its entity id, so a player whose
    /// record carries no role_main_data is passed over. Role id 0 is turned away first, so it
    /// cannot match a record whose role id is 0.
    /// </summary>
    public PlayerEntity? GetPlayerEntityByRoleID(int roleID)
    {
        if (roleID == 0)
        {
            return null;
        }

        foreach (var entity in m_EntityList)
        {
            if (entity is PlayerEntity player && entity.IsRealPlayerOrUser() && player.pbEntityData?.role_main_data is { } role && role.role_id == roleID)
            {
                return player;
            }
        }

        return null;
    }

    /// <summary>Every real player in view (no robots, no copies, not the local player), in list order; valid until the next call.</summary>
    public List<PlayerEntity> GetNearbyPlayerEntities()
    {
        // The list is one shared field that is emptied and refilled here, so a caller that keeps
        // the result across calls must copy it.
        m_NearbyPlayerEntity.Clear();
        foreach (var entity in m_EntityList)
        {
            if (entity is PlayerEntity player && entity.IsRealPlayer())
            {
                m_NearbyPlayerEntity.Add(player);
            }
        }

        return m_NearbyPlayerEntity;
    }

    /// <summary>The items the local player may pick within the radius (in a fight only those allowed), nearest first.</summary>
    public List<DropItemEntity> GetDropItemEntityList(Vector3 pos, float radius, bool isfight)
    {
        var list = new List<DropItemEntity>();
        foreach (var entity in m_EntityList)
        {
            if (entity is DropItemEntity drop && Vector3.Distance(drop.position, pos) <= radius && drop.IsUserCanPick() && (!isfight || drop.IsPickupInFight()))
            {
                list.Add(drop);
            }
        }

        // Distance here includes height, as in the radius test above. The sort is not stable, so
        // items at equal distance may come out in any order.
        list.Sort((a, b) => Vector3.Distance(a.position, pos).CompareTo(Vector3.Distance(b.position, pos)));
        return list;
    }

    /// <summary>The ids whose positions lie within <paramref name="radius"/> of <paramref name="pos"/>, in key order.</summary>
    public static List<int> GetEntitiesInRange(Dictionary<int, Vector3> positions, Vector3 pos, float radius)
    {
        ArgumentNullException.ThrowIfNull(positions);
        var ids = new List<int>();
        foreach (var (id, at) in positions)
        {
            // The edge belongs to the range and height counts: with radius 5, a point 3 away on
            // the ground and 4 higher is exactly 5 away and is included.
            if (Vector3.Distance(at, pos) <= radius)
            {
                ids.Add(id);
            }
        }

        return ids;
    }

    /// <summary>Living characters (of the creature sheet when above 0) around entity <paramref name="id"/>; none when it is not in view.</summary>
    public List<int>? GetAliveEntitiesInRange(int id, float radius, int sheet_id)
    {
        if (GetEntity(id) is not { } center)
        {
            return null;
        }

        // The position map is shared with the other overload, so it must be emptied before each
        // fill or positions from an earlier query would be answered too. The result is a new list
        // and stays valid afterwards.
        m_EntityPosList.Clear();
        foreach (var entity in m_EntityList)
        {
            // Pets count here, unlike in the overload that takes a point. The centre entity is not
            // left out either: it is at distance 0, so it appears in its own result when it is
            // alive and matches the sheet.
            if (entity is CharacterEntity c && !c.IsDead() && (sheet_id <= 0 || c.cfgCreatureSheetID == sheet_id))
            {
                m_EntityPosList[c.entityID] = c.position;
            }
        }

        return GetEntitiesInRange(m_EntityPosList, center.position, radius);
    }

    /// <summary>Living characters other than pets around a point.</summary>
    public List<int> GetAliveEntitiesInRange(Vector3 pos, float radius)
    {
        m_EntityPosList.Clear();
        foreach (var entity in m_EntityList)
        {
            if (entity is CharacterEntity c && !c.IsDead() && c.entityType != EEntityType.Pet)
            {
                m_EntityPosList[c.entityID] = c.position;
            }
        }

        return GetEntitiesInRange(m_EntityPosList, pos, radius);
    }

    /// <summary>
    /// Keeps the order and any duplicates of the given ids, and drops those not in view or not
    /// gatherable. Null gives an empty list, not null.
    /// </summary>
    public List<int> GetGatherEntityList(IEnumerable<int>? ids) =>
        ids == null ? [] : [.. ids.Where(id => GetEntity(id) is { entityLogicType: EEntityLogicType.EEntityLogic_GatherNpc })];

    /// <summary>The gatherable entities whose user distance lies in [<paramref name="inradius"/>, <paramref name="radius"/>], nearest first.</summary>
    public List<int>? UpdateUserEntityGatherNearby(float radius, float inradius)
    {
        if (userEntity == null || m_EntityList.Count == 0)
        {
            return null;
        }

        // The distance is the userDistance each entity already holds; nothing is measured here.
        // The pattern also drops empty slots, which is why the later steps can rely on a non-null
        // entity. Equal distances keep registry order, since OrderBy is stable.
        return [.. m_EntityList.Where(e => e is { entityLogicType: EEntityLogicType.EEntityLogic_GatherNpc } && e.userDistance >= inradius && e.userDistance <= radius)
            .OrderBy(e => e!.userDistance).Select(e => e!.entityID)];
    }

    /// <summary>The nearest NPC the local player may talk to from where it stands; 0 when none.</summary>
    public int GetNeaybyNpcEntityID()
    {
        if (userEntity is not { } user)
        {
            return 0;
        }

        var best = 0;
        var bestDistance = float.MaxValue;
        foreach (var entity in m_EntityList)
        {
            if (entity is not NPCEntity npc || entity.entityLogicType is not (EEntityLogicType.EEntityLogic_Npc or EEntityLogicType.EEntityLogic_ClientNpc)
                || npc.cfgCreatureSheet is not { } sheet)
            {
                continue;
            }

            var d = FastDistance(user.position, npc.position);
            // Each NPC sets its own reach through its sheet, so the nearest one does not
            // automatically win: with an NPC 4 away whose interview_distance is 3 and another 5
            // away whose distance is 6, the second is returned. The height limit is tested apart
            // because the distance ignores height.
            if (MathF.Abs(npc.position.Y - user.position.Y) <= sheet.interview_height && d <= sheet.interview_distance && d < bestDistance)
            {
                best = npc.entityID;
                bestDistance = d;
            }
        }

        return best;
    }

    /// <summary>The planar distance between two characters; 0 when either is not in view.</summary>
    public float GetEntityDistance(int srcID, int targetID)
    {
        if (GetEntity<CharacterEntity>(srcID) is not { } a || GetEntity<CharacterEntity>(targetID) is not { } b)
        {
            return 0f;
        }

        // Height is dropped: from (0, 0, 0) to (3, 10, 4) gives 5. Two characters on the same spot
        // give 0 as well, so 0 alone does not tell a caller that one is missing.
        return Vector2.Distance(new Vector2(a.position.X, a.position.Z), new Vector2(b.position.X, b.position.Z));
    }

    /// <summary>
    /// The null test matters because m_UserEntityID is 0 while there is no local player, and id 0
    /// would otherwise count as the user.
    /// </summary>
    public bool IsUserEntity(int entityID) => userEntity != null && entityID == m_UserEntityID;

    public bool IsUserOrUserPet(int entityID) => entityID == m_UserEntityID || entityID == UserPetManager.GetInstance().userPetEntityID;

    public bool IsUserTotem(int entityID) =>
        GetEntity(entityID) is NPCEntity npc && npc.cfgCreatureSheet?.creature_type == ECreatureType.ECreature_Totem && npc.ownerID == m_UserEntityID;

    /// <summary>
    /// Without a local player the fallback lies about 1414 from the scene origin, so ordinary range
    /// tests fail without a null check by the caller.
    /// </summary>
    public Vector3 GetUserPosition() => userEntity?.position ?? NoUserPosition;

    /// <summary>The local player's relation to the target as the scripts answer it; none (3) without an integer answer.</summary>
    public int GetRelationType(int tarEntityID) =>
        PropertyModule.Text(ScriptCalls.CallMethod("CallMethodFromHost", "GetUserRelationType", tarEntityID)) is { } text
        && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var relation) ? relation : (int)ERelationType.ERelation_None;

    /// <summary>
    /// The scripts decide, and their answer is read as text: only "true", in any letter case, means
    /// inside. A missing answer or another text such as "1" means outside.
    /// </summary>
    public bool IsInBossRange(Vector3 pos) =>
        PropertyModule.Text(ScriptCalls.CallMethod("CallMethodFromHost", "IsInBossRange", pos.X, pos.Y, pos.Z)) is { } text && bool.TryParse(text, out var inside) && inside;

    /// <summary>The kind of effect an entity's effects count as.</summary>
    public static EFxType GetFxTypeByEntity(BaseEntity? entity, bool isSkill, bool isHit) => entity?.entityType switch
    {
        EEntityType.User => isHit ? EFxType.EFx_UserHit : isSkill ? EFxType.EFx_UserSkill : EFxType.EFx_User,
        EEntityType.Player or EEntityType.Robot => isSkill ? EFxType.EFx_PlayerSkill : EFxType.EFx_Player,
        EEntityType.NPC or EEntityType.PlayerNPC => entity.entityLogicType == EEntityLogicType.EEntityLogic_Teleport ? EFxType.EFx_TeleportFx
            : isSkill ? EFxType.EFx_MonsterSkill : EFxType.EFx_Monster,
        EEntityType.Pet or EEntityType.RobotPet => isSkill ? EFxType.EFx_PlayerPetSkill : EFxType.EFx_PlayerPet,
        EEntityType.UserPet => isSkill ? EFxType.EFx_UserPetSkill : EFxType.EFx_UserPet,
        EEntityType.Wardrobe_Player => EFxType.EFx_UI,
        _ => EFxType.EFx_Unknown,
    };

    public void PauseAllEntityAnimation(bool pause)
    {
        // Starts at 1 to leave the local player in slot 0 animating.
        for (var i = 1; i < m_EntityList.Count; i++)
        {
            (m_EntityList[i] as CharacterEntity)?.PauseAnimation(pause);
        }
    }

    public void DisableEntityByDistance(float disable_distance)
    {
        if (userEntity is not { } user)
        {
            return;
        }

        for (var i = 1; i < m_EntityList.Count; i++)
        {
            // Only hides, and an entity exactly at the distance is hidden too. Nothing here shows
            // an entity again once it comes closer.
            if (m_EntityList[i] is { } entity && PlanarDistance(user.position, entity.position) >= disable_distance)
            {
                entity.Show(EEntityShowState.None);
            }
        }
    }

    public void SetAllEntityShowState(EEntityShowState state)
    {
        // Runs down to slot 0, so the local player takes the state as well.
        for (var i = m_EntityList.Count - 1; i >= 0; i--)
        {
            m_EntityList[i]?.Show(state);
        }

        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_HideAllHeadInfo, true, 0f);
    }

    /// <summary>Hides every character of another kind than <paramref name="state"/> (a partner's action shows).</summary>
    public void HideEntityExceptByEntityType(EEntityType state)
    {
        for (var i = m_EntityList.Count - 1; i >= 0; i--)
        {
            // The local player is hidden too unless the given type is User, while entities that
            // are not characters stay as they are. The shadow is disposed separately and
            // PartnerActionShowEnd sets it up again.
            if (m_EntityList[i] is CharacterEntity c && c.entityType != state)
            {
                c.Show(EEntityShowState.None);
                c.DisposeShadowModule();
            }
        }

        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_HideAllHeadInfo, true, 0f);
    }

    /// <summary>
    /// Sets every character to ShowFull, whatever state it had before the hide, because no earlier
    /// state is remembered.
    /// </summary>
    public void PartnerActionShowEnd()
    {
        for (var i = m_EntityList.Count - 1; i >= 0; i--)
        {
            if (m_EntityList[i] is CharacterEntity c)
            {
                c.Show(EEntityShowState.ShowFull);
                c.InitShadowModule();
            }
        }

        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_HideAllHeadInfo, true, 0f);
    }

    public void XPShowCloseUsePetAndMagic() => ShowUserPetAndMagic(false);

    public void XPEndShowUsePetAndMagic() => ShowUserPetAndMagic(true);

    public void ChangeAllShadowShowState(bool active)
    {
        // Walks the live list, so the shadow calls must not add or remove entities; that would
        // make the enumeration throw.
        foreach (var entity in m_EntityList)
        {
            if (entity is CharacterEntity c)
            {
                if (active)
                {
                    c.RecoverShadowModule();
                }
                else
                {
                    c.DisposeShadowModule();
                }
            }
        }
    }

    /// <summary>A player's divine weapon changed; the local player also refreshes its basic attack.</summary>
    public void GodWeaponSwitch(int entityID, int weaponID)
    {
        if (entityID == 0)
        {
            return;
        }

        if (entityID != m_UserEntityID)
        {
            GetEntity<PlayerEntity>(entityID)?.ChangeWeapon(weaponID, true);
            return;
        }

        // An unchanged weapon id does nothing for the local player, while for others the change is
        // passed on without comparing. The event comes last so that its handlers find the new
        // weapon in place.
        if (userEntity is { } user && weaponID != user.GodWeaponId)
        {
            user.ChangeWeapon(weaponID, true);
            user.UserWeaponChange();
            ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_RefreshSkillPuGong, true, 0f);
        }
    }

    /// <summary>A scene is in: every character takes its heights again from the loaded ground.</summary>
    public void RefreshEntityPosition(ClientEvent? eve)
    {
        if (eve == null)
        {
            return;
        }

        // Works on a copy of the list, so an entity added or removed during a refresh does not
        // break the loop.
        foreach (var entity in m_EntityList.ToArray())
        {
            (entity as CharacterEntity)?.RefreshPosition();
        }
    }

    /// <summary>
    /// Acts on the local player's pet and magic weapon directly and leaves the canShowUserPet and
    /// showUserFabao switches unchanged.
    /// </summary>
    private void ShowUserPetAndMagic(bool show)
    {
        foreach (var entity in m_EntityList)
        {
            if (entity is CharacterEntity { entityType: EEntityType.UserPet } pet)
            {
                pet.Show(show ? EEntityShowState.ShowFull : EEntityShowState.None);
                pet.InitShadowModule();
            }
        }

        userEntity?.magicWeaponModule?.ChangeShowState(show);
    }

    /// <summary>
    /// Used by the two nearest searches. Its results are approximate, so do not mix them with
    /// PlanarDistance values in one comparison.
    /// </summary>
    private static float FastDistance(Vector3 a, Vector3 b) => Utils.fastApproxDistance(a.X, a.Z, b.X, b.Z);

    private static float PlanarDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
