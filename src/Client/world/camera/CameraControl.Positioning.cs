using System.Numerics;
using Tovrin.Engine;

/// <summary>The rig's per-frame placing: the turn toward a goal, the follow, the state glide, obstacles and the look.</summary>
public partial class CameraControl
{
    /// <summary>The turn toward <see cref="m_CameraToQuaternion"/> and <see cref="turnToDistance"/>; ends within 2.5° of the goal.</summary>
    public void UpdateLerpCamera(float dt)
    {
        viewDis = float.Lerp(viewDis, turnToDistance, Mathematics.Clamp01(dt));
        if (TurnTowardGoal(dt))
        {
            isCanLerpCamera = false;
            m_IsCameraFollow = false;
        }

        SetColliderLength(viewDis);
    }

    /// <summary>The follow's turn toward the walking heading; only the follow ends on arrival.</summary>
    public void UpdateCameraFollow(float dt)
    {
        if (TurnTowardGoal(dt))
        {
            m_IsCameraFollow = false;
        }

        SetColliderLength(viewDis);
    }

    /// <summary>Yaw and pitch from a rotation; the yaw in [-180, 180].</summary>
    public void UpdateMouseXYAngle(Quaternion q)
    {
        var euler = Mathematics.ToEuler(q);
        zoomAngleX = WrapYaw(euler.Y);
        zoomAngleY = euler.X;
    }

    /// <summary>Whether anything could move this frame: the pivot is off its goal or the camera off its distance.</summary>
    public bool IsNeedUpdate()
    {
        if (!targetLookAtTrans.IsAlive() || !targetTrans.IsAlive() || !m_Trans.IsAlive())
        {
            return true;
        }

        if (Mathematics.Angle(targetLookAtTrans.Rotation, m_CameraTargetQuaternion) != 0f)
        {
            return true;
        }

        return MathF.Abs(Vector3.Distance(targetTrans.Position, m_Trans.Position) - (viewDis + m_ViewDisOffset)) > 0.0001f;
    }

    /// <summary>
    /// Places the rig: the state glide, the pivot's rotation (at once when forced, else smoothed), the direction
    /// behind and right of the pivot, and, with collision on and the move not forced, the look point lowered and the
    /// distance shortened by what stands between. The rig then looks at the point.
    /// </summary>
    public void UpdateCameraPos(bool isForceMove, float dt)
    {
        StepStateTransition();
        var state = curCameraStateInfo;
        targetHeight = state.m_Height;
        if (!targetLookAtTrans.IsAlive() || !m_Trans.IsAlive())
        {
            return;
        }

        Quaternion rotation;
        if (isForceMove)
        {
            rotation = m_CameraTargetQuaternion;
        }
        else if (!IsNeedUpdate())
        {
            return;
        }
        else if (isCanLerpCamera || m_IsCameraFollow)
        {
            rotation = m_CameraTargetQuaternion;
        }
        else
        {
            // Smoothed from the pivot, which carries the camera's yaw and pitch; the rig itself looks past the
            // shoulder offset, so smoothing from its rotation would never settle.
            rotation = Mathematics.Slerp(targetLookAtTrans.Rotation, m_CameraTargetQuaternion, SmoothCameraRotation * dt);
        }

        targetLookAtTrans.Rotation = rotation;
        var d = (targetLookAtTrans.Forward * state.m_Forward) + (targetLookAtTrans.Right * state.m_RightVal);
        d = d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : -targetLookAtTrans.Forward;
        m_TempDis = viewDis;
        if (!targetTrans.IsAlive())
        {
            return;
        }

        var p = targetTrans.Position + new Vector3(0f, targetHeight, 0f);
        targetPosition = p;
        if (isCollider && !isForceMove)
        {
            if (Physics.Raycast(p, d, out var first, viewDis, cullingLayer))
            {
                var minDis = state.m_MinDis;
                var span = viewDis - minDis;
                var share = span > 0f ? Mathematics.Clamp01((first.Distance - 0.5f - minDis) / span) : 0f;
                targetHeight = float.Lerp(cullingH, targetHeight, share);
                p = targetTrans.Position + new Vector3(0f, targetHeight, 0f);
            }

            if (Physics.Raycast(p, d, out var second, viewDis + 0.2f, cullingLayer))
            {
                m_TempDis = second.Distance - 0.25f;
            }
        }

        var distance = m_TempDis + m_ViewDisOffset;
        m_Trans.Position = p + (d * distance);
        m_Trans.LookAt(p, Vector3.UnitY);

        // The occluder volume reaches the look point whatever set the distance (a state, a pulse, an obstacle).
        if (curCameraCollider.IsAlive() && MathF.Abs(curCameraCollider.m_Distance - distance) > 0.01f)
        {
            curCameraCollider.SetColliderSize(distance);
        }
    }

