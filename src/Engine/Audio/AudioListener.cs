namespace Tovrin.Engine;

/// <summary>
/// Where the game hears from (usually on the main camera). The listener enabled last is the one in use; without
/// one, 3D sounds play as 2D. <see cref="Volume"/> and <see cref="Pause"/> act on every source.
/// </summary>
public sealed partial class AudioListener : Component
{
    private static readonly Owned<List<AudioListener>> s_live = EngineStatics.OwnNew(static () => new List<AudioListener>());
    private static readonly Owned<float> s_volume = EngineStatics.Own(1f);

    /// <summary>The listener in use; null when none is enabled.</summary>
    public static AudioListener? Active => s_live.Value.Count > 0 ? s_live.Value[^1] : null;

    /// <summary>The overall volume, 0..1.</summary>
    public static float Volume
    {
        get => s_volume.Value;
        set => s_volume.Value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Holds every source where it is (a paused game); sources go on when it clears.</summary>
    [OwnedBy<EngineStatics>(false)] public static partial bool Pause { get; set; }

    protected override void OnEnable() => s_live.Value.Add(this);

    protected override void OnDisable() => s_live.Value.Remove(this);
}
