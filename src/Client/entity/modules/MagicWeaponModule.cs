/*
 * Drives a floating magic weapon from two directions: changes of its id and a per-frame update.
 * ChangeMagicWeapon releases the old model and builds the next from its sheet row, and a
 * successful resource update repeats the release and build for the same id. OnUpdate chooses where
 * the weapon should be, turns it, glides it, then settles the idle and birth clips; UpdatePosition
 * must come first because it sets flags the later steps read. Those steps share m_CircleTimer,
 * m_FirstFrame and m_IsPlayingIdle, so changing one step affects the others.
 */
using System.Numerics;
using Tovrin.Common.Config;
using Tovrin.Common.Resource;
using Tovrin.Engine;

/// <summary>
/// A player's magic weapon: a small model floating beside a bone of its owner. It stays put when close, glides when
/// a little away and jumps when far, turns with its owner, plays its idle clip after the owner has stood still a
/// while out of a fight, and can play its birth action on request. It is placed every frame, not attached.
/// </summary>
public class MagicWeaponModule : BaseEntityModule
{
    private int m_MagicWeaponID;
    /// <summary>
    /// The id a parked model belongs to; set when ReleaseMagicWeapon parks it, and 0 again once the
    /// model is destroyed or a build has run.
    /// </summary>
    private int m_CacheID;
    private EBoneType m_StickBone = EBoneType.Fabao;
    private float m_StandDistance;
    private float m_MoveDistance;
    private float m_CircleMoveTime;
    private float m_RotationSpeed;
    private Vector3 m_Offset;
    private float m_MoveTime;
    private bool m_IsPlayingIdle;
    /// <summary>
    /// Set when a clip state starts, so the next UpdateIdle or UpdateBorn skips its is-playing test
    /// once and then clears it.
    /// </summary>
    private bool m_FirstFrame;
    private bool m_deblock;
    /// <summary>
    /// Where this module last put the weapon; follow distances are measured from here, not from the
    /// model's transform.
    /// </summary>
    private Vector3 m_LastPosition;
    private Vector3 m_LastOwnerPosition;
    private bool m_IsForceMove;
    /// <summary>
    /// Counts towards both m_CircleMoveTime (idle clip) and m_BornTime (birth action), so starting
    /// the birth action has to zero it first.
    /// </summary>
    private float m_CircleTimer;
    private Vector3 m_FollowPos;
    private float m_FollowTimer;
    private float m_BornTime;
    /// <summary>
    /// Still holds the model while it is parked, and may hold a destroyed one, so test it with
    /// IsAlive or read it through the instance property.
    /// </summary>
    private CharacterInstance? m_Instance;

    public MagicWeaponModule(CharacterEntity? entity)
        : base(entity)
    {
    }

    /// <summary>The magic weapon shown; 0 none.</summary>
    public int magicWeaponID => m_MagicWeaponID;

    public int MagicWeaponId => m_MagicWeaponID;

    public int cacheID => m_CacheID;

    /// <summary>The weapon's model, while there is one.</summary>
    public CharacterInstance? instance => m_Instance.IsAlive() ? m_Instance : null;

    /// <summary>Whether the model shows (not its placeholder).</summary>
    public bool isShow => instance is { isFake: false };

    public bool isPlayingIdle => m_IsPlayingIdle;

    public bool isGliding => m_IsForceMove;

    /// <summary>A magic weapon's model for a view of its own.</summary>
    public static ActorInstance? CreateInstance(CfgFabaoSheet? row, EActorPriorityType priority) =>
        CreateInstance(ref row, priority, false, EMiniCheckResType.EMiniCheckRes_None, out _);

    /// <summary>A magic weapon's model from its row; on a partial install the default weapon may stand in (row and model).</summary>
    public static CharacterInstance? CreateInstance(ref CfgFabaoSheet? conf, EActorPriorityType priorityType, bool use_fake, EMiniCheckResType miniCheckResType,
        out List<string>? miniResList)
    {
        miniResList = null;
        if (conf?.client_info is not { } client)
        {
            return null;
        }

        SimpleCharacterResInfo? description = new SimpleCharacterResInfo(client.prefab_name ?? string.Empty,
            string.IsNullOrEmpty(client.animator_name) ? client.prefab_name ?? string.Empty : client.animator_name)
        {
            actorAnimationList = ActorResInfo.AnimationList(client.animation_info, null),
        };
        if (miniCheckResType != EMiniCheckResType.EMiniCheckRes_None)
        {
            var replace = miniCheckResType == EMiniCheckResType.EMiniCheckRes_Replace;
            // The check stands first in the condition so that it runs in both modes and can swap
            // the row and list what is missing. If it fails without replace, use_fake becomes
            // true; if it fails with replace, use_fake stays as the caller passed it.
            use_fake |= !EntityResCheckManager.GetInstance().CheckFabaoRes(replace, ref conf, ref description, ref miniResList) && !replace;
        }

        var actor = ActorManager.GetInstance().GetSimpleCharacterInstance(description, AnimatorCullingMode.CullCompletely, use_fake, priorityType);
        // The row is read again because the check may have swapped it, and the scale must belong
        // to the row in use.
        if (actor != null && conf?.client_info is { } used)
        {
            actor.SetScale(used.scale);
        }

        return actor;
    }

