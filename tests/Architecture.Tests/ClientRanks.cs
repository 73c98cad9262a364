using System.Collections.Concurrent;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Tovrin.Tests;

/// <summary>
/// The ranks of the client's top folders (src/Client/FOLDER) and the references between them. The client's types
/// share namespaces across folders, so using directives cannot tell who names whom: all client sources are compiled
/// together, and every name in a file is followed to the declarations of what it binds to. A name whose symbol is
/// declared only in files of higher-ranked folders is an upward reference; counted per (file, folder) pair.
/// </summary>
public sealed class ClientRanks
{
    /// <summary>The order in force, bottom to top; docs/architecture.md ("Ranks") shows the same.</summary>
    public static IReadOnlyList<string[]> Order { get; } =
    [
        ["core"],
        ["config", "resource"],
        ["net", "platform"],
        ["actor"],
        ["world", "entity"],
        ["combat"],
        ["ui", "login", "update"],
        ["lua", "game"],
    ];

    /// <summary>The assemblies below the client, which every rank may use.</summary>
    public static IReadOnlyList<string> Below { get; } = ["Tovrin.Engine", "Tovrin.Lua", "Tovrin.Protocol"];

    public const string ClientFolder = "src/Client/";

    // The one error a compilation without the build's source generators shows: the regex generator's partial
    // methods have no body. The generated bodies name nothing of the client.
    private const string GeneratorBodyMissing = "CS8795";

    private static readonly CSharpParseOptions s_parse = new(LanguageVersion.Preview, DocumentationMode.Parse);

    private static readonly Dictionary<string, int> s_rankOf = Order
        .SelectMany((folders, rank) => folders.Select(folder => (folder, rank)))
        .ToDictionary(static p => p.folder, static p => p.rank, StringComparer.Ordinal);

    private static readonly Lazy<ClientRanks> s_tree = new(static () => new ClientRanks(ClientSources()));

    private static readonly SymbolDisplayFormat s_typeName = new(
        typeQualificationStyle: SymbolDisplayTypeQualificationStyle.NameAndContainingTypes,
        genericsOptions: SymbolDisplayGenericsOptions.IncludeTypeParameters);

    private readonly CSharpCompilation m_compilation;

    private readonly ConcurrentDictionary<string, bool> m_declared = new(StringComparer.Ordinal);

    private ClientRanks(CSharpCompilation compilation) => m_compilation = compilation;

    private ClientRanks(IEnumerable<(string Path, string Text)> sources)
        : this(Compile(sources))
    {
    }

    /// <summary>Today's client sources, compiled once for every test that asks.</summary>
    public static ClientRanks Tree => s_tree.Value;

    private static CSharpCompilationOptions Options =>
        new(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true);

    /// <summary>The rank of a top folder, or null when the table has none for it.</summary>
    public static int? RankOf(string folder) => s_rankOf.TryGetValue(folder, out var rank) ? rank : null;

    /// <summary>The top folder a client file lies in ("entity" for src/Client/entity/kinds/Npc.cs), or null outside one.</summary>
    public static string? FolderOf(string path)
    {
        if (!path.StartsWith(ClientFolder, StringComparison.Ordinal))
        {
            return null;
        }

        var slash = path.IndexOf('/', ClientFolder.Length);
        return slash < 0 ? null : path[ClientFolder.Length..slash];
    }

