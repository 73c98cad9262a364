using Tovrin.Engine;

/// <summary>
/// The graphics switches of the camera (motion blur here). The one on the main camera registers itself as
/// <see cref="instance"/>; without one, the calls that reach for it do nothing. Until post-processing is built
/// the blur is only recorded.
/// </summary>
public class GraphicToggleSetting : Component
{
    private static readonly Owned<GraphicToggleSetting?> s_instance = PlatformStatics.Own<GraphicToggleSetting?>(null);

    /// <summary>The live switch component; none when absent.</summary>
    public static GraphicToggleSetting? instance => s_instance.Value.IsAlive() ? s_instance.Value : null;

    /// <summary>Whether motion blur may be used at all (the device grade's choice).</summary>
    public bool allowMotionBlur { get; set; } = true;

    public bool motionBlurEnabled { get; private set; }

    public float motionBlurAmount { get; private set; }

    /// <summary>Turns motion blur on at <paramref name="amount"/> when it is allowed.</summary>
    public void BeginMotionBlur(float amount)
    {
        if (!allowMotionBlur)
        {
            return;
        }

        motionBlurAmount = amount;
        motionBlurEnabled = true;
    }

    public void StopMotionBlur() => motionBlurEnabled = false;

    protected override void Awake() => s_instance.Value = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance.Value, this))
        {
            s_instance.Value = null;
        }
    }
}