    public void ChangeMagicWeapon(int id)
    {
        if (id == m_MagicWeaponID)
        {
            return;
        }

        var old = m_MagicWeaponID;
        // Stored before the build, which looks the row up by it. It stays when the build fails, so
        // the id can be non-zero while there is no model.
        m_MagicWeaponID = id;
        // Going from 7 to 0 passes 7, so the model may be parked under that id; going from 7 to 9
        // passes 0, so the old model is destroyed before the new one is built.
        if (id == 0)
        {
            ReleaseMagicWeapon(old);
        }
        else
        {
            ReleaseMagicWeapon(0);
            BuildMagicWeapon();
        }
    }

    /// <summary>Destroys the model, or parks it for <paramref name="releaseID"/> while the cache switch is on.</summary>
    private void ReleaseMagicWeapon(int releaseID)
    {
        if (m_Instance.IsAlive())
        {
            if (releaseID != 0 && EntityManager.GetInstance().fabaoCacheSwtich)
            {
                m_Instance.Transform.SetParent(ActorManager.GetInstance().displayCacheTran, false);
                m_CacheID = releaseID;
            }
            else
            {
                ActorManager.GetInstance().RemoveActorInstance(m_Instance);
                m_Instance = null;
                m_CacheID = 0;
            }
        }

        // Tracking restarts at zero, so the next model's first distance is measured from the world
        // origin: with a move distance of 5, a target 40 away gives a jump, not a glide.
        m_IsForceMove = false;
        m_CircleTimer = 0f;
        m_LastPosition = Vector3.Zero;
        m_LastOwnerPosition = Vector3.Zero;
        m_FollowPos = Vector3.Zero;
        m_FollowTimer = 0f;
        CancelMiniRes();
    }

    private bool BuildMagicWeapon()
    {
        if (m_OwnerEntity is not { } owner || owner.actorInstance == null)
        {
            return false;
        }

        var row = SheetCfgManager.GetInstance().GetSheetConfigByID<CfgFabaoSheet>(m_MagicWeaponID);
        if (row?.client_info is not { } client)
        {
            return false;
        }

        // Follow settings come from the requested row, before CreateInstance can swap it; the
        // scale and the attached effect come from the row that is used.
        Take(client);
        var entities = EntityManager.GetInstance();
        // A wardrobe character ignores the show switches, the user's own weapon obeys
        // showUserFabao, and other owners need showFabao on and must not be placeholders
        // themselves.
        var (priority, fake) = owner.entityType switch
        {
            EEntityType.Wardrobe_Player => (EActorPriorityType.EActorPriority_Player, false),
            _ when owner.IsUser() => (EActorPriorityType.EActorPriority_UserOwn, !entities.showUserFabao),
            _ => (EActorPriorityType.EActorPriority_Player, !entities.showFabao || owner.isUseFake),
        };
        List<string>? missing = null;
        if (m_Instance.IsAlive() && m_CacheID == m_MagicWeaponID)
        {
            m_Instance.Transform.SetParent(ActorManager.GetInstance().rootTransform, false);
        }
        else
        {
            if (m_Instance.IsAlive())
            {
                ActorManager.GetInstance().RemoveActorInstance(m_Instance);
            }

            m_Instance = CreateInstance(ref row, priority, fake, EMiniCheckResType.EMiniCheckRes_Replace, out missing);
        }

        m_CacheID = 0;
        if (m_Instance is not { } weapon || row?.client_info is not { } used)
        {
            return false;
        }

        weapon.Owner.Name = "fabao_" + owner.entityID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        weapon.Owner.Layer = owner.layerMask;
        weapon.Owner.SetActive(true);
        CheckNeedMiniResUpdate(missing);
        if (used.afx_id != 0)
        {
            AttachedFxManager.GetInstance().AddFxByAnimationID4ActorByID(used.afx_id, weapon, EntityManager.GetFxTypeByEntity(owner, false, false), 0f,
                owner.layerMask, false);
        }

        return true;
    }

