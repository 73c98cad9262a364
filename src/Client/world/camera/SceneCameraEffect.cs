using System.Numerics;
using Tovrin.Engine;

/// <summary>Camera effects authored with a scene, attached to the main camera after each load and destroyed with the scene.</summary>
public partial class SceneCameraEffect : Component
{
    public List<Transform> m_CameraEffects = [];

    /// <summary>The most recently created one.</summary>
    [OwnedBy<SceneStatics>(null)] public static partial SceneCameraEffect? s_instance { get; private set; }

    /// <summary>Puts every listed effect under <paramref name="parent"/>, active, at its origin.</summary>
    public static void EnableCameraEffect(Transform? parent)
    {
        if (!s_instance.IsAlive() || parent is null)
        {
            return;
        }

        foreach (var effect in s_instance.m_CameraEffects)
        {
            if (!effect.IsAlive())
            {
                continue;
            }

            effect.Owner.SetActive(true);
            effect.SetParent(parent, false);
            effect.LocalPosition = Vector3.Zero;
            effect.LocalRotation = Quaternion.Identity;
            effect.LocalScale = Vector3.One;
        }
    }

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        foreach (var effect in m_CameraEffects)
        {
            if (effect.IsAlive())
            {
                SceneObject.Destroy(effect.Owner);
            }
        }

        m_CameraEffects.Clear();
        if (s_instance == this)
        {
            s_instance = null;
        }
    }
}
