namespace Tovrin.Engine;

/// <summary>
/// A named call at a time of a clip: when a player's playback of the clip passes <see cref="Time"/> (seconds into
/// the clip), the components of the player's object that receive events get it.
/// </summary>
public readonly record struct AnimationEvent(float Time, string FunctionName, string StringParameter = "");