    private void Take(CfgFabaoClientInfo client)
    {
        m_StickBone = (EBoneType)client.fabao_stickbone;
        m_StandDistance = client.stand_distance;
        m_MoveDistance = client.move_distance;
        m_CircleMoveTime = client.circle_move_time;
        m_RotationSpeed = client.rotation_speed;
        m_MoveTime = client.move_time;
        m_Offset = Utils.Str2Vec3(client.pos_offset);
    }

    /// <summary>Places, turns and animates the weapon after its owner, then runs the birth action.</summary>
    public void OnUpdate(float time, float deltaTime)
    {
        // Nothing advances while the owner is a placeholder or not ready, so the timers stand
        // still too.
        if (m_OwnerEntity is not { } owner || owner.isUseFake || !owner.entityDisplay.isReady)
        {
            return;
        }

        // The id is tested as well because a parked model is still alive and must not be moved
        // after the weapon is taken off.
        if (instance is { } weapon && m_MagicWeaponID != 0)
        {
            UpdatePosition(owner, weapon, deltaTime);
            UpdateRotation(owner, weapon, deltaTime);
            UpdateGlide(weapon, deltaTime);
        }

        UpdateIdle();
        UpdateBorn(deltaTime);
    }

    private void UpdatePosition(CharacterEntity owner, CharacterInstance weapon, float deltaTime)
    {
        var moved = owner.position - m_LastOwnerPosition;
        // Only horizontal movement counts, so a change of height alone does not break the idle
        // wait; fighting does.
        if (new Vector2(moved.X, moved.Z).Length() < 0.01f && !owner.propertyModule.IsFighting)
        {
            m_CircleTimer += deltaTime;
        }
        else
        {
            m_IsPlayingIdle = false;
            m_CircleTimer = 0f;
            var lingqi = LingqiManager.GetInstance();
            weapon.PlayAnimation(lingqi.MagicWeaponStandAnim, lingqi.MagicWeaponStandCrossFadeTime, 1f, false, 0f);
        }

        // Returning here also leaves m_LastOwnerPosition where the idle began, so slow drift adds
        // up: at 0.004 a frame the third frame reaches 0.012 and ends the idle. Outside the idle
        // the position is renewed each frame, and the same drift counts as standing still.
        if (m_IsPlayingIdle)
        {
            return;
        }

        m_LastOwnerPosition = owner.position;
        if (m_CircleTimer >= m_CircleMoveTime)
        {
            var lingqi = LingqiManager.GetInstance();
            weapon.PlayAnimation(lingqi.MagicWeaponIdleAnim, lingqi.MagicWeaponIdleCrossFadeTime, 1f, false, 0f);
            m_IsPlayingIdle = true;
            m_FirstFrame = true;
            return;
        }

        // The offset is added as it is, without being turned by the owner's rotation.
        var target = owner.entityDisplay.GetBonePosition(m_StickBone, 0f) + m_Offset;
        if (owner.isRiding)
        {
            target.Y += owner.GetMagicWeaponHeight();
        }

        var d = Vector3.Distance(m_LastPosition, target);
        if (d < 0.01f)
        {
            m_IsForceMove = false;
        }

        // A glide once begun runs on inside the stand distance until under 0.01 remains. With
        // distances 0.5 and 3, a resting weapon ignores a gap of 0.3, starts gliding at 0.8 and
        // then keeps going through 0.3.
        if (d < m_StandDistance && !m_IsForceMove)
        {
            return;
        }

        if (d < m_MoveDistance)
        {
            // Restarting the timer each frame makes the glide an ease-out: a 0.02 s frame with a
            // move time of 0.5 covers 4% of the remaining gap.
            m_FollowTimer = 0f;
            m_FollowPos = target;
            m_IsForceMove = true;
            return;
        }

        m_IsForceMove = false;
        weapon.Transform.Position = target;
        m_LastPosition = weapon.Transform.Position;
    }

