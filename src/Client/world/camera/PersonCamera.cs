/*
 * Places a camera around a target from three inputs: the yaw and pitch in mouseX and mouseY, the
 * wanted distance, and a named state. ChangeState picks the goal state, while SetRotation and
 * SetDistance change the angles and distance. LateUpdate then glides the current state toward the
 * goal, takes a direction from the TargetLookAt pivot, shortens the distance at walls and moves
 * the camera. The pivot is turned after that, so new angles show in the next frame's placement.
 * Awake must have run first, since it creates the pivot and both states.
 */
using System.Numerics;
using Tovrin.Engine;

/// <summary>
/// A state-driven third-person camera a scene may carry: it follows its target's position smoothly, keeps out of
/// walls on its culling layers, and looks at the target or at a look-at target. Nothing in the game calls it; the
/// engine runs it when a scene holds it.
/// </summary>
public sealed partial class PersonCamera : Component
{
    private static readonly Owned<PersonCamera?> s_instance = SceneStatics.Own<PersonCamera?>(null);

    public Transform? lockTarget;
    public float mouseX;
    public float mouseY;
    public float distance = 5f;
    public float X_MouseSensitivity = 3f;
    public float Y_MouseSensitivity = 3f;
    public float S_MouseSensitivity = 0.05f;
    /// <summary>
    /// Share of the remaining gap closed on each StateStep call, not scaled by frame time.
    /// </summary>
    public float SmoothBetweenState = 0.05f;
    public float SmoothCameraRotation = 12f;
    public float SmoothFollow = 10f;
    public float Y_MinLimit = -40f;
    public float Y_MaxLimit = 80f;
    public float cullingHeight = 1f;
    public int cullingLayer = 1;
    public bool isCollider;
    public bool isLerpCamera;
    public ECameraView mCameraView = ECameraView.LockView;
    public bool lockCamera;
    public Transform? target;
    /// <summary>
    /// The followed point, which trails the target; LateUpdate eases it and SetCameraInfo sets it
    /// at once.
    /// </summary>
    public Vector3 targetPos;
    public PersonCameraListData? CameraStateList;
    public int index;
    public Transform? TargetLookAt;
    public PersonCameraState? currentState;
    /// <summary>
    /// The goal that currentState glides to. Both are working copies, so the glide does not alter
    /// the entries in CameraStateList.
    /// </summary>
    public PersonCameraState? lerpState;
    public float targetHeight;
    public Camera? mainCamera;
    /// <summary>
    /// The distance used for this frame only. StateStep resets it from distance and a wall may
    /// shorten it, so the camera moves back out once the wall is gone.
    /// </summary>
    public float tempDistance;

    public delegate void CameraExtraMovementDelegate(PersonCamera camera);

    /// <summary>
    /// Inside this class the nested type hides the top-level enum of the same name.
    /// </summary>
    public enum ECameraView
    {
        FreeView = 1,
        LockView = 2,
    }

    public CameraExtraMovementDelegate? cameraExtraMovement;

    /// <summary>The scene's third-person camera, found on first use and kept across scene loads.</summary>
    public static PersonCamera? instance
    {
        get
        {
            // A destroyed camera fails this test, so the scene is searched again; while none is
            // found, each read repeats the search.
            if (!s_instance.Value.IsAlive())
            {
                s_instance.Value = Scene.Roots.Select(static r => r.GetComponentInChildren<PersonCamera>(true)).FirstOrDefault(static c => c is not null);
                if (s_instance.Value is { } found)
                {
                    SceneObject.MarkPersistent(found.Owner);
                }
            }

            return s_instance.Value;
        }
    }

    /// <summary>While a finger is on the joystick, zooms are ignored.</summary>
    [OwnedBy<SceneStatics>(false)] public static partial bool IsOnJoystickGUI { get; set; }

    public ECameraView cameraView
    {
        get => mCameraView;
        set
        {
            mCameraView = value;
            // Entering the lock view starts the glide of angles and distance to the goal state.
            // Switching to the free view does not stop a glide already running; a drag does.
            if (value == ECameraView.LockView)
            {
                isLerpCamera = true;
            }
        }
    }

    public bool isLockCamera { get => lockCamera; set => lockCamera = value; }

    public bool EnableCamera
    {
        set
        {
            if (Owner.ActiveSelf != value)
            {
                Owner.SetActive(value);
            }
        }
    }

