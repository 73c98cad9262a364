/*
 * Carries a skill's effect instances from a caster to a target; SkillFlyMgr drives the flights and
 * reuses the objects. FlyDataInit resets a flight and fixes its duration, Begin spawns the
 * instances once begin_time has passed, and Flying then moves them each frame to the point
 * PosRefresh computes. That point follows from the game time elapsed since begin_time as a share
 * of the duration, not from the frame delta, and the set's flyType chooses the path. When the
 * share reaches 1 the end flag goes up, and the manager then calls Stop, which hands the living
 * instances back to FxManager.
 */
using System.Numerics;
using Tovrin.Common.Config;
using Tovrin.Common.Resource;
using Tovrin.Engine;

/// <summary>What a projectile flies at: an actor it follows, or a fixed point.</summary>
public enum ESkillFlyTargetType
{
    Actor = 0,
    Position = 1,
}

/// <summary>
/// One projectile: effect instances that leave the caster after a delay and fly to the target along a line, a
/// parabola or a wavy curve, following the target as it moves; arrived, they linger for their delete delay.
/// </summary>
public class SkillFly
{
    /// <summary>The divisor of the wavy curve's amplitude.</summary>
    public const int DISTANCE = 10;

    /// <summary>The speed of a set that gives none.</summary>
    public const float DefaultSpeed = 15f;

    /// <summary>
    /// Shared by all flights, so it holds whichever one computed last; a flight's own target point
    /// is flyTarPos.
    /// </summary>
    private static readonly Owned<Vector3> s_tmpTarget = CombatStatics.Own(Vector3.Zero);

    public int src_id;
    public int tar_id;
    public Vector3 tar_pos;
    public ConfFlyAnimationFxSet? fly_afx;
    public float begin_time;

    /// <summary>
    /// Filled and cleared in step with mFxs, so one index finds both an instance and its delay in
    /// milliseconds.
    /// </summary>
    private readonly List<float> mDeleteDelay = [];
    private readonly List<FxInstance?> mFxs = [];
    private bool mStarted;
    private float mSpeed;
    private ESkillFlyTargetType mFlyType;
    private Vector3 mFlyTarPos;
    /// <summary>
    /// Taken in Begin and not refreshed, so a caster who walks on does not drag the path's origin
    /// along.
    /// </summary>
    private Vector3 mFlyStartPos;
    private bool mEnd;
    private float mTotalNeedTime;
    private int mCycleCount = 2;
    private float mTopX = 4f;
    private float mTopY = 4f;
    private int mOffsetXCnt = 2;
    private int mOffsetYCnt = 1;

    /// <summary>The last point any flight computed.</summary>
    public static Vector3 s_tmpTargetPos { get => s_tmpTarget.Value; set => s_tmpTarget.Value = value; }

    public bool end => mEnd;

    public bool started => mStarted;

    public float totalNeedTime => mTotalNeedTime;

    public Vector3 flyTarPos => mFlyTarPos;

    /// <summary>
    /// Has to run before each flight: a reused object still has its started and end flags raised,
    /// and without the reset the manager would remove it on its next update.
    /// </summary>
    public void FlyDataInit(int srcEntityID, int targetID, ConfFlyAnimationFxSet? confFlyAnimation, float delayTime)
    {
        src_id = srcEntityID;
        tar_id = targetID;
        mStarted = false;
        begin_time = Time.GameTime + delayTime;
        mEnd = false;
        fly_afx = confFlyAnimation;
        if (confFlyAnimation != null)
        {
            mSpeed = confFlyAnimation.speed > 0f ? confFlyAnimation.speed : DefaultSpeed;
        }

        mFlyType = ESkillFlyTargetType.Actor;
        // The duration is fixed here: 30 units at speed 15 take 2 seconds. A target that runs off
        // later makes the projectile faster, not late.
        mTotalNeedTime = PlanarDistance(srcEntityID, targetID) / mSpeed;
    }

