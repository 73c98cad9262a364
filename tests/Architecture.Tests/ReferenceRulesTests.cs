namespace Tovrin.Tests;

/// <summary>
/// The layers: what each project may reference, directly or through another project, and what each built
/// project assembly does reference. A reference up the layers (the engine knowing the game, a tool knowing the
/// client, the engine's tests knowing the game's support) fails here before it spreads.
/// </summary>
public sealed class ReferenceRulesTests
{
    private const string Engine = "Tovrin.Engine";
    private const string Lua = "Tovrin.Lua";
    private const string Protocol = "Tovrin.Protocol";
    private const string Client = "Tovrin.Client";
    private const string App = "tovrin";
    private const string Sandbox = "Tovrin.Sandbox";
    private const string ContentBuilder = "Tovrin.ContentBuilder";
    private const string Fuzz = "Tovrin.Fuzz";
    private const string Generators = "Tovrin.Generators";
    private const string EngineTesting = "Tovrin.Engine.Testing";
    private const string GameTesting = "Tovrin.Testing";

    private static readonly string[] s_libraries = [Engine, Lua, Protocol];
    private static readonly string[] s_game = [.. s_libraries, Client];
    private static readonly string[] s_tools = [Sandbox, ContentBuilder, Fuzz];

    /// <summary>Every project and the project assemblies it may see. A new project needs a row.</summary>
    private static readonly Dictionary<string, string[]> s_allowed = new(StringComparer.Ordinal)
    {
        [Engine] = [],
        [Lua] = [Engine],
        [Protocol] = [Engine],
        [Client] = s_libraries,
        [App] = s_game,
        // Tools serve the game from outside: its contracts and libraries, never the client.
        [Sandbox] = s_libraries,
        [ContentBuilder] = s_libraries,
        [Fuzz] = s_libraries,
        // The build's source generators run inside the compiler, on its own libraries alone.
        [Generators] = [],
        // The benchmarks build the scenarios the allocation gates run, from the game's test support.
        ["Tovrin.Benchmarks"] = [.. s_game, .. s_tools, EngineTesting, GameTesting],
        [EngineTesting] = [Engine],
        [GameTesting] = [.. s_game, EngineTesting],
        ["Tovrin.Engine.Tests"] = [Engine, EngineTesting],
        ["Tovrin.Lua.Tests"] = [Engine, Lua, Protocol, EngineTesting],
        ["Tovrin.Protocol.Tests"] = [Engine, Protocol, EngineTesting],
        ["Tovrin.Client.Tests"] = [.. s_game, .. s_tools, EngineTesting, GameTesting],
        ["Tovrin.EndToEnd.Tests"] = [.. s_game, App, .. s_tools, EngineTesting, GameTesting],
        // Plays the published client and the sandbox as processes: nothing of theirs in the test's own process.
        ["Tovrin.ByHand.Tests"] = [Engine, EngineTesting],
        ["Tovrin.Architecture.Tests"] = [.. s_game, App, .. s_tools, Generators, EngineTesting],
    };

    [Fact]
    public void Every_project_references_only_what_its_layer_allows()
    {
        var faults = new List<string>();
        foreach (var project in Repository.Projects.Values.OrderBy(p => p.File, StringComparer.Ordinal))
        {
            if (!s_allowed.TryGetValue(project.AssemblyName, out var allowed))
            {
                faults.Add($"{project.AssemblyName} ({project.File}) has no row in the table of allowed references");
                continue;
            }

            faults.AddRange(Closure(project.AssemblyName)
                .Where(name => !allowed.Contains(name))
                .Select(name => $"{project.AssemblyName} ({project.File}) references {name}, which it may not; it may reference: {Describe(allowed)}"));
        }

        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }

    [Fact]
    public void Every_built_project_assembly_references_only_what_its_layer_allows()
    {
        // The same assemblies the static-state audit scans: every library, the executable and every tool.
        var assemblies = StaticStateAudit.ProjectAssemblies();
        Assert.Equal(
            Repository.Projects.Values
                .Where(static p => p.Ships)
                .Select(static p => p.AssemblyName)
                .Order(StringComparer.Ordinal),
            assemblies.Select(static a => a.GetName().Name!).Order(StringComparer.Ordinal));

        var faults = assemblies
            .SelectMany(a => a.GetReferencedAssemblies()
                .Select(r => r.Name!)
                .Where(name => s_allowed.ContainsKey(name) && !s_allowed[a.GetName().Name!].Contains(name))
                .Select(name => $"{a.GetName().Name} references {name}, which it may not; it may reference: {Describe(s_allowed[a.GetName().Name!])}"))
            .ToList();
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }

    /// <summary>What a project sees: the projects it references and everything they see, by assembly name.</summary>
    private static SortedSet<string> Closure(string assemblyName)
    {
        var seen = new SortedSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>([assemblyName]);
        while (pending.TryPop(out var name))
        {
            if (!Repository.Projects.TryGetValue(name, out var project))
            {
                continue;
            }

            foreach (var reference in project.References.Where(seen.Add))
            {
                pending.Push(reference);
            }
        }

        return seen;
    }

    private static string Describe(string[] allowed) => allowed.Length == 0 ? "no project" : string.Join(", ", allowed);
}