    /// <summary>The first state of that exact name, else the first entry, becomes the target (and, not smooth, the current one).</summary>
    public void ChangeState(string stateName, bool hasSmooth)
    {
        var states = CameraStateList?.tpCameraStates;
        if (states is not { Count: > 0 })
        {
            return;
        }

        var state = states.Find(s => s.Name == stateName) ?? states[0];
        lerpState ??= new PersonCameraState("lerp");
        currentState ??= new PersonCameraState(string.Empty);
        PersonCameraMethods.CopyState(lerpState, state);
        // Without smoothing both copies match, so StateStep has nothing left to glide. The angles
        // and distance are not touched here; they follow the goal only while isLerpCamera is set.
        if (!hasSmooth)
        {
            PersonCameraMethods.CopyState(currentState, state);
        }

        if (mainCamera is { } camera && state.fieldOfView is > 0f and < 180f)
        {
            camera.FieldOfView = state.fieldOfView;
        }

        index = states.IndexOf(state);
    }

    /// <summary>A zoom: one ladder step in the lock view, else the distance moves by the sensitivity within the state's limits.</summary>
    public void SetDistance(float value)
    {
        // A NaN or infinite zoom is dropped because it would spoil the stored distance for later
        // frames.
        if (IsOnJoystickGUI || currentState is null || !float.IsFinite(value))
        {
            return;
        }

        if (mCameraView == ECameraView.LockView)
        {
            (distance, mouseX, mouseY) = currentState.Ladder.Step(value, distance, mouseX, mouseY, currentState.minDistance, currentState.maxDistance);
            return;
        }

        // Math.Clamp throws when the lower bound exceeds the upper, so the upper is raised to at
        // least the minimum. A positive value moves closer: distance 5 with value 20 and
        // sensitivity 0.05 gives 4, if the limits allow it.
        var (lo, hi) = (currentState.minDistance, MathF.Max(currentState.minDistance, currentState.maxDistance));
        distance = Math.Clamp(distance - (S_MouseSensitivity * value), lo, hi);
    }

    /// <summary>A drag: in the free view the larger axis turns the camera (a tie turns the pitch); ignored in the lock view.</summary>
    public void SetRotation(float x, float y)
    {
        if (mCameraView == ECameraView.LockView)
        {
            return;
        }

        // A running glide would pull the angles back toward the state, so a drag ends it.
        isLerpCamera = false;
        // With the default sensitivity of 3, a drag of (2, -1) adds 6 to the yaw and leaves the
        // pitch alone.
        if (MathF.Abs(x) > MathF.Abs(y))
        {
            mouseX += x * X_MouseSensitivity;
        }
        else
        {
            mouseY -= y * Y_MouseSensitivity;
        }

        mouseY = PersonCameraHelper.ClampAngle(mouseY, Y_MinLimit, Y_MaxLimit);
    }

    /// <summary>Places the camera at once, behind the target at the state's height and distance.</summary>
    public void SetCameraInfo()
    {
        if (!TargetLookAt.IsAlive() || currentState is null || lerpState is null)
        {
            return;
        }

        var d = StateStep();
        if (!target.IsAlive())
        {
            return;
        }

        var p = target.Position + new Vector3(0f, targetHeight, 0f);
        if (isCollider && Physics.Raycast(p, d, out var hit, distance, cullingLayer))
        {
            // A near wall pulls the look height toward cullingHeight. With distance 5, minimum 1
            // and a hit at 3.2, the share is (3.2 - 0.2 - 1) / 4 = 0.5, so a height of 2 and a
            // culling height of 1 give 1.5.
            targetHeight = Lerp(cullingHeight, targetHeight, Mathematics.Clamp01((hit.Distance - 0.2f - currentState.minDistance) / (distance - currentState.minDistance)));
            p = target.Position + new Vector3(0f, targetHeight, 0f);
        }

        // The follow point jumps along, so the next LateUpdate does not glide in from an old
        // place.
        targetPos = target.Position;
        Transform.Position = p + (d * distance);
        LookToward(p, 1f);
    }

    /// <summary>Copies the scene's "DummyCamera" placement and view, and switches the dummy off.</summary>
    public void CopyDummySetting()
    {
        if (SceneObject.Find("DummyCamera") is not { } dummy || dummy.GetComponent<Camera>() is not { } camera || mainCamera is null)
        {
            return;
        }

        camera.Enabled = false;
        dummy.SetActive(false);
        Transform.LocalPosition = dummy.Transform.LocalPosition;
        Transform.LocalEulerAngles = dummy.Transform.LocalEulerAngles;
        mainCamera.FieldOfView = camera.FieldOfView;
    }

    protected override void Awake()
    {
        // The first camera to wake keeps the slot; a later one does not replace it.
        s_instance.Value ??= this;
        lerpState ??= new PersonCameraState("lerp");
        currentState ??= new PersonCameraState(string.Empty);
        CameraStateList ??= new PersonCameraListData();
        mainCamera = Owner.GetComponentInChildren<Camera>();
        // The pivot is its own object because its rotation supplies the camera's direction while
        // the camera itself may look elsewhere.
        var pivot = new SceneObject("targetLookAt");
        pivot.Transform.Position = Vector3.One;
        SceneObject.MarkPersistent(pivot);
        TargetLookAt = pivot.Transform;
        SceneObject.MarkPersistent(Owner);
        // Comes last because it fills both states and sets the view of mainCamera, which must be
        // found by then.
        ChangeState("Normal", false);
    }

