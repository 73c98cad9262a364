namespace Tovrin.Engine.UI;

/// <summary>
/// Fragment shaders that UI materials may name (<see cref="UiMaterial.ShaderName"/>). The drawing backend runs a
/// batch whose material names one of them with that shader: it receives <c>fragTexCoord</c>, <c>fragColor</c>,
/// the second and third texture coordinates as <c>fragTexCoord1</c> and <c>fragTexCoord2</c> (zero unless the
/// canvas carries those channels) and <c>texture0</c>, the material's floats, colours and vectors as uniforms of
/// the same names, and
/// <c>_MainTex_TexelSize</c> (1/width, 1/height, width, height). A material naming no registered shader draws
/// with the built-in UI drawing.
/// </summary>
public static class UiShaders
{
    private static readonly Owned<Dictionary<string, string>> s_sources =
        EngineStatics.OwnNew(static () => new Dictionary<string, string>(StringComparer.Ordinal));

    public static void Register(string name, string fragmentSource)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(fragmentSource);
        s_sources.Value[name] = fragmentSource;
    }

    public static bool Has(string? name) => name is not null && s_sources.Value.ContainsKey(name);

    public static bool TryGet(string? name, out string source)
    {
        source = "";
        return name is not null && s_sources.Value.TryGetValue(name, out source!);
    }
}
