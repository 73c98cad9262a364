using System.Collections.Concurrent;

namespace Tovrin.Engine;

/// <summary>
/// Component types that templates may name, registered explicitly by the code that owns them (no assembly
/// scanning at start-up). A name maps to one type; registering the same pair again is harmless.
/// </summary>
public static class ComponentRegistry
{
    [ProcessWide("names of component types: registering a pair again is harmless, and a name never changes its type")]
    private static readonly ConcurrentDictionary<string, Type> s_types = BuiltIn();

    // The engine's own UI components are always there for templates to name.
    static ComponentRegistry() => UI.UiComponents.Register();

    /// <summary>Registers <typeparamref name="T"/> under its class name, or under <paramref name="name"/>.</summary>
    public static void Register<T>(string? name = null)
        where T : Component, new() => Register(name ?? typeof(T).Name, typeof(T));

    public static void Register(string name, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        }

        var stored = s_types.GetOrAdd(name, type);
        if (stored != type)
        {
            throw new InvalidOperationException($"the component name \"{name}\" is taken by {stored.FullName}");
        }
    }

    public static Type? Find(string name) => name != null && s_types.TryGetValue(name, out var type) ? type : null;

    public static bool IsRegistered(string name) => Find(name) != null;

    /// <summary>The engine's own components that scene and object templates use.</summary>
    private static ConcurrentDictionary<string, Type> BuiltIn()
    {
        var types = new ConcurrentDictionary<string, Type>(StringComparer.Ordinal);
        foreach (var type in new[]
        {
            typeof(Camera), typeof(Light), typeof(MeshFilter), typeof(MeshRenderer), typeof(LineRenderer), typeof(LODGroup),
            typeof(SkinnedMeshRenderer), typeof(Animator), typeof(Animation),
            typeof(BoxCollider), typeof(PlaneCollider), typeof(HeightFieldCollider), typeof(HeightFieldSource),
            typeof(TweenAnimation), typeof(TweenPath),
            typeof(ParticleSystem), typeof(BlobShadowRenderer), typeof(ShadowMap),
            typeof(PlayableDirector), typeof(AudioSource), typeof(AudioListener), typeof(VideoPlayer),
        })
        {
            types[type.Name] = type;
        }

        return types;
    }
}
