using Tovrin.Engine;

/// <summary>
/// A button's press-and-release scale effect. The effect itself (its scales and times per button type) is not
/// built yet; what scripts reach of it, switching it off and on, is kept here for it.
/// </summary>
public sealed class ButtonScaleForClick : Component
{
    /// <summary>When set, presses and releases no longer scale the button (the name is the scripts').</summary>
    public bool IsVaild { get; set; }
}
