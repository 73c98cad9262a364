/*
 * Turns swipes, pinches and preset requests into a pitch, a yaw and a distance, from which
 * LateUpdate places the camera around the pivot. StartSimpleCamera needs a live pivot and a filled
 * preset list; it either sets targets and durations for a glide (mUpdateLearp) or jumps to them.
 * Swipes change the current angles directly. Each path ends in mUpdatePos, which LateUpdate clears
 * once it has moved the camera. Awake subscribes to the joystick's recogniser, and OnDestroy lets
 * go of it.
 */
using System.Numerics;
using Tovrin.Engine;

/// <summary>
/// The camera of a 3D preview behind a panel: it orbits a model's pivot, turns with swipes and steps through presets
/// on pinches (or the wheel) or when asked. While it is on, the world camera's shadows and the blob shadows are off
/// and its own post-processing takes the graphics switches' current profile.
/// </summary>
public sealed class SimpleCamera : Component
{
    public List<CameraInfo> mCameraInfos = [];
    public Transform? trans;
    public float mStartY;
    public float mEndY;
    public float mDistanceSpeed = 8f;
    public float mAngleSpeed = 180f;
    public Transform? mPivot;

    /// <summary>The camera's post-processing, when it has one.</summary>
    public PostProcessingBehaviour? mPostBehaviour;
    public float mTargetRotationX = 30f;
    public float mTargetRotationY = 45f;
    public float mTargetDistance = 8f;
    public float mRotationX = 30f;
    public float mRotationY = 45f;
    public float mDistance = 8f;
    public Transform? mTmpRotation;
    public bool mUpdateLearp;
    public bool mUpdatePos;
    public int mIndex;
    public float mStartTime;
    public float mAngleXUseTime;
    public float mAngleYUseTime;
    public float mDistanceUseTime;
    public bool mSwipe;
    public float m_Screen_Reciprocal = 1f;
    public float mRotationX_Min = 5f;
    public float mRotationX_Max = 75f;
    public float mPinchThreshold = 50f;
    public bool mDisableRotationX = true;
    public bool mEnablePinching = true;
    public float mPichValue;

    [NotCloned]
    private GestureRecognizer? m_Gesture;

    /// <summary>One preset: distance, pitch, and yaw relative to the model (0 looks at its front).</summary>
    public sealed class CameraInfo
    {
        public float distance;
        public float target_x;
        public float target_y;
    }

    private Transform Trans => trans ??= Transform;

    public void InitCameraInfo(float start_y, float end_y, float angle_speed, float distance_speed) =>
        (mStartY, mEndY, mAngleSpeed, mDistanceSpeed) = (start_y, end_y, angle_speed, distance_speed);

    public void AddCameraInfo(CameraInfo? info)
    {
        // CameraInfo has no equality of its own, so this refuses the same object twice but keeps
        // two presets with equal numbers.
        if (info is not null && !mCameraInfos.Contains(info))
        {
            mCameraInfos.Add(info);
        }
    }

    public void ResetCamera()
    {
        mIndex = 0;
        mCameraInfos.Clear();
    }

    public int GetCurIndex() => mIndex;

    public void SetTargetPivot(Transform? tran)
    {
        // Angles and distance stay; the next LateUpdate with a live pivot moves the camera round
        // the new one.
        mPivot = tran;
        mUpdatePos = true;
    }

