using System.Diagnostics.CodeAnalysis;
using Tovrin.Engine;

/// <summary>
/// A trigger zone placed in a scene: when an object of layer <see cref="m_Layer"/> enters, it switches an object on
/// or off, plays an animation or an animator state, or changes the camera state through the hooks; when it leaves
/// (and <see cref="isExecuteExit"/> is set) the action is undone.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's field names, which scene templates set.")]
public class SceneTrigger : Component
{
    public enum ETriggerType
    {
        Activate = 1,
        Deactivate = 2,
        Animate = 3,
        Animator = 4,
        Camera = 5,
    }

    public delegate void HandleTriggerAction(ETriggerType type, SceneObject? go, string args);

    private static readonly Owned<HandleTriggerAction?> s_onEnter = SceneStatics.Own<HandleTriggerAction?>(null);
    private static readonly Owned<HandleTriggerAction?> s_onExit = SceneStatics.Own<HandleTriggerAction?>(null);

    public ETriggerType m_TriggerType = ETriggerType.Activate;
    public int m_Layer = 29;
    public bool isExecuteExit = true;
    public SceneObject? m_Target;
    public Component? m_Animator;
    public Component? m_Animation;
    public string m_SendParam = string.Empty;

    public static event HandleTriggerAction? onTriggerEnter
    {
        add => s_onEnter.Value += value;
        remove => s_onEnter.Value -= value;
    }

    public static event HandleTriggerAction? onTriggerExit
    {
        add => s_onExit.Value += value;
        remove => s_onExit.Value -= value;
    }

    // The zone's trigger collider meeting another object's collider.
    protected override void OnTriggerEnter(Collider other) => DoEnterAction(other.Owner);

    protected override void OnTriggerExit(Collider other) => DoExitAction(other.Owner);

    /// <summary>An object entered the zone; only objects on the zone's layer count.</summary>
    public void DoEnterAction(SceneObject? go)
    {
        if (!go.IsAlive() || go.Layer != m_Layer)
        {
            return;
        }

        switch (m_TriggerType)
        {
            case ETriggerType.Activate:
                SetTarget(true);
                break;
            case ETriggerType.Deactivate:
                SetTarget(false);
                break;
            case ETriggerType.Animate:
                (m_Animation as ITriggerPlayable)?.Play(null);
                break;
            case ETriggerType.Animator:
                (m_Animator as ITriggerPlayable)?.Play(m_SendParam);
                break;
            case ETriggerType.Camera:
                s_onEnter.Value?.Invoke(ETriggerType.Camera, go, m_SendParam);
                break;
        }
    }

    /// <summary>An object left the zone: the entry action is undone when the zone says so.</summary>
    public void DoExitAction(SceneObject? go)
    {
        if (!isExecuteExit || !go.IsAlive() || go.Layer != m_Layer)
        {
            return;
        }

        switch (m_TriggerType)
        {
            case ETriggerType.Activate:
                SetTarget(false);
                break;
            case ETriggerType.Deactivate:
                SetTarget(true);
                break;
            case ETriggerType.Animate:
                (m_Animation as ITriggerPlayable)?.Stop();
                break;
            case ETriggerType.Animator:
                (m_Animator as ITriggerPlayable)?.Stop();
                break;
            case ETriggerType.Camera:
                s_onExit.Value?.Invoke(ETriggerType.Camera, go, string.Empty);
                break;
        }
    }

    private void SetTarget(bool active)
    {
        if (m_Target.IsAlive())
        {
            m_Target.SetActive(active);
        }
    }
}
