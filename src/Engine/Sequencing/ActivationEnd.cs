namespace Tovrin.Engine;

/// <summary>What an activation track leaves its object as when the director stops.</summary>
public enum ActivationEnd
{
    /// <summary>The active state the object had when playback began.</summary>
    Revert,
    Active,
    Inactive,
    LeaveAsIs,
}
