/*
 * Holds the references between the client's top folders against a checked-in exception list and
 * fails on a reference that is not listed as well as on a listed one that is gone. The main test
 * scans the source tree, keeps the upward references and passes them with the list's text to
 * RankExceptions.Problems, whose result must be empty. The planted tests add sources to the same
 * tree in memory, while the list tests use fixed text and two fixed references, so the state of
 * the real tree does not touch them. The remaining tests compile core alone and keep
 * ClientRanks.Order, the folders on disk and the docs in step.
 */
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Tovrin.Tests;

/// <summary>
/// The client's top folders stand in ranks (<see cref="ClientRanks.Order"/>, docs/architecture.md): a folder names
/// only its own rank and those below; what cannot move yet stands on the exception list, which only shrinks.
/// </summary>
public sealed partial class RankTests(ITestOutputHelper output)
{
    [Fact]
    public void Every_upward_reference_stands_on_the_exception_list()
    {
        // The errors are judged before the references because a name that does not bind yields no
        // reference: with errors present, a short list of upward references would prove nothing.
        var (references, errors) = ClientRanks.Tree.Scan();
        Assert.True(errors.Count == 0, "the client's sources do not compile as the rank test compiles them:" + Environment.NewLine + string.Join(Environment.NewLine, errors.Take(20)));

        var upward = references.Where(static r => r.Upward).ToList();
        var file = Repository.PathOf(RankExceptions.RepositoryPath);
        // A missing list reads as an empty one, so each upward reference is then reported, and a
        // rewrite can start from nothing.
        var text = File.Exists(file) ? File.ReadAllText(file) : "";
        // Only the exact value "1" turns on rewriting. The new text replaces the old in the
        // variable too, so the check below judges the list just written.
        if (Environment.GetEnvironmentVariable(RankExceptions.WriteVariable) == "1")
        {
            text = RankExceptions.Rewrite(text, upward);
            File.WriteAllText(file, text);
            output.WriteLine("rewrote " + RankExceptions.RepositoryPath);
        }

        // Written before the assertion, so the counts are in the output of a failing run as well.
        output.WriteLine($"{references.Count} file-level references between client folders, {upward.Count} of them upward, {RankExceptions.Parse(text).Entries.Count} on the exception list");
        var problems = RankExceptions.Problems(text, upward);
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    // The lowest rank needs nothing of the client at all: its files compile with only the layers below.
    [Fact]
    public void Core_compiles_alone_against_the_layers_below_the_client()
    {
        var core = ClientRanks.ClientSources("core").ToList();
        // With no files there would be nothing to report, and a moved or renamed folder would pass
        // unnoticed.
        Assert.True(core.Count > 0, "no sources under src/Client/core");
        var errors = ClientRanks.ErrorsAlone(core);
        Assert.True(errors.Count == 0, "src/Client/core uses what other client folders declare:" + Environment.NewLine + string.Join(Environment.NewLine, errors));
    }

    [Fact]
    public void Every_top_folder_has_one_rank_and_the_docs_show_the_order_in_force()
    {
        var ranked = ClientRanks.Order.SelectMany(static rank => rank).ToList();
        // Duplicates need their own check, since Except below works on sets and would not show a
        // folder ranked twice.
        Assert.Equal(ranked.Distinct().Count(), ranked.Count);
        // The comparison runs both ways: a folder on disk without a rank, and a rank whose folder
        // is gone.
        var unranked = ClientRanks.TopFolders().Except(ranked).Select(static f => "src/Client/" + f + " has no rank in ClientRanks.Order");
        var gone = ranked.Except(ClientRanks.TopFolders()).Select(static f => "ClientRanks.Order ranks " + f + ", which src/Client does not have");
        Assert.Empty(unranked.Concat(gone));
        // Without a search option only src/Client itself is listed, not its subfolders.
        Assert.True(
            !Directory.EnumerateFiles(Repository.PathOf("src/Client"), "*.cs").Any(),
            "a source file directly in src/Client stands in no rank; it belongs in one of the folders");

        // Line endings are made "\n" first, or the heading search below would miss its match in a
        // checkout with "\r\n".
        var docs = File.ReadAllText(Repository.PathOf("docs/architecture.md")).ReplaceLineEndings("\n");
        var start = docs.IndexOf("\n## Ranks\n", StringComparison.Ordinal);
        Assert.True(start >= 0, "docs/architecture.md has no section \"## Ranks\"");
        var section = docs[start..];
        // The section begins with the line break before its own heading, so the search starts at 1
        // to skip it. A "### " heading does not match and stays inside; with no later "## "
        // heading the section runs to the end of the document.
        section = section[..(section.IndexOf("\n## ", 1, StringComparison.Ordinal) is var end and > 0 ? end : section.Length)];
        var documented = RankLine().Matches(section)
            .Select(static line => FolderName().Matches(line.Value).Select(static m => m.Groups[1].Value).ToArray())
            .ToList();
        // Ranks are compared as joined text, so the order of folders within a rank counts as much
        // as the order of the ranks.
        Assert.Equal(ClientRanks.Order.Select(static r => string.Join(", ", r)), documented.Select(static r => string.Join(", ", r)));
    }

    // A file planted (in memory) beside today's sources goes through the same check as the tree.
    [Theory]
    [InlineData("entity", "internal static class Planted { internal static bool Shown => UILoadingPanel.s_Instance != null; }", "ui: UILoadingPanel, UILoadingPanel.s_Instance")]
    [InlineData("core", "internal static class Planted { internal static bool Playing => TovrinGame.is_playing; }", "game: TovrinGame, TovrinGame.is_playing")]
    [InlineData("core", "/// <summary>Started by <see cref=\"TovrinGame\"/>.</summary>\ninternal static class Planted;", "game: TovrinGame")]
    [InlineData("entity", "internal static class Planted { internal static object Scenes => GameSceneManager.Instance; }", "")]
    [InlineData("ui", "internal static class Planted { internal static object Events => Tovrin.Common.ClientEvent.ClientEventManager.Instance; }", "")]
    public void A_planted_name_of_a_higher_rank_is_an_upward_reference_and_one_within_or_below_is_not(string folder, string code, string expected)
    {
        var path = $"src/Client/{folder}/Planted.cs";
        // The filter keeps the result to the planted file; upward references already in the tree
        // stay out.
        var upward = ClientRanks.Tree.With((path, code)).UpwardReferences(file => file == path);
        // The expected text is what follows the arrow, and empty means no reference. The first row
        // becomes "src/Client/entity/Planted.cs -> ui: UILoadingPanel, UILoadingPanel.s_Instance":
        // type and member are both named. The third row shows that a cref in a doc comment counts
        // too.
        Assert.Equal(expected.Length == 0 ? [] : [path + " -> " + expected], upward.Select(static r => r.Key + ": " + string.Join(", ", r.Names)));

        // Against the checked-in list it fails, with the line to paste.
        var list = File.ReadAllText(Repository.PathOf(RankExceptions.RepositoryPath));
        var pasted = upward.Select(static r => r.Key + "  # names " + string.Join(", ", r.Names));
        // Contains, not equality: only the planted references are passed, so entries of the real
        // list also come back as no longer applying.
        Assert.All(pasted, line => Assert.Contains(line, RankExceptions.Problems(list, upward)));
    }

    // A partial type declared in core with a part in game: the type is core's, the member the game part adds is not.
    [Fact]
    public void A_member_declared_in_a_higher_part_of_a_partial_type_is_an_upward_reference()
    {
        var planted = ClientRanks.Tree.With(
            ("src/Client/core/PlantedPart.cs", "internal static partial class PlantedPart { internal static int Low => 1; }"),
            ("src/Client/game/PlantedPart.cs", "internal static partial class PlantedPart { internal static int High => 2; }"),
            ("src/Client/core/Planted.cs", "internal static class Planted { internal static int Sum => PlantedPart.Low + PlantedPart.High; }"));
        // The leading slash and full name leave out both PlantedPart.cs files, so only the file
        // that uses the type is examined.
        var upward = planted.UpwardReferences(static file => file.EndsWith("/Planted.cs", StringComparison.Ordinal));
        Assert.Equal(["src/Client/core/Planted.cs -> game: PlantedPart.High"], upward.Select(static r => r.Key + ": " + string.Join(", ", r.Names)));
    }

    // What the pass cannot bind it cannot follow, so a name that binds to nothing or a broken declaration fails it.
    [Fact]
    public void A_name_that_binds_to_nothing_makes_the_pass_fail_instead_of_hiding_a_reference()
    {
        const string path = "src/Client/entity/Planted.cs";
        var errors = ClientRanks.Tree
            .With((path, "internal static class Planted { internal static NoSuchType? Held; internal static bool Playing => NoSuchRoot.is_playing; }"))
            .Scan(static file => file == path)
            .Errors;
        // The unknown type in a declaration must surface as the compiler's CS0246, the unknown
        // name in the property's body as a message that starts with the file's path. One scan has
        // to report both.
        Assert.Contains(errors, static e => e.Contains("CS0246", StringComparison.Ordinal) && e.Contains("NoSuchType", StringComparison.Ordinal));
        Assert.Contains(errors, static e => e.StartsWith(path, StringComparison.Ordinal) && e.Contains("is_playing binds to nothing", StringComparison.Ordinal));
    }

    /// <summary>
    /// The path and target folder form the key "src/Client/entity/A.cs -&gt; ui" that list lines
    /// are matched by; the names fill the suggested reason of a new line.
    /// </summary>
    private static readonly FolderReference s_toUi = new("src/Client/entity/A.cs", "entity", "ui", true, ["UIRoot", "UIRoot.Show"]);
    private static readonly FolderReference s_toGame = new("src/Client/core/B.cs", "core", "game", true, ["TovrinGame"]);

    [Theory]
    [InlineData("src/Client/entity/A.cs -> ui  # shows the root\nsrc/Client/core/B.cs -> game  # reads the flag\n", "")]
    [InlineData("src/Client/entity/A.cs -> ui  # shows the root\n", "upward references not on tests/Architecture.Tests/rank-exceptions.txt (go through a port in a lower rank, or add the line with a reason):|src/Client/core/B.cs -> game  # names TovrinGame")]
    [InlineData("src/Client/entity/A.cs -> ui  # shows the root\nsrc/Client/core/B.cs -> game  # reads the flag\nsrc/Client/core/C.cs -> ui  # moved\n", "src/Client/core/C.cs -> ui no longer applies: remove it from the list")]
    [InlineData("src/Client/entity/A.cs -> ui\nsrc/Client/core/B.cs -> game  #  \n", "src/Client/entity/A.cs -> ui has no reason: say what it names and why it cannot move yet|src/Client/core/B.cs -> game has no reason: say what it names and why it cannot move yet")]
    [InlineData("# comment\n\nsrc/Client/entity/A.cs -> ui  # shows the root\nsrc/Client/entity/A.cs -> ui  # again\nsrc/Client/core/B.cs game  # reads\nsrc/Client/core/B.cs -> game  # reads the flag\n", "line 5 is not \"src/Client/PATH.cs -> FOLDER  # reason\": src/Client/core/B.cs game  # reads|src/Client/entity/A.cs -> ui is listed twice")]
    public void The_exception_list_fails_on_a_missing_entry_a_stale_one_and_one_without_a_reason(string list, string expected) =>
        Assert.Equal(expected.Length == 0 ? [] : expected.Split('|'), RankExceptions.Problems(list, [s_toUi, s_toGame]));

    [Fact]
    public void Rewriting_the_list_keeps_the_reasons_that_still_apply_drops_stale_entries_and_names_new_ones()
    {
        var rewritten = RankExceptions.Rewrite("src/Client/entity/A.cs -> ui  # shows the root\nsrc/Client/core/C.cs -> ui  # moved\n", [s_toUi, s_toGame]);
        // B.cs comes first although it was passed second, so the rewritten order does not follow
        // the argument. C.cs is dropped because no reference passed in has its key.
        Assert.Equal(
            ["src/Client/core/B.cs -> game  # names TovrinGame", "src/Client/entity/A.cs -> ui  # shows the root"],
            RankExceptions.Parse(rewritten).Entries.Select(static e => e.Key + "  # " + e.Reason));
        // Generated "names ..." reasons count as reasons, so a freshly rewritten list passes as it
        // stands.
        Assert.Empty(RankExceptions.Problems(rewritten, [s_toUi, s_toGame]));
    }

    /// <summary>
    /// The inline (?m) lets ^ and $ match at each line; an indented item is not taken as a rank.
    /// </summary>
    [GeneratedRegex(@"(?m)^\d+\. .*$")]
    private static partial Regex RankLine();

    /// <summary>
    /// Only lower-case letters before the slash match: `core/` gives "core", while a folder name
    /// with a digit or hyphen would be left out.
    /// </summary>
    [GeneratedRegex(@"`([a-z]+)/`")]
    private static partial Regex FolderName();
}
