using System.Collections.Immutable;
using System.Numerics;
using System.Runtime.InteropServices;
using Tovrin.Engine;
using Tovrin.MsgHandle;

/// <summary>
/// The flying half of the path follower: a flyer goes straight to the target when nothing is in the way; otherwise
/// it first rises (or sinks) to a plane point, up on the sky layer or down on the ground, and follows a
/// navigation-mesh path on that plane; when no plane point works from where it is it probes twelve points around
/// itself, then tries to land under the target, and finally asks the server for help. On long legs it uses the
/// fly skill by itself after a delay.
/// </summary>
public partial class NavMeshController
{
    private readonly int m_TryFindCount = 3;
    private readonly float m_TryFindDistance = 3f;
    private readonly float m_TryRotateAngle = 90f;
    private const float FlyRayLength = 1000f;

    // What the flying-route rays hit, and what the straight line to the target may not pass through.
    private static readonly ImmutableArray<string> s_flyRayLayers = ["PointToObject", "PointToObject_Refl", "Terrain", "Building", "Default", "Fly"];
    private static readonly ImmutableArray<string> s_straightLayers = ["PointToObject", "PointToObject_Refl", "Terrain", "Building", "Default", "AirWall"];
    private static readonly ImmutableArray<string> s_landingLayers = ["Fly", "PointToObject", "PointToObject_Refl", "Terrain"];

    private Vector3 mUpPoint;
    private Vector3 mUpDir;
    private Ray m_Ray;
    private bool m_ReCalcStraightPathFlag;
    private bool m_IsNeedServerHelp = true;
    private bool m_CanUseFlySkill;
    private bool m_IsTryUseFlySkill;
    private float m_TryUseFlySkillTimer;

    /// <summary>The plane point of the take-off (or landing) phase; zero when none runs.</summary>
    public Vector3 upPoint => mUpPoint;

    /// <summary>The fly skill is to be used once the wait is over.</summary>
    public bool isTryUseFlySkill => m_IsTryUseFlySkill;

    /// <summary>The layer mask of the flying-route rays.</summary>
    public static int GetFlyRayCastMask() => Layers.Mask([.. s_flyRayLayers]);

    /// <summary>Whether ground on this layer may be landed on.</summary>
    public static bool CanWalkLayer(int layer) => layer >= 0 && (Layers.Mask([.. s_landingLayers]) & (1 << layer)) != 0;

    /// <summary>The length of a route: the sum of the distances between neighbours; 0 for fewer than two points.</summary>
    public static float GetPathDistance(List<Vector3>? list)
    {
        if (list is not { Count: > 1 })
        {
            return 0f;
        }

        float length = 0f;
        for (int i = 1; i < list.Count; i++)
        {
            length += Vector3.Distance(list[i - 1], list[i]);
        }

        return length;
    }

    /// <summary>Ends the take-off phase.</summary>
    public void ResetFlyUp()
    {
        mIsFlyUp = false;
        mUpPoint = Vector3.Zero;
        mUpDir = Vector3.Zero;
    }

    /// <summary>Plans for a flyer: straight, then sky or ground, then the probes, then a landing under the target, else help.</summary>
    public void CalculateFlyPath()
    {
        if (mEntity == null)
        {
            return;
        }

        m_CameraFollowDelayTimer = 0f;
        ResetFlyUp();
        var self = mEntity.position;
        if (CalculateStraightPath())
        {
            OnFindTheWayNotify(true, [self, mPosition]);
            m_CanUseFlySkill = CheckCanFlySkill();
            return;
        }

        if (CalcPath2VericalPlane(self, out var pathList, true, out var planPoint))
        {
            mIsFlyUp = true;
            mUpPoint = planPoint;
            mUpDir = Direction(self, planPoint);
            OnFindTheWayNotify(true, CollectionsMarshal.AsSpan(pathList));
            return;
        }

        if (CalcPath2RangePlane(self, out pathList) || CalcArrivedGroundPos(out pathList))
        {
            OnFindTheWayNotify(true, CollectionsMarshal.AsSpan(pathList));
            return;
        }

        if (mActionType != (int)EAIActionType.EAIAction_Attack && m_IsNeedServerHelp)
        {
            EntityMsgHandler.SendPathInvaidRequest(mPosition);
        }
    }

    /// <summary>Whether nothing stands in the straight line from half a metre above the flyer to the target.</summary>
    public bool CalculateStraightPath()
    {
        if (mEntity == null)
        {
            return false;
        }

        var from = mEntity.position + new Vector3(0f, 0.5f, 0f);
        float length = Vector3.Distance(from, mPosition) - 0.1f;
        if (length <= 0f)
        {
            return true;
        }

        return !Physics.Raycast(from, mPosition - from, out _, length, Layers.Mask([.. s_straightLayers]));
    }