    /// <summary>Moves to a preset, smoothly or at once; with <paramref name="move_distance"/> the yaw stays and only pitch and distance change.</summary>
    public void StartSimpleCamera(int index, bool smooth, bool move_distance)
    {
        if (!mPivot.IsAlive() || index < 0 || index >= mCameraInfos.Count)
        {
            return;
        }

        // Starts from the angles the camera really shows, so a request in mid-glide carries on
        // from there.
        var euler = Trans.EulerAngles;
        (mRotationX, mRotationY) = (euler.X, euler.Y);
        var info = mCameraInfos[index];
        mIndex = index;
        mTargetRotationX = info.target_x;
        mTargetDistance = info.distance;
        // The half turn puts the camera before the model, looking back at it: a model yaw of 30
        // with target_y 0 gives 210, which HalfTurn makes -150.
        mTargetRotationY = move_distance ? mRotationY : info.target_y + mPivot.EulerAngles.Y + 180f;

        mRotationX = HalfTurn(mRotationX);
        mRotationY = HalfTurn(mRotationY);
        mTargetRotationX = HalfTurn(mTargetRotationX);
        mTargetRotationY = HalfTurn(mTargetRotationY);
        // Takes the shorter way round: from 170 to -170 the gap is 340, so the target becomes 190
        // and the camera turns 20 degrees.
        if (MathF.Abs(mTargetRotationY - mRotationY) > 180f)
        {
            mTargetRotationY += mTargetRotationY > mRotationY ? -360f : 360f;
        }

        // A yaw gap below mStartY is ignored; a larger one stops mEndY short of the preset, so
        // with mEndY 10 a turn from 0 to 90 ends at 80.
        if (MathF.Abs(mTargetRotationY - mRotationY) < mStartY)
        {
            mTargetRotationY = mRotationY;
        }
        else
        {
            mTargetRotationY += mTargetRotationY > mRotationY ? -mEndY : mEndY;
        }

        if (smooth)
        {
            mStartTime = Time.GameTime;
            // Time is gap over speed: 90 degrees at 180 a second take 0.5 s. The speeds must be
            // above zero, as a gap over zero gives an endless time and the glide would not finish.
            mAngleXUseTime = MathF.Abs(mTargetRotationX - mRotationX) / mAngleSpeed;
            mAngleYUseTime = MathF.Abs(mTargetRotationY - mRotationY) / mAngleSpeed;
            mDistanceUseTime = MathF.Abs(mTargetDistance - mDistance) / mDistanceSpeed;
            mUpdateLearp = true;
        }
        else
        {
            (mRotationX, mRotationY, mDistance) = (mTargetRotationX, mTargetRotationY, mTargetDistance);
            mUpdateLearp = false;
            mUpdatePos = true;
        }
    }

    /// <summary>Steps through the presets, keeping the yaw; at either end the index stops there and nothing moves.</summary>
    public void MoveIndex(int n)
    {
        var index = mIndex + n;
        if (index < 0)
        {
            mIndex = 0;
            return;
        }

        if (index >= mCameraInfos.Count)
        {
            mIndex = Math.Max(0, mCameraInfos.Count - 1);
            return;
        }

        StartSimpleCamera(index, true, true);
    }

    public void OnSwipeStart(bool overUi) => mSwipe = !overUi;

    /// <summary>A swipe step in pixels: a drag over the full screen height counts 100.</summary>
    public void OnSwipe(Vector2 swipe)
    {
        // mSwipe was decided at the start, so a drag begun over a panel is ignored to its end,
        // even once it leaves the panel.
        if (!mSwipe)
        {
            return;
        }

        var v = swipe * m_Screen_Reciprocal * 100f;
        var vertical = mDisableRotationX ? 0f : v.Y;
        // Only the larger axis acts. With pitch disabled, vertical is 0 and a steep drag still
        // turns the yaw by its sideways part: 108 pixels on a screen 1080 high give 10 degrees.
        if (MathF.Abs(v.X) > MathF.Abs(vertical))
        {
            mRotationY += v.X;
        }
        else
        {
            mRotationX -= vertical;
        }

        // These limits bind swipes only: a preset's pitch is taken as given until the next swipe
        // clamps it.
        mRotationX = Math.Clamp(mRotationX, mRotationX_Min, mRotationX_Max);
        mUpdatePos = true;
    }

    public void OnSwipeEnd()
    {
        mSwipe = false;
        // Rearms pinching, which a step by pinch switched off; the next line drops any half-made
        // pinch.
        mEnablePinching = true;
        mPichValue = 0f;
    }

    /// <summary>Fingers closing: past the threshold, the next preset, once per gesture.</summary>
    public void OnPinchIn(float delta, bool overUi = false)
    {
        if (!mEnablePinching || overUi)
        {
            return;
        }

        // Both pinch directions share this sum, so opening the fingers takes back what closing
        // added. At a threshold of 50, changes of 30 and 25 reach 55 and step once.
        mPichValue += delta;
        if (mPichValue > 0f && mPichValue > mPinchThreshold)
        {
            mPichValue = 0f;
            mEnablePinching = false;
            MoveIndex(1);
        }
    }

    /// <summary>Fingers opening: past the threshold, the previous preset, once per gesture.</summary>
    public void OnPinchOut(float delta, bool overUi = false)
    {
        if (!mEnablePinching || overUi)
        {
            return;
        }

        mPichValue -= delta;
        if (mPichValue < 0f && mPichValue < -mPinchThreshold)
        {
            MoveIndex(-1);
            mEnablePinching = false;
            mPichValue = 0f;
        }
    }

    protected override void Awake()
    {
        // Read once here; the fallback of 1 avoids dividing by a zero height.
        m_Screen_Reciprocal = Screen.Height > 0 ? 1f / Screen.Height : 1f;
        var tmp = new SceneObject("tmp_rotation");
        tmp.Transform.SetParent(Transform, false);
        tmp.Transform.LocalPosition = Vector3.Zero;
        mTmpRotation = tmp.Transform;
        Subscribe(CustomManager.GetInstance().CustomJoystickInput?.gesture);
    }