    protected override void LateUpdate()
    {
        if (!TargetLookAt.IsAlive() || currentState is null || lerpState is null)
        {
            return;
        }

        var dt = Time.DeltaTime;
        if (isLerpCamera)
        {
            // The remainder lies within one turn, so a single shift brings it to -180..180. A yaw
            // of 350 becomes -10, and easing to a goal of 0 crosses 10 degrees rather than 350.
            mouseX %= 360f;
            mouseX += mouseX > 180f ? -360f : mouseX < -180f ? 360f : 0f;
            mouseX = Lerp(mouseX, lerpState.mouseX, dt);
            mouseY = Lerp(mouseY, lerpState.mouseY, dt);
            distance = Lerp(distance, lerpState.distance, dt);
            // Only the yaw gap decides when the glide ends; pitch and distance then stay where
            // they have got to.
            isLerpCamera = MathF.Abs(mouseX - lerpState.mouseX) > 0.1f;
        }

        var d = StateStep();
        if (!target.IsAlive())
        {
            return;
        }

        targetPos = Mathematics.Slerp(targetPos, target.Position, SmoothFollow * dt);
        var p = targetPos + new Vector3(0f, targetHeight, 0f);
        if (isCollider)
        {
            // Requiring more than the minimum distance keeps the divisor below positive.
            if (Physics.Raycast(p, d, out var hit, distance, cullingLayer) && distance > currentState.minDistance)
            {
                targetHeight = Lerp(cullingHeight, targetHeight, Mathematics.Clamp01((hit.Distance - 0.5f - currentState.minDistance) / (distance - currentState.minDistance)));
                p = target.Position + new Vector3(0f, targetHeight, 0f);
            }

            // The second ray starts from the look point as the first may have moved it, and
            // reaches 0.2 further to notice a wall just behind the camera. A hit at 3 places the
            // camera at 2.5.
            if (Physics.Raycast(p, d, out var near, distance + 0.2f, cullingLayer))
            {
                tempDistance = near.Distance - 0.5f;
            }
        }

        Transform.Position = p + (d * tempDistance);
        LookToward(p, dt * 3.5f);
        TargetLookAt.Position = p;
        TargetLookAt.Rotation = Mathematics.Slerp(TargetLookAt.Rotation, Mathematics.Euler(mouseY, mouseX, 0f), SmoothCameraRotation * dt);
        if (mainCamera is { } camera && currentState.fieldOfView is > 0f and < 180f && camera.FieldOfView != currentState.fieldOfView)
        {
            camera.FieldOfView = currentState.fieldOfView;
        }

        // Runs after placement and view are set, so a handler sees the finished frame and can
        // still adjust it.
        cameraExtraMovement?.Invoke(this);
    }

    protected override void OnDestroy()
    {
        // A second camera being destroyed must not clear the slot of the registered one.
        if (ReferenceEquals(s_instance.Value, this))
        {
            s_instance.Value = null;
        }
    }

    /// <summary>The state glide of the frame; answers the direction from the look point to the camera.</summary>
    private Vector3 StateStep()
    {
        // Callers must have checked the pivot and both states for null. Resetting the height from
        // the state each time keeps the lowering at walls from adding up over frames.
        PersonCameraMethods.Slerp(currentState!, lerpState!, SmoothBetweenState);
        targetHeight = currentState!.Height;
        var pivot = TargetLookAt!;
        var d = (pivot.Forward * currentState.forward) + (pivot.Right * currentState.right);
        // Normalizing makes the distance the true length from look point to camera, whatever the
        // side offset. A zero vector has no direction and would give NaN, so a fixed axis stands
        // in.
        d = d.LengthSquared() > 0f ? Vector3.Normalize(d) : -Vector3.UnitZ;
        tempDistance = distance;
        return d;
    }

    /// <summary>
    /// A live lockTarget wins and is turned to by share t; otherwise the camera faces p at once and
    /// t is unused. Equal positions are skipped because they give no direction to look in.
    /// </summary>
    private void LookToward(Vector3 p, float t)
    {
        if (lockTarget.IsAlive() && lockTarget.Position != Transform.Position)
        {
            Transform.Rotation = Mathematics.Slerp(Transform.Rotation, Mathematics.LookRotation(lockTarget.Position - Transform.Position), t);
        }
        else if (p != Transform.Position)
        {
            Transform.LookAt(p, Vector3.UnitY);
        }
    }

    /// <summary>
    /// The share is clamped, so a frame longer than a second lands on the goal instead of
    /// overshooting.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + ((b - a) * Mathematics.Clamp01(t));
}