    /// <summary>
    /// A route through a plane point straight above (the sky layer) or below (the ground) <paramref name="startPos"/>:
    /// a sky route of at least the sky path distance is taken at once; with both, the ground one when it is shorter
    /// than the sky one plus the allowed difference. Without take-off the route begins at the flyer.
    /// </summary>
    public bool CalcPath2VericalPlane(Vector3 startPos, out List<Vector3> pathList, bool needUp, out Vector3 planPoint)
    {
        pathList = [];
        planPoint = Vector3.Zero;
        if (mEntity == null)
        {
            return false;
        }

        var fly = FlyManager.GetInstance();
        List<Vector3>? sky = null;
        float skyLength = float.PositiveInfinity;
        var skyPoint = startPos;
        if (GetRayCastPoint2Fly(ref skyPoint) && PathFrom(skyPoint, needUp) is { } skyPath)
        {
            sky = skyPath;
            skyLength = GetPathDistance(skyPath);
            if (skyLength >= fly.FlySkyPathDistance)
            {
                pathList = sky;
                planPoint = skyPoint;
                return true;
            }
        }

        var groundPoint = startPos;
        if (GetRayCastPoint2Ground(ref groundPoint) && PathFrom(groundPoint, needUp) is { } groundPath
            && (sky == null || GetPathDistance(groundPath) < skyLength + fly.FlyPathDisDelta))
        {
            pathList = groundPath;
            planPoint = groundPoint;
            return true;
        }

        if (sky != null)
        {
            pathList = sky;
            planPoint = skyPoint;
            return true;
        }

        return false;
    }

    /// <summary>Probes three rings of four points (3, 6 and 9 m, turned from the flyer's facing) for a plane route.</summary>
    public bool CalcPath2RangePlane(Vector3 start, out List<Vector3> pathList)
    {
        pathList = [];
        if (mEntity == null)
        {
            return false;
        }

        var facing = mEntity.forward;
        for (int ring = 1; ring <= m_TryFindCount; ring++)
        {
            for (float angle = 0f; angle < 360f; angle += m_TryRotateAngle)
            {
                var turned = Vector3.Transform(facing, Mathematics.Euler(0f, angle, 0f));
                var candidate = start + (turned * (ring * m_TryFindDistance)) + new Vector3(0f, 1f, 0f);
                if (CalcPath2VericalPlane(candidate, out pathList, false, out _))
                {
                    return true;
                }
            }
        }

        pathList = [];
        return false;
    }

    /// <summary>A route to the ground under the target, then to the target itself.</summary>
    public bool CalcArrivedGroundPos(out List<Vector3> pathList)
    {
        pathList = [];
        if (mEntity == null)
        {
            return false;
        }

        var ground = mPosition + new Vector3(0f, 1f, 0f);
        if (!GetRayCastPoint2Ground(ref ground) || !CompletePath(mEntity.position, ground, out var corners))
        {
            return false;
        }

        pathList = [.. corners, mPosition];
        return true;
    }

    /// <summary>The sky-layer point straight above <paramref name="pos"/>, when it is the first thing hit and on the mesh.</summary>
    public bool GetRayCastPoint2Fly(ref Vector3 pos)
    {
        if (!CastFlyRay(pos, Vector3.UnitY, out var hit) || hit.Layer != LayerUtils.FlyLayer || Blocked(hit.Point))
        {
            return false;
        }

        pos = hit.Point;
        return true;
    }

    /// <summary>The ground point straight below <paramref name="pos"/>, when it may be landed on and is on the mesh.</summary>
    public bool GetRayCastPoint2Ground(ref Vector3 pos)
    {
        if (!CastFlyRay(pos, -Vector3.UnitY, out var hit) || !CanWalkLayer(hit.Layer) || Blocked(hit.Point))
        {
            return false;
        }

        pos = hit.Point;
        return true;
    }

    /// <summary>
    /// The take-off phase: moves the flyer towards its plane point until level with it within 0.1; true while it moved
    /// the flyer this frame. At the end the leg to the current corner starts and the straight line is tested again.
    /// </summary>
    public bool UpdateFlyUp(float deltaTime)
    {
        if (mUpPoint == Vector3.Zero || mUpDir == Vector3.Zero || mEntity?.moveModule is not { } move || !mEntity.isFlying)
        {
            return false;
        }

        var self = mEntity.position;
        float speed = move.movingSpeed;

        // Without a rising speed (no fly config) the phase could never end and the move never time out: it is over.
        if (MathF.Abs(self.Y - mUpPoint.Y) >= ArriveHeight && speed > 0f)
        {
            float remaining = Vector3.Distance(self, mUpPoint);
            float fraction = remaining > 0f ? Math.Min(1f, speed * deltaTime / remaining) : 1f;
            mEntity.MoveToPosition(Vector3.Lerp(self, mUpPoint, fraction), mUpDir, speed);
            return true;
        }

        ResetFlyUp();
        if (mPath != null && mPathIndex < mPath.Count)
        {
            mNextDir = Direction(self, mPath[mPathIndex]);
        }

        m_CanUseFlySkill = CheckCanFlySkill();
        m_ReCalcStraightPathFlag = true;
        return false;
    }

