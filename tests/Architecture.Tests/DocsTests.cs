/*
 * Both facts read the Markdown files directly under docs and collect every offender before
 * asserting once, so a single failure lists them all. One compares the file names with the links
 * in README.md; the other runs each page's text through NamedPaths and looks the resulting tokens
 * up on disk. NamedPaths works on text alone, so the theory pins its rules with literal strings.
 */
using System.Text.RegularExpressions;

namespace Tovrin.Tests;

/// <summary>The documentation keeps up with the tree: its index names every page, and every path it names is there.</summary>
public sealed partial class DocsTests
{
    private static readonly string s_docs = Repository.PathOf("docs");

    [Fact]
    public void The_index_lists_every_page()
    {
        var index = File.ReadAllText(Path.Combine(s_docs, "README.md"));
        // The search is for the literal link target: config.md needs "](config.md)" in the index,
        // so a link with an anchor or a "./" prefix does not count.
        var missing = Pages()
            .Select(Path.GetFileName)
            .Where(page => page != "README.md" && !index.Contains("](" + page + ")", StringComparison.Ordinal))
            .ToList();
        Assert.True(missing.Count == 0, "docs/README.md lists no line for: " + string.Join(", ", missing));
    }

    [Fact]
    public void Every_repository_path_the_pages_name_exists()
    {
        var stale = Pages()
            .SelectMany(page => NamedPaths(File.ReadAllText(page)).Select(path => (Page: Repository.RepositoryPath(page), Path: path)))
            .Where(named => !File.Exists(Repository.PathOf(named.Path)) && !Directory.Exists(Repository.PathOf(named.Path)))
            .Select(named => $"{named.Page} names {named.Path}, which is not in the repository")
            .Distinct()
            .ToList();
        Assert.True(stale.Count == 0, string.Join(Environment.NewLine, stale));
    }

    [Theory]
    [InlineData("see `src/Engine/Scene/` and src/Client/core.", new[] { "src/Engine/Scene", "src/Client/core" })]
    [InlineData("(`tests/Engine.Tests/Hosting/FramePacerTests`).", new[] { "tests/Engine.Tests/Hosting/FramePacerTests" })]
    [InlineData("`src/Protocol/config/records/registry/ConfigTypeRegistry.<Area>.cs`, `tests/*/*.csproj`, `tools/TARGET/x`, `src/...`", new string[0])]
    [InlineData("build/content, my-src/x, ./docs/a.md and https://x.test/src/a", new string[0])]
    public void A_path_is_a_token_under_a_top_folder_without_placeholders(string text, string[] expected) =>
        Assert.Equal(expected, NamedPaths(text));

    /// <summary>
    /// Tokens that start with one of the repository's top folders, without trailing punctuation or slash; globs and
    /// placeholders (an angle-bracketed or upper-case word, "...") stand for many paths and are skipped.
    /// </summary>
    private static string[] NamedPaths(string text) =>
    [
        .. PathToken().Matches(text)
            .Select(static m => m.Value)
            .Where(static token => !token.Contains("...", StringComparison.Ordinal) && !Placeholder().IsMatch(token))
            .Select(static token => token.TrimEnd('.', ',', ':', ';', '/'))
            .Distinct(),
    ];

    /// <summary>
    /// Subfolders of docs are not searched.
    /// </summary>
    private static IEnumerable<string> Pages() => Directory.EnumerateFiles(s_docs, "*.md").Order(StringComparer.Ordinal);

    /// <summary>
    /// The lookbehind rejects a folder name that continues a longer word or path, as in "my-src/x"
    /// or "./docs/a.md". Placeholder characters are matched too, so such a token stays whole for
    /// Placeholder to reject instead of being cut to a shorter, real-looking path.
    /// </summary>
    [GeneratedRegex(@"(?<![\w./:-])(?:src|tests|tools|bench|native|scripts|content|docs)/[\w.\-/<>*{}]*")]
    private static partial Regex PathToken();

    /// <summary>
    /// An upper-case word counts only as a whole path segment: "tools/TARGET/x" is skipped,
    /// "docs/README.md" is kept.
    /// </summary>
    [GeneratedRegex(@"[<>*{}]|(?:^|/)[A-Z][A-Z_]+(?:/|$)")]
    private static partial Regex Placeholder();
}