    public void Begin()
    {
        // Set ahead of the return below, because only a started flight reaches PosRefresh, which
        // ends one that has no set.
        mStarted = true;
        if (fly_afx is not { } set)
        {
            return;
        }

        if (mSpeed <= 0f)
        {
            mSpeed = DefaultSpeed;
        }

        PosCalculate(tar_id, set.targetStickMode, set.targetStickBone, set.stickOffestPos, out mFlyTarPos);
        if (set.flyType == 3)
        {
            ParamsRandom();
        }

        mFxs.Clear();
        mDeleteDelay.Clear();
        if (set.animationFx?.effect_list is not { Count: > 0 } effects)
        {
            return;
        }

        var caster = EntityManager.GetInstance().GetEntity(src_id);
        var fxType = caster == null ? EFxType.EFx_Player : EntityManager.GetFxTypeByEntity(caster, false, false);
        for (var i = 0; i < effects.Count; i++)
        {
            if (effects[i] is not { } effect || FxManager.GetInstance().GetFxInstance(effect.fx_Name, fxType, 0) is not { } instance)
            {
                continue;
            }

            // The first entry alone decides the start point; later effects share it whatever their
            // own stick mode says.
            if (i == 0)
            {
                PosCalculate(src_id, effect.fx_StickMode, effect.fx_StickBone, effect.stickOffestPos, out mFlyStartPos);
            }

            mFxs.Add(instance);
            instance.SetPostion(mFlyStartPos);
            instance.Play();
            mDeleteDelay.Add(effect.deleteDelay);
        }
    }

    public void UpdateFly(float deltaTime)
    {
        if (mStarted)
        {
            Flying(deltaTime);
        }
    }

    public void Flying(float deltaTime)
    {
        // A flight whose effects never came still arrives, so it leaves the list.
        if (mEnd)
        {
            return;
        }

        var p = PosRefresh(out var isEnd);
        // The arrival frame still places the effects, so they linger at the target and not one
        // step short of it.
        mEnd = isEnd;
        foreach (var fx in mFxs)
        {
            if (fx.IsAlive())
            {
                fx.LookAtTarget(mFlyTarPos, true);
                fx.SetPostion(p);
            }
        }
    }

    /// <summary>Where the projectile is now; <paramref name="isEnd"/> once it has arrived.</summary>
    public Vector3 PosRefresh(out bool isEnd)
    {
        if (fly_afx is not { } set)
        {
            isEnd = true;
            return Vector3.Zero;
        }

        // Taking the actor's point anew each frame makes the path bend after it; a Position flight
        // keeps the point from Begin.
        if (mFlyType == ESkillFlyTargetType.Actor)
        {
            PosCalculate(tar_id, set.targetStickMode, set.targetStickBone, set.stickOffestPos, out mFlyTarPos);
        }

        // A flight of no length has arrived at once.
        var ratio = mTotalNeedTime > 0f ? (Time.GameTime - begin_time) / mTotalNeedTime : 1f;
        Vector3 p;
        switch (set.flyType)
        {
            case 0:
            case 2:
                p = GetPosByLine(ratio);
                break;
            case 1:
                p = GetPosByPaowuxian(ratio, set.parabolaHeight);
                break;
            case 3:
                p = GetPosByRandom(mFlyTarPos - mFlyStartPos, ratio);
                break;
            default:
                isEnd = true;
                return Vector3.Zero;
        }

        s_tmpTargetPos = p;
        isEnd = ratio >= 1f;
        return p;
    }

    /// <summary>A point on an entity: a bone for the bone-following modes, else its position, plus the offset.</summary>
    public bool PosCalculate(int entityID, int attachMode, int boneIndex, Vector3 offSet, out Vector3 pos)
    {
        // Preset to the last known point, so when the entity is gone the projectile flies on to
        // where its target last stood.
        pos = entityID == tar_id ? mFlyTarPos : mFlyStartPos;
        if (EntityManager.GetInstance().GetEntity<CharacterEntity>(entityID) is not { } character)
        {
            return false;
        }

        var basePoint = (EAttachModeType)attachMode is EAttachModeType.EAttachMode_UserBone or EAttachModeType.EAttachMode_Follow
            ? character.entityDisplay.GetBonePosition((EBoneType)boneIndex, 0f)
            : character.position;
        pos = basePoint + offSet;
        return true;
    }