    /// <summary>Whether the leg to the current corner is long enough for the fly skill (which turns the camera to follow).</summary>
    public bool CheckCanFlySkill()
    {
        if (mEntity?.moveModule == null || !mEntity.isFlying || mPath == null || mPathIndex >= mPath.Count)
        {
            return false;
        }

        var self = mEntity.position;
        var corner = mPath[mPathIndex];
        float flat = Vector2.Distance(new Vector2(self.X, self.Z), new Vector2(corner.X, corner.Z));
        if (flat <= FlyManager.GetInstance().m_AutoFlySkillDistance)
        {
            return false;
        }

        var settings = SettingMgr.GetInstance();
        CameraControl.instance?.StartCameraFollow(0f, settings.camera_follow_stop_angle_fly, settings.camera_follow_speed_fly);
        return true;
    }

    /// <summary>Arms the fly skill now, as a re-test after a step does.</summary>
    public void StartFlySkill()
    {
        m_CanUseFlySkill = false;
        m_IsTryUseFlySkill = CheckCanFlySkill();
        m_TryUseFlySkillTimer = 0f;
    }

    /// <summary>Waits out the fly skill's delay, then uses it.</summary>
    public void UpdatgeFlySkill(float deltaTime)
    {
        if (!m_IsTryUseFlySkill)
        {
            return;
        }

        m_TryUseFlySkillTimer += deltaTime;
        if (m_TryUseFlySkillTimer > FlyManager.GetInstance().m_FlySkillUseDelayTime)
        {
            m_TryUseFlySkillTimer = 0f;
            m_IsTryUseFlySkill = false;
            DelayUseFlySkill();
        }
    }

    public void DelayUseFlySkill()
    {
        if (mEntity is { isFlying: true, moveModule: { } move })
        {
            move.UseSkillFly(false);
        }
    }

    // The re-plan after a corner or a take-off: a clear straight line replaces the route and ends this frame's step.
    private bool ReplanStraight()
    {
        if (!m_ReCalcStraightPathFlag || mEntity is not { isFlying: true })
        {
            return false;
        }

        m_ReCalcStraightPathFlag = false;
        if (CalculateStraightPath())
        {
            ResetFlyUp();
            OnFindTheWayNotify(true, [mEntity.position, mPosition]);
            m_CanUseFlySkill = CheckCanFlySkill();
            return true;
        }

        m_CanUseFlySkill = CheckCanFlySkill();
        return false;
    }

    private void ArmFlySkill()
    {
        if (m_CanUseFlySkill)
        {
            StartFlySkill();
        }
    }

    // A complete navigation-mesh path from a plane point to the target, beginning at the flyer when it does not take off.
    private List<Vector3>? PathFrom(Vector3 planePoint, bool needUp)
    {
        if (!CompletePath(planePoint, mPosition, out var corners))
        {
            return null;
        }

        var list = new List<Vector3>(corners.Length + 2);
        if (!needUp)
        {
            var self = mEntity!.position;
            var level = new Vector3(planePoint.X, self.Y, planePoint.Z);
            list.Add(self);
            if (level != self)
            {
                list.Add(level);
            }
        }

        list.AddRange(corners);
        return list;
    }

    private bool CompletePath(Vector3 from, Vector3 to, out Vector3[] corners)
    {
        corners = [];
        if (mEntity == null || !NavMesh.CalculatePath(from, to, mEntity.pathLayer, m_NavPath) || m_NavPath.Status != NavMeshPathStatus.PathComplete)
        {
            return false;
        }

        corners = m_NavPath.Corners;
        return true;
    }

    private bool CastFlyRay(Vector3 pos, Vector3 direction, out RaycastHit hit)
    {
        m_Ray = new Ray(pos + new Vector3(0f, 1f, 0f), direction);
        return Physics.Raycast(m_Ray, out hit, FlyRayLength, GetFlyRayCastMask());
    }

    private bool Blocked(Vector3 point) => NavMeshManager.GetInstance().IsBlock(point, mEntity?.pathLayer ?? 0);
}
