using System.Collections.Immutable;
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
        CSharpGeneratorDriver.Create([new OwnedPropertyGenerator().AsSourceGenerator()], parseOptions: options)
            .RunGeneratorsAndUpdateCompilation(compilation, out var generated, out diagnostics);
        return (CSharpCompilation)generated;
    }
}
