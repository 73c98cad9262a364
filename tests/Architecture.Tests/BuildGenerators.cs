using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Tovrin.Generators;

namespace Tovrin.Tests;

/// <summary>The build's own source generators, for sources these tests compile themselves.</summary>
public static class BuildGenerators
{
    /// <summary>The compilation with what the generators add, as the build would compile it.</summary>
    public static CSharpCompilation Run(CSharpCompilation compilation) => Run(compilation, out _);

    /// <inheritdoc cref="Run(CSharpCompilation)"/>
    /// <param name="compilation">The sources and references to compile.</param>
    /// <param name="diagnostics">What the generators themselves report (a shape they cannot write).</param>
    public static CSharpCompilation Run(CSharpCompilation compilation, out ImmutableArray<Diagnostic> diagnostics)
    {
        ArgumentNullException.ThrowIfNull(compilation);
        var options = compilation.SyntaxTrees.FirstOrDefault()?.Options as CSharpParseOptions;
        CSharpGeneratorDriver.Create([new OwnedPropertyGenerator().AsSourceGenerator(), .. s_framework.Value], parseOptions: options)
            .RunGeneratorsAndUpdateCompilation(compilation, out var generated, out diagnostics);
        return (CSharpCompilation)generated;
    }

    // The framework's JSON generator, which writes the serializers the client's JSON contexts declare; it ships with
    // the reference packs beside the runtime these tests run on. The newest pack of the runtime's own major and minor
    // version is the one the build compiled with (a runtime patch need not match the SDK's pack).
    private static readonly Lazy<ISourceGenerator[]> s_framework = new(static () =>
    {
        var dotnet = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        var generator = Path.Combine("analyzers", "dotnet", "cs", "System.Text.Json.SourceGeneration.dll");
        var pack = Directory.EnumerateDirectories(Path.Combine(dotnet, "packs", "Microsoft.NETCore.App.Ref"))
            .Select(static folder => (Folder: folder, Version: Version.TryParse(Path.GetFileName(folder), out var v) ? v : null))
            .Where(p => p.Version is { } v && v.Major == Environment.Version.Major && v.Minor == Environment.Version.Minor && File.Exists(Path.Combine(p.Folder, generator)))
            .MaxBy(static p => p.Version)
            .Folder ?? throw new InvalidOperationException($"no reference pack {Environment.Version.ToString(2)} with the JSON generator under {dotnet}");
        return
        [
            .. Assembly.LoadFrom(Path.Combine(pack, generator)).GetTypes()
                .Where(static t => t.IsDefined(typeof(GeneratorAttribute), false) && typeof(IIncrementalGenerator).IsAssignableFrom(t))
                .Select(static t => ((IIncrementalGenerator)Activator.CreateInstance(t)!).AsSourceGenerator()),
        ];
    });
}
