namespace Tovrin.Engine;

/// <summary>
/// A post-processing profile: named effect values read from a JSON object of numbers
/// (<c>{"bloom": 0.6, "vignette": 0.2}</c>).
/// </summary>
public class PostProcessProfile : ContentAsset
{
    public PostProcessProfile(string name, IReadOnlyDictionary<string, float> values)
        : base(name) => Values = values;

    public IReadOnlyDictionary<string, float> Values { get; }

    public float Get(string key, float fallback = 0f) => Values.TryGetValue(key, out var v) ? v : fallback;
}