    /// <summary>Listens to <paramref name="gesture"/>'s swipes and pinches (the wheel pinches too) instead of the last recogniser's.</summary>
    public void Subscribe(GestureRecognizer? gesture)
    {
        if (m_Gesture is { } old)
        {
            old.SwipeStart -= OnGestureSwipeStart;
            old.Swipe -= OnGestureSwipe;
            old.SwipeEnd -= OnGestureSwipeEnd;
            old.Pinch -= OnGesturePinch;
        }

        m_Gesture = gesture;
        if (gesture is null)
        {
            return;
        }

        gesture.SwipeStart += OnGestureSwipeStart;
        gesture.Swipe += OnGestureSwipe;
        gesture.SwipeEnd += OnGestureSwipeEnd;
        gesture.Pinch += OnGesturePinch;
    }

    protected override void OnEnable()
    {
        CameraControl.instance?.EnableShadowRender(false);
        SimpleShadowMgr.ShowShadow(false);
        if (!mPostBehaviour.IsAlive())
        {
            return;
        }

        var profile = GraphicToggleSetting.instance?.GetCurProfile();
        mPostBehaviour.Profile = profile;
        mPostBehaviour.Enabled = profile is not null;
    }

    protected override void OnDisable()
    {
        CameraControl.instance?.EnableShadowRender(true);
        SimpleShadowMgr.ShowShadow(true);
        if (mPostBehaviour.IsAlive())
        {
            mPostBehaviour.Profile = null;
            mPostBehaviour.Enabled = false;
        }
    }

    protected override void OnDestroy() => Subscribe(null);

    protected override void LateUpdate()
    {
        if (!mPivot.IsAlive())
        {
            return;
        }

        if (mUpdateLearp)
        {
            var e = Time.GameTime - mStartTime;
            var fx = Factor(e, mAngleXUseTime);
            var fy = Factor(e, mAngleYUseTime);
            var fd = Factor(e, mDistanceUseTime);
            // Each frame takes a share of the gap still left, not of the whole: for 90 degrees
            // over 0.5 s, frames at 0.1 and 0.2 s leave 72, then 43.2. The motion depends on the
            // frame rate, but a share of 1 lands on the target.
            mRotationX += (mTargetRotationX - mRotationX) * fx;
            mRotationY += (mTargetRotationY - mRotationY) * fy;
            mDistance += (mTargetDistance - mDistance) * fd;
            mUpdatePos = true;
            mUpdateLearp = !(fx >= 1f && fy >= 1f && fd >= 1f);
        }

        if (mUpdatePos && mTmpRotation.IsAlive())
        {
            // The helper takes the pitch and yaw so that its forward gives the view direction; the
            // camera then stands mDistance back from the pivot along it.
            mTmpRotation.Rotation = Mathematics.Euler(mRotationX, mRotationY, 0f);
            var d = Vector3.Normalize(-mTmpRotation.Forward);
            Trans.Position = mPivot.Position + (d * mDistance);
            Trans.LookAt(mPivot.Position, Vector3.UnitY);
            mUpdatePos = false;
        }
    }

    private static bool OverUI(Vector2 position) => PanelCoreManager.GetInstance().IsSwipeOverUI(position) || PanelCoreManager.GetInstance().isOverUI;

    private void OnGestureSwipeStart(int finger, Vector2 position) => OnSwipeStart(OverUI(position));

    private void OnGestureSwipe(int finger, Vector2 position, Vector2 delta) => OnSwipe(delta);

    private void OnGestureSwipeEnd(int finger, Vector2 position) => OnSwipeEnd();

    // The recogniser reports a pinch as the change of the fingers' distance, positive when they part.
    private void OnGesturePinch(float change)
    {
        // A pinch event brings no position to test, so the panel manager's own flag is read.
        var overUi = PanelCoreManager.GetInstance().isSwipeOverUI;
        if (change < 0f)
        {
            OnPinchIn(-change, overUi);
        }
        else if (change > 0f)
        {
            OnPinchOut(change, overUi);
        }
    }

    /// <summary>
    /// A zero duration (no gap to close) counts as done at once, which also avoids a division by
    /// zero.
    /// </summary>
    private static float Factor(float elapsed, float duration) => duration > 0f ? MathF.Min(1f, elapsed / duration) : 1f;

    /// <summary>
    /// Brings an angle into -180 to 180: 350 becomes -10 and -200 becomes 160, while 180 and -180
    /// stay as they are.
    /// </summary>
    private static float HalfTurn(float angle)
    {
        angle %= 360f;
        return angle > 180f ? angle - 360f : angle < -180f ? angle + 360f : angle;
    }
}