    /// <summary>The client's top folders as the tree has them.</summary>
    public static IReadOnlyList<string> TopFolders() =>
    [
        .. Directory.EnumerateDirectories(Repository.PathOf("src/Client"))
            .Where(static dir => Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories).Any())
            .Select(static dir => Path.GetFileName(dir))
            .Order(StringComparer.Ordinal),
    ];

    /// <summary>These sources with more files beside them (a planted file, at the path it claims).</summary>
    public ClientRanks With(params (string Path, string Text)[] files) =>
        new(m_compilation.AddSyntaxTrees(files.Select(static f => Parse(f.Path, f.Text))));

    /// <summary>
    /// One pass over the client files (all, or those asked for): their references to other client folders, and
    /// what would make them unsound: errors of parsing and of declarations, and names that bind to nothing although
    /// a client declaration carries them. Method bodies are bound by the pass itself, so they are not compiled twice.
    /// </summary>
    public RankScan Scan(Func<string, bool>? ofFile = null)
    {
        var found = new ConcurrentBag<FolderReference>();
        var unbound = new ConcurrentBag<string>();
        var trees = m_compilation.SyntaxTrees.Where(t => FolderOf(t.FilePath) != null && (ofFile == null || ofFile(t.FilePath))).ToList();
        Parallel.ForEach(trees, tree =>
        {
            foreach (var reference in ReferencesOf(tree, unbound))
            {
                found.Add(reference);
            }
        });
        return new RankScan(
            [.. found.OrderBy(static r => r.File, StringComparer.Ordinal).ThenBy(static r => r.Folder, StringComparer.Ordinal)],
            [
                .. ErrorsOf(m_compilation.GetParseDiagnostics().Concat(m_compilation.GetDeclarationDiagnostics())),
                .. unbound.Order(StringComparer.Ordinal),
            ]);
    }

    /// <summary>Every file-level reference from a client file to another client folder, optionally of some files only.</summary>
    public IReadOnlyList<FolderReference> References(Func<string, bool>? ofFile = null) => Scan(ofFile).References;

    /// <summary>The references that point to a higher rank.</summary>
    public IReadOnlyList<FolderReference> UpwardReferences(Func<string, bool>? ofFile = null) =>
        [.. References(ofFile).Where(static r => r.Upward)];

    /// <summary>The given files compiled against only the assemblies below the client: what other client folders they need shows as errors.</summary>
    public static IReadOnlyList<string> ErrorsAlone(IEnumerable<(string Path, string Text)> sources) => ErrorsOf(Compile(sources).GetDiagnostics());

    /// <summary>The client's source files under a folder of src/Client (all of them by default), in path order.</summary>
    public static IEnumerable<(string Path, string Text)> ClientSources(string under = "") =>
        Directory.EnumerateFiles(Repository.PathOf(ClientFolder + under), "*.cs", SearchOption.AllDirectories)
            .Select(static file => (Path: Repository.RepositoryPath(file), File: file))
            .OrderBy(static f => f.Path, StringComparer.Ordinal)
            .Select(static f => (f.Path, File.ReadAllText(f.File)));

    private static SyntaxTree Parse(string path, string text) => CSharpSyntaxTree.ParseText(text, s_parse, path);

    // Under the client's own name: the layers below show their internals by assembly name.
    // The build's generators run first: their parts (the [OwnedBy] properties' bodies) are the build's, not a folder's.
    private static CSharpCompilation Compile(IEnumerable<(string Path, string Text)> sources) =>
        BuildGenerators.Run(CSharpCompilation.Create(
            "Tovrin.Client",
            [.. sources.Select(static s => Parse(s.Path, s.Text)), Parse("implicit usings", ImplicitUsings())],
            References(),
            Options));

    private static IReadOnlyList<string> ErrorsOf(IEnumerable<Diagnostic> diagnostics) =>
    [
        .. diagnostics
            .Where(static d => d.Severity == DiagnosticSeverity.Error && d.Id != GeneratorBodyMissing)
            .Select(static d => d.ToString()),
    ];

    private IEnumerable<FolderReference> ReferencesOf(SyntaxTree tree, ConcurrentBag<string> unbound)
    {
        var folder = FolderOf(tree.FilePath)!;
        var rank = RankOf(folder);
        var model = m_compilation.GetSemanticModel(tree);
        var names = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        // Doc comments count: their cref names are bound, and a missing one fails the build as well.
        foreach (var name in tree.GetRoot().DescendantNodes(descendIntoTrivia: true).OfType<SimpleNameSyntax>())
        {
            // Binding is the cost; a name no client declaration carries cannot be a client symbol.
            if (name is IdentifierNameSyntax { IsVar: true } || !DeclaredInClient(name.Identifier.ValueText))
            {
                continue;
            }

            var info = model.GetSymbolInfo(name);
            var symbols = info.Symbol != null ? [info.Symbol] : info.CandidateSymbols;
            // In sound code a name binds, or names a method group (nameof); anything else hides what it names.
            if (info.Symbol == null && info.CandidateReason != CandidateReason.MemberGroup)
            {
                unbound.Add($"{name.GetLocation().GetLineSpan()}: {name} binds to nothing ({info.CandidateReason})");
                continue;
            }

            // A name is another folder's only when no symbol it may bind to is declared in its own folder; of
            // several folders, the lowest is the one it needs at least.
            var targets = symbols.Select(s => TargetOf(s, folder, rank)).ToList();
            if (!targets.Contains(null))
            {
                var target = targets.Min(FolderOrder.Instance)!;
                if (!names.TryGetValue(target, out var set))
                {
                    names[target] = set = new SortedSet<string>(StringComparer.Ordinal);
                }

                set.Add(NameOf(symbols[0]));
            }
        }

        return names.Select(pair => new FolderReference(tree.FilePath, folder, pair.Key, rank == null || RankOf(pair.Key) == null || RankOf(pair.Key) > rank, [.. pair.Value]));
    }

    /// <summary>Whether a client type, member or namespace carries the name (or the name with "Attribute", as an attribute is named).</summary>
    private bool DeclaredInClient(string name) =>
        m_declared.GetOrAdd(name, n => m_compilation.ContainsSymbolsWithName(n, SymbolFilter.All) || m_compilation.ContainsSymbolsWithName(n + "Attribute", SymbolFilter.Type));

    /// <summary>The other client folder a symbol is declared in, or null when it is declared in the file's own folder, outside the client or nowhere.</summary>
    private static string? TargetOf(ISymbol symbol, string folder, int? rank)
    {
        var folders = DeclaringFiles(symbol).Select(FolderOf).ToHashSet(StringComparer.Ordinal);
        if (folders.Count == 0 || folders.Contains(null) || folders.Contains(folder))
        {
            return null;
        }

        // Declared both below and above (parts of a partial type): the file needs the one at or below its rank.
        var reachable = folders.Where(f => rank != null && RankOf(f!) <= rank).ToList();
        return reachable.Count > 0 ? reachable.Max(FolderOrder.Instance) : folders.Min(FolderOrder.Instance);
    }

    private static IEnumerable<string> DeclaringFiles(ISymbol symbol)
    {
        switch (symbol)
        {
            case IAliasSymbol alias:
                return DeclaringFiles(alias.Target);
            case IMethodSymbol { ReducedFrom: { } extension }:
                return DeclaringFiles(extension);
            case ILocalSymbol or IParameterSymbol or IRangeVariableSymbol or ILabelSymbol or ITypeParameterSymbol or IDiscardSymbol
                or IErrorTypeSymbol or IDynamicTypeSymbol or IPreprocessingSymbol:
                return [];
            case INamespaceSymbol { IsGlobalNamespace: true }:
                return [];
            case IArrayTypeSymbol array:
                return DeclaringFiles(array.ElementType);
            case IPointerTypeSymbol pointer:
                return DeclaringFiles(pointer.PointedAtType);
        }

        var original = symbol.OriginalDefinition;
        if (original.Locations.Any(static l => l.IsInMetadata))
        {
            return [];
        }

        var parts = original.DeclaringSyntaxReferences.AsEnumerable();
        if (original is IMethodSymbol method)
        {
            parts = parts
                .Concat(method.PartialImplementationPart?.DeclaringSyntaxReferences ?? [])
                .Concat(method.PartialDefinitionPart?.DeclaringSyntaxReferences ?? []);
        }

        // A generated part stands beside the part written in a folder, which is the one that counts.
        var files = parts.Select(static r => r.SyntaxTree.FilePath).Where(static path => !IsGenerated(path)).ToList();
        // Declared by the compiler (a default constructor, an enum's members of a record's): its type's declarations.
        return files.Count == 0 && original.ContainingType != null ? DeclaringFiles(original.ContainingType) : files;
    }

    // Generated sources have no folder of the repository (the driver names them by generator).
    private static bool IsGenerated(string path) => !path.StartsWith("src/", StringComparison.Ordinal);

    private static string NameOf(ISymbol symbol)
    {
        symbol = symbol is IMethodSymbol { ReducedFrom: { } extension } ? extension : symbol;
        symbol = symbol is IAliasSymbol alias ? alias.Target : symbol.OriginalDefinition;
        return symbol switch
        {
            INamespaceSymbol ns => ns.ToDisplayString(),
            ITypeSymbol type => type.ToDisplayString(s_typeName),
            IMethodSymbol { MethodKind: MethodKind.Constructor or MethodKind.StaticConstructor } ctor => ctor.ContainingType.ToDisplayString(s_typeName),
            _ when symbol.ContainingType != null => symbol.ContainingType.ToDisplayString(s_typeName) + "." + symbol.Name,
            _ => symbol.Name,
        };
    }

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
                .Where(path => Path.GetFileNameWithoutExtension(path) is var name && (!projects.Contains(name) || Below.Contains(name)))
                .Order(StringComparer.Ordinal)
                .Select(static path => MetadataReference.CreateFromFile(path)),
        ];
    }

    /// <summary>Folders by rank, then by name; folders the table does not know sort last.</summary>
    private sealed class FolderOrder : IComparer<string?>
    {
        public static FolderOrder Instance { get; } = new();

        public int Compare(string? x, string? y)
        {
            if (x == null || y == null)
            {
                return (x == null).CompareTo(y == null);
            }

            var byRank = (RankOf(x) ?? int.MaxValue).CompareTo(RankOf(y) ?? int.MaxValue);
            return byRank != 0 ? byRank : string.CompareOrdinal(x, y);
        }
    }
}

/// <param name="References">Every file-level reference between client folders, by file and folder.</param>
/// <param name="Errors">What makes the pass unsound: compiler errors of parsing and declarations, names that bind to nothing.</param>
public sealed record RankScan(IReadOnlyList<FolderReference> References, IReadOnlyList<string> Errors);

/// <param name="File">The naming file, from the repository's root.</param>
/// <param name="From">Its top folder.</param>
/// <param name="Folder">The other top folder it names.</param>
/// <param name="Upward">Whether that folder stands in a higher rank (or either folder has no rank).</param>
/// <param name="Names">What the file names of it, sorted.</param>
public sealed record FolderReference(string File, string From, string Folder, bool Upward, IReadOnlyList<string> Names)
{
    /// <summary>The exception list's key: "src/Client/PATH.cs -> FOLDER".</summary>
    public string Key => File + " -> " + Folder;
}
