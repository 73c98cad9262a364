/*
 * Answers which packages a given package needs, directly or through others, from a table built
 * once. Parse checks the JSON's shape and passes plain pairs to the constructor, which indexes
 * them and then searches for cycles, so a finished manifest holds none. Queries afterwards only
 * read the table. The cycle check and the transitive walk both go through GetDirectDependencies,
 * which makes a dependency with no entry of its own a leaf, not an error. Write turns pairs into
 * JSON without building a manifest, so duplicates and cycles surface only when the result is
 * parsed.
 */
using System.Text.Json;

namespace Tovrin.Engine;

/// <summary>
/// The content build's list of packages with the packages each one needs (the asset of kind "manifest" in
/// the manifest package). Package paths are relative to the package folder ("prefab/fx/boss_01.bundle").
/// Reading refuses a dependency cycle, so every query ends.
/// </summary>
public sealed class ContentManifest : ContentAsset
{
    internal const int MaxPackages = 1 << 17;

    /// <summary>
    /// Keys compare ordinally, so paths that differ only in case are different packages. Values
    /// hold no repeats but may name packages that are not keys.
    /// </summary>
    private readonly Dictionary<string, string[]> m_dependencies;
    private readonly string[] m_packages;

    public ContentManifest(string name, IReadOnlyList<(string Package, IReadOnlyList<string> Dependencies)> packages)
        : base(name)
    {
        m_dependencies = new Dictionary<string, string[]>(packages.Count, StringComparer.Ordinal);
        foreach (var (package, dependencies) in packages)
        {
            // TryAdd refuses a second entry instead of letting it replace the first one's
            // dependencies.
            if (!m_dependencies.TryAdd(package, [.. dependencies.Distinct(StringComparer.Ordinal)]))
            {
                throw new InvalidDataException($"manifest \"{name}\" lists the package \"{package}\" twice");
            }
        }

        m_packages = [.. packages.Select(p => p.Package)];
        // Runs last because it reads both fields.
        CheckAcyclic();
    }

    /// <summary>Every package of the build, in manifest order.</summary>
    public IReadOnlyList<string> GetAllPackages() => m_packages;

    /// <summary>The packages a package names itself; empty for a package the manifest does not list.</summary>
    public IReadOnlyList<string> GetDirectDependencies(string package) =>
        package != null && m_dependencies.TryGetValue(package, out var deps) ? deps : [];

    public bool Contains(string package) => package != null && m_dependencies.ContainsKey(package);

    /// <summary>
    /// Everything a package needs, directly or through others, each once: depth first, every dependency
    /// before the ones it brings. Empty for an unknown package.
    /// </summary>
    public string[] GetAllDependencies(string package)
    {
        if (!Contains(package))
        {
            return [];
        }

        var result = new List<string>();
        // Starting with the package itself keeps it out of its own result.
        var seen = new HashSet<string>(StringComparer.Ordinal) { package };
        Collect(package, seen, result);
        return [.. result];
    }