    /// <summary>
    /// With the duration half over the point lies midway to the target's present place; from ratio
    /// 1 on it is the target itself, so a late frame cannot overshoot.
    /// </summary>
    public Vector3 GetPosByLine(float ratio) => ratio >= 1f ? mFlyTarPos : mFlyStartPos + (ratio * (mFlyTarPos - mFlyStartPos));

    /// <summary>The line raised by a parabola whose top, half way, is <paramref name="parabolaHeight"/> above it.</summary>
    public Vector3 GetPosByPaowuxian(float ratio, float parabolaHeight) =>
        ratio >= 1f ? mFlyTarPos : GetPosByLine(ratio) + new Vector3(0f, 4f * parabolaHeight * ratio * (1f - ratio), 0f);

    public Vector3 GetPosByRandom(Vector3 needMoveDis, float ratio)
    {
        if (ratio >= 1f)
        {
            return mFlyTarPos;
        }

        var p = GetPosByLine(ratio);
        var side = Vector3.Cross(needMoveDis, Vector3.UnitY);
        // A flight straight up or down has no sideways direction, and normalizing a zero vector
        // would give NaN positions.
        if (side.Length() == 0f)
        {
            return p;
        }

        side = Vector3.Normalize(side);
        var m = needMoveDis.Length() / DISTANCE;
        // Over 20 units m is 2, so an mTopX of 3 sways up to 6 units aside. Whole cycle counts and
        // offsets make both sines zero at ratio 0 and 1, which keeps the curve's ends on the line;
        // an odd offset flips the first swing.
        return p + (side * (m * mTopX * MathF.Sin(((mCycleCount * ratio) + mOffsetXCnt) * MathF.PI)))
            + new Vector3(0f, m * mTopY * MathF.Sin(((mCycleCount * ratio) + mOffsetYCnt) * MathF.PI), 0f);
    }

    /// <summary>
    /// Rolled once per flight, from Begin; new values during the flight would make the projectile
    /// jump between curves.
    /// </summary>
    public void ParamsRandom()
    {
        var random = GameRandom.Shared;
        mCycleCount = random.Range(0, 5) < 4 ? 1 : 2;
        mTopY = random.Range(0.5f, 1f);
        mOffsetYCnt = random.Range(0, 2);
        mTopX = random.Range(1f, 4f);
        mOffsetXCnt = random.Range(0, 2);
    }

    public void Stop()
    {
        for (var i = 0; i < mFxs.Count; i++)
        {
            StopFx(i);
        }

        mFxs.Clear();
        mDeleteDelay.Clear();
    }

    public void StopFx(int index)
    {
        // Milliseconds to the seconds AddCache is given: 500 becomes 0.5.
        var linger = index < mDeleteDelay.Count ? mDeleteDelay[index] / 1000f : 0f;
        if (mFxs[index] is { } fx && fx.IsAlive())
        {
            FxManager.GetInstance().AddCache(fx, linger, false);
        }
    }

    /// <summary>The horizontal distance between two entities in view; 0 when either is not.</summary>
    internal static float PlanarDistance(int a, int b)
    {
        var entities = EntityManager.GetInstance();
        if (entities.GetEntity(a) is not { } from || entities.GetEntity(b) is not { } to)
        {
            return 0f;
        }

        // Height is left out, so a target 3 along X and 4 along Z away counts as 5 however high it
        // stands. SkillMgr times the hops of a chain with the same measure.
        return new Vector2(from.position.X - to.position.X, from.position.Z - to.position.Z).Length();
    }
}