    /// <summary>Shows or hides the main camera.</summary>
    public void SetCameraActive(bool active)
    {
        if (m_MainCamera.IsAlive())
        {
            m_MainCamera.Enabled = active;
        }
    }

    /// <summary>
    /// Closes (false) or opens (true) what the main camera draws: closed draws nothing (a loading scene, a
    /// full-screen panel); opened gives the closed camera back the mask it had. A camera that came after the
    /// closing (the next scene's) was never closed and keeps its own mask.
    /// </summary>
    public static void SetCameraCullingMask(bool open)
    {
        var camera = mainCamera;
        if (!open)
        {
            if (camera is not null && !ReferenceEquals(camera, s_closed.Value))
            {
                Reopen();
                s_closed.Value = camera;
                s_savedMask.Value = camera.CullingMask;
                camera.CullingMask = 0;
            }

            return;
        }

        Reopen();
    }

    /// <summary>True while the main camera draws nothing because it was closed.</summary>
    public static bool isCullingClosed => s_closed.Value.IsAlive() && ReferenceEquals(s_closed.Value, mainCamera);

    /// <summary>Around a full-screen film: the rig's camera and the engine's main camera draw nothing until opened.</summary>
    public void CloseCameraCullingMask()
    {
        if (!m_MainCamera.IsAlive())
        {
            return;
        }

        cullMask = m_MainCamera.CullingMask;
        m_MainCamera.CullingMask = 0;
        if (Camera.Main is { } main)
        {
            main.CullingMask = 0;
        }
    }

    public void OpenCameraCullingMask()
    {
        if (!m_MainCamera.IsAlive())
        {
            return;
        }

        m_MainCamera.CullingMask = cullMask;
        if (Camera.Main is { } main)
        {
            main.CullingMask = cullMask;
        }
    }

    public void SetCameraFarClipPlane(float far)
    {
        if (m_MainCamera.IsAlive() && float.IsFinite(far) && far > m_MainCamera.NearClipPlane)
        {
            m_MainCamera.FarClipPlane = far;
        }
    }

    /// <summary>
    /// A scene brought its own camera: the rig takes its view (clipping, clear, background and, while nothing is
    /// followed, its place) and the scene's camera is put away, so one camera draws the world.
    /// </summary>
    public void AdoptSceneCamera()
    {
        if (!m_MainCamera.IsAlive() || !m_Trans.IsAlive())
        {
            return;
        }

        foreach (var camera in Camera.AllCameras)
        {
            if (ReferenceEquals(camera, m_MainCamera) || !camera.CompareTag(Camera.MainCameraTag) || camera.Transform.IsChildOf(m_Trans))
            {
                continue;
            }

            m_MainCamera.NearClipPlane = camera.NearClipPlane;
            m_MainCamera.FarClipPlane = camera.FarClipPlane;
            m_MainCamera.ClearFlags = camera.ClearFlags;
            m_MainCamera.BackgroundColor = camera.BackgroundColor;
            if (!targetTrans.IsAlive())
            {
                m_Trans.SetPositionAndRotation(camera.Transform.Position, camera.Transform.Rotation);
                m_MainCamera.FieldOfView = camera.FieldOfView;
            }

            camera.Owner.SetActive(false);
            return;
        }
    }

    /// <summary>The scene's "DummyCamera" (looked up once) stands in: the main camera is switched off.</summary>
    public void InitDummyCameraSetting()
    {
        if (DummyCamera() is not null)
        {
            SetCameraActive(false);
        }
    }

    public void SetDunmmyCameraActive(bool active) => DummyCamera()?.SetActive(active);