    /// <summary>Reads a manifest file: <c>{"packages": [{"name": "...", "dependencies": ["..."]}]}</c>.</summary>
    public static ContentManifest Parse(string name, ReadOnlySpan<byte> json) =>
        ContentJson.Read($"manifest \"{name}\"", json, 16, root =>
        {
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("packages", out var list)
                || list.ValueKind != JsonValueKind.Array)
            {
                // ContentJson.Read does not catch InvalidDataException, so this message reaches
                // the caller unwrapped.
                throw new InvalidDataException($"manifest \"{name}\" has no \"packages\" array");
            }

            var packages = new List<(string, IReadOnlyList<string>)>();
            foreach (var item in list.EnumerateArray())
            {
                // Tested before adding, so exactly MaxPackages (131072) entries pass and one more
                // is refused.
                if (packages.Count == MaxPackages)
                {
                    throw new InvalidDataException($"manifest \"{name}\" lists more than {MaxPackages} packages");
                }

                if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("name", out var pkg)
                    || pkg.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(pkg.GetString()))
                {
                    throw new InvalidDataException($"manifest \"{name}\": every package needs a \"name\"");
                }

                var deps = new List<string>();
                // A missing "dependencies" means none, but an explicit null is refused because its
                // kind is not Array.
                if (item.TryGetProperty("dependencies", out var depList))
                {
                    if (depList.ValueKind != JsonValueKind.Array)
                    {
                        throw new InvalidDataException($"manifest \"{name}\": dependencies of \"{pkg.GetString()}\" must be an array");
                    }

                    foreach (var dep in depList.EnumerateArray())
                    {
                        deps.Add(dep.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(dep.GetString())
                            ? dep.GetString()!
                            : throw new InvalidDataException($"manifest \"{name}\": a dependency of \"{pkg.GetString()}\" is not a path"));
                    }
                }

                packages.Add((pkg.GetString()!, deps));
            }

            return new ContentManifest(name, packages);
        });

    /// <summary>Writes the form <see cref="Parse"/> reads.</summary>
    public static byte[] Write(IEnumerable<(string Package, IEnumerable<string> Dependencies)> packages)
    {
        using var buffer = new MemoryStream();
        // The writer buffers its output; the inner block disposes it, and so flushes it, before
        // the stream is copied.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("packages");
            foreach (var (package, dependencies) in packages)
            {
                writer.WriteStartObject();
                writer.WriteString("name", package);
                writer.WriteStartArray("dependencies");
                foreach (var dep in dependencies)
                {
                    writer.WriteStringValue(dep);
                }

                writer.WriteEndArray();
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// Adds a package where the walk first meets it: if P needs [C, A] and A needs [C, D], the
    /// result for P is C, A, D. The shared set stops C from being added or walked again.
    /// </summary>
    private void Collect(string package, HashSet<string> seen, List<string> result)
    {
        foreach (var dep in GetDirectDependencies(package))
        {
            if (seen.Add(dep))
            {
                result.Add(dep);
                Collect(dep, seen, result);
            }
        }
    }

    // Iterative depth-first search with three colours; a grey node met again closes a cycle.
    private void CheckAcyclic()
    {
        // No entry means not visited, 1 means on the current path, 2 means finished with
        // everything below it.
        var state = new Dictionary<string, byte>(m_dependencies.Count, StringComparer.Ordinal);
        var stack = new Stack<(string Node, int Next)>();
        foreach (var start in m_packages)
        {
            // Already finished from an earlier start.
            if (state.ContainsKey(start))
            {
                continue;
            }

            state[start] = 1;
            stack.Push((start, 0));
            while (stack.Count > 0)
            {
                var (node, next) = stack.Pop();
                var deps = GetDirectDependencies(node);
                // A package the manifest does not list has zero dependencies and finishes here at
                // once.
                if (next == deps.Count)
                {
                    state[node] = 2;
                    continue;
                }

                // Goes back with its index advanced before any child is pushed, so the node
                // resumes at its next dependency and the stack stays the full current path. A
                // finished dependency (2) needs nothing more: two packages sharing one is no
                // cycle.
                stack.Push((node, next + 1));
                var dep = deps[next];
                if (!state.TryGetValue(dep, out var colour))
                {
                    state[dep] = 1;
                    stack.Push((dep, 0));
                }
                else if (colour == 1)
                {
                    // A stack enumerates from the top, so it is reversed to run from the start,
                    // and the lead-in before the repeated node is dropped. With x, a, b stacked
                    // and b needing a, the message shows a -> b -> a.
                    var path = stack.Reverse().Select(f => f.Node).SkipWhile(n => n != dep).Append(dep);
                    throw new InvalidDataException($"manifest \"{Name}\" has a dependency cycle: {string.Join(" -> ", path)}");
                }
            }
        }
    }
}
