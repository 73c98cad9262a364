using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Tovrin.Tests;

/// <summary>
/// The client's core (src/Client/core) is what every other client folder builds on, so it uses none of them.
/// The client's types share namespaces across folders, so a using directive cannot tell; instead core's files
/// are compiled alone, against the engine, the contracts and the Lua binding, and any name they cannot find
/// belongs to another folder.
/// </summary>
public sealed class CoreFolderTests
{
    private static readonly string[] s_below = ["Tovrin.Engine", "Tovrin.Lua", "Tovrin.Protocol"];

    [Fact]
    public void Core_compiles_alone_against_the_layers_below_the_client()
    {
        var core = Repository.PathOf("src/Client/core");
        var options = new CSharpParseOptions(LanguageVersion.Preview);
        var trees = Directory.EnumerateFiles(core, "*.cs", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .Select(file => CSharpSyntaxTree.ParseText(File.ReadAllText(file), options, Repository.RepositoryPath(file)))
            .Append(CSharpSyntaxTree.ParseText(ImplicitUsings(), options, "implicit usings"))
            .ToList();
        Assert.True(trees.Count > 1, "no sources under " + core);

        var compilation = BuildGenerators.Run(CSharpCompilation.Create(
            "core",
            trees,
            References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true)));
        var errors = compilation.GetDiagnostics()
            .Where(static d => d.Severity == DiagnosticSeverity.Error)
            .Select(static d => d.ToString())
            .ToList();
        Assert.True(errors.Count == 0, "src/Client/core uses what other client folders declare:" + Environment.NewLine + string.Join(Environment.NewLine, errors));
    }

    /// <summary>The client project's global usings, as its build generated them.</summary>
    private static string ImplicitUsings()
    {
        var client = Repository.Projects["Tovrin.Client"];
        var folder = Path.GetDirectoryName(Repository.BuiltAssembly(client))!.Replace(
            Path.Combine("build", "bin"), Path.Combine("build", "obj"), StringComparison.Ordinal);
        var file = Path.Combine(folder, client.AssemblyName + ".GlobalUsings.g.cs");
        Assert.True(File.Exists(file), "the client's global usings are not at " + file + "; build the solution first");
        return File.ReadAllText(file);
    }

    /// <summary>The framework and packages the tests run on, and of the project's assemblies only those below the client.</summary>
    private static List<MetadataReference> References()
    {
        var projects = Repository.Projects.Keys.ToHashSet(StringComparer.Ordinal);
        return
        [
            .. ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
                .Where(path => Path.GetFileNameWithoutExtension(path) is var name && (!projects.Contains(name) || s_below.Contains(name)))
                .Select(static path => MetadataReference.CreateFromFile(path)),
        ];
    }
}