    /// <summary>
    /// Shows the special-skill camera "Camera/{name}" under the local player (type 1: its pet; type 2: its mount
    /// when it rides): the rig sleeps until <see cref="EndXpTran"/>. Without the template or the attach point
    /// nothing new shows, and the rig stays as it was.
    /// </summary>
    public void BeginXpTran(string camer_name, int attach_type)
    {
        DestroyXpCamera();
        if (GetAttachTran(attach_type) is not { } attach || XpCameraTemplate.Load(camer_name) is not { } template)
        {
            return;
        }

        Owner.SetActive(false);
        var cameraObject = new SceneObject(camer_name) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.SetParent(attach, false);
        cameraObject.Transform.LocalPosition = template.Position;
        cameraObject.Transform.LocalRotation = Mathematics.Euler(template.Rotation);
        cameraObject.Transform.LocalScale = Vector3.One;
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = template.FieldOfView;
        if (m_MainCamera.IsAlive())
        {
            camera.FarClipPlane = m_MainCamera.FarClipPlane;
            camera.ClearFlags = m_MainCamera.ClearFlags;
            camera.BackgroundColor = m_MainCamera.BackgroundColor;
        }

        xpCamera = cameraObject;
    }

    public void EndXpTran()
    {
        DestroyXpCamera();
        Owner.SetActive(true);
    }

    public void EnableGyro(bool active)
    {
        if (!m_Gyro.IsAlive())
        {
            return;
        }

        m_Gyro.Enabled = active;
        if (!active)
        {
            m_Gyro.Transform.LocalEulerAngles = Vector3.Zero;
        }
    }

    private static Transform? GetAttachTran(int attachType)
    {
        var entities = EntityManager.GetInstance();
        var id = attachType == 1 ? UserPetManager.GetInstance().userPetEntityID : entities.userEntityID;
        if (entities.GetEntity(id) is not CharacterEntity entity || entity.actorInstance is not { } actor)
        {
            return null;
        }

        return attachType == 2 && entity.mountModule.mountInstance is { } mount ? mount.Transform : actor.Transform;
    }

    private static void Reopen()
    {
        if (s_closed.Value.IsAlive())
        {
            s_closed.Value.CullingMask = s_savedMask.Value;
        }

        s_closed.Value = null;
    }

    private SceneObject? DummyCamera()
    {
        if (!m_DummySearched || (m_DummyCameraObj is not null && !m_DummyCameraObj.IsAlive()))
        {
            m_DummyCameraObj = SceneObject.Find(DummyCameraName);
            m_DummySearched = true;
        }

        return m_DummyCameraObj.IsAlive() ? m_DummyCameraObj : null;
    }

    private void DestroyXpCamera()
    {
        if (xpCamera.IsAlive())
        {
            SceneObject.Destroy(xpCamera);
        }

        xpCamera = null;
    }

    /// <summary>Turns the pivot's goal toward the lerp goal; true once yaw and pitch are within 2.5°.</summary>
    private bool TurnTowardGoal(float dt)
    {
        var from = targetLookAtTrans.IsAlive() ? targetLookAtTrans.Rotation : m_CameraTargetQuaternion;
        m_CameraTargetQuaternion = Mathematics.Slerp(from, m_CameraToQuaternion, turnSpeed * dt);
        UpdateMouseXYAngle(m_CameraTargetQuaternion);
        var goal = Mathematics.ToEuler(m_CameraToQuaternion);
        return Near(zoomAngleX, goal.Y) && Near(zoomAngleY, goal.X);
    }

    private static bool Near(float angle, float goal) => MathF.Abs(Mathematics.DeltaAngle(angle, goal)) <= 2.5f;

    private void UpdateCameraMove(float dt)
    {
        UpdateCameraPos(isLockCamera, dt);
        if (!targetTrans.IsAlive())
        {
            return;
        }

        if (m_MainCamera.IsAlive() && m_MainCamera.FieldOfView != fieldOfView)
        {
            m_MainCamera.FieldOfView = fieldOfView;
        }

        try
        {
            onCameraExtraMoveDelegate?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Error("A camera extra move failed", e);
        }
    }
}