    private void UpdateRotation(CharacterEntity owner, CharacterInstance weapon, float deltaTime)
    {
        var from = weapon.Transform.Rotation;
        var to = owner.rotation;
        var angle = Mathematics.Angle(from, to);
        // Skipping a zero angle avoids dividing by it. The fraction keeps the turn near a steady
        // rate: speed 90, a 0.02 s frame and an angle of 45 give 1.8 / 45 = 0.04, and the clamp
        // prevents overshoot.
        if (angle > 0f)
        {
            weapon.Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(from, to, Math.Clamp(m_RotationSpeed * deltaTime / angle, 0f, 1f)));
        }
    }

    private void UpdateGlide(CharacterInstance weapon, float deltaTime)
    {
        if (!m_IsForceMove)
        {
            return;
        }

        m_FollowTimer += deltaTime;
        // A move time of zero or less arrives at once instead of dividing by it.
        var t = m_MoveTime > 0f ? Math.Clamp(m_FollowTimer / m_MoveTime, 0f, 1f) : 1f;
        weapon.Transform.Position = Vector3.Lerp(weapon.Transform.Position, m_FollowPos, t);
        m_LastPosition = weapon.Transform.Position;
    }

    private void UpdateIdle()
    {
        if (!m_IsPlayingIdle)
        {
            return;
        }

        var weapon = instance;
        // The idle ends when its clip stops or the model is gone; the timer then restarts, so the
        // owner must stand still for the full wait again.
        var over = !m_FirstFrame && (weapon == null || !weapon.IsAnimationPlaying(LingqiManager.GetInstance().MagicWeaponIdleAnim, 1));
        m_FirstFrame = false;
        if (over)
        {
            m_CircleTimer = 0f;
            m_IsPlayingIdle = false;
            var lingqi = LingqiManager.GetInstance();
            weapon?.PlayAnimation(lingqi.MagicWeaponStandAnim, lingqi.MagicWeaponStandCrossFadeTime, 1f, false, 0f);
        }
    }

    /// <summary>The birth action plays for <paramref name="time"/> seconds; the time argument is its length.</summary>
    public void PlayFabaoAction(float time)
    {
        // Without a model the request is dropped, not kept for a later one.
        if (instance == null)
        {
            return;
        }

        m_IsPlayingIdle = false;
        m_CircleTimer = 0f;
        m_deblock = true;
        m_BornTime = time;
    }

    private void UpdateBorn(float deltaTime)
    {
        if (!m_deblock || instance is not { } weapon)
        {
            return;
        }

        // The end passes through the idle state: m_FirstFrame stops the birth clip from restarting
        // in this call, and the next UpdateIdle, finding no idle clip playing, returns to the
        // standing clip. A time of 0 ends here before the clip ever starts.
        if (m_CircleTimer >= m_BornTime)
        {
            m_CircleTimer = 0f;
            m_IsPlayingIdle = true;
            m_FirstFrame = true;
            m_deblock = false;
        }

        m_CircleTimer += deltaTime;
        var born = LingqiManager.GetInstance().MagicWeaponBornAnim;
        // Starts the clip the first time and again whenever it runs out before the time is up.
        var over = !m_FirstFrame && !weapon.IsAnimationPlaying(born, 1);
        m_FirstFrame = false;
        if (over)
        {
            weapon.PlayAnimation(born, 0f, 1f, false, 0f);
        }
    }

    /// <summary>The weapon switches to or from its placeholder.</summary>
    public void ChangeShowState(bool show) => instance?.ChangeShowState(!show);

    public override void OnMiniResUpdateComplete(bool isSuccess, object?[]? args)
    {
        // Marked as finished before ReleaseMagicWeapon reaches CancelMiniRes; on failure the
        // current model stays.
        m_uMiniResRegisterID = -1;
        if (isSuccess)
        {
            ReleaseMagicWeapon(0);
            BuildMagicWeapon();
        }
    }

    /// <summary>The owner is cleared: the model goes and every setting starts over.</summary>
    public void Clear()
    {
        // Unlike ReleaseMagicWeapon, this never parks the model, and it also drops the idle and
        // birth states.
        m_MagicWeaponID = 0;
        if (m_Instance.IsAlive())
        {
            ActorManager.GetInstance().RemoveActorInstance(m_Instance);
        }

        m_Instance = null;
        CancelMiniRes();
        m_StickBone = EBoneType.Fabao;
        m_StandDistance = m_MoveDistance = m_CircleMoveTime = m_RotationSpeed = m_MoveTime = 0f;
        m_Offset = m_LastPosition = m_LastOwnerPosition = m_FollowPos = Vector3.Zero;
        m_IsPlayingIdle = m_FirstFrame = m_deblock = m_IsForceMove = false;
        m_CircleTimer = m_FollowTimer = m_BornTime = 0f;
        m_CacheID = 0;
    }
}
