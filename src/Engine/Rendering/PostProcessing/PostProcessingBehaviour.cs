namespace Tovrin.Engine;

/// <summary>
/// The post-processing of a camera: the profile its <see cref="CameraImageStack"/> draws while this component is
/// enabled. Without a profile, or disabled, the stack draws the scene as it is.
/// </summary>
public sealed class PostProcessingBehaviour : Component
{
    public PostProcessingProfile? Profile { get; set; }

    /// <summary>Whether this frame's image goes through the profile's passes.</summary>
    public bool IsActive => Enabled && Owner.ActiveInHierarchy && Profile is not null;

    protected override void Awake() => CameraImageStack.Ensure(Owner);
}
