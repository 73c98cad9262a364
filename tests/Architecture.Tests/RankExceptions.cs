using System.Text;
using System.Text.RegularExpressions;

namespace Tovrin.Tests;

/// <summary>An upward reference that stands until it can go through a port: "src/Client/PATH.cs -> FOLDER", and why.</summary>
public sealed record RankException(string Key, string Reason);

/// <summary>
/// The checked-in list of upward references between the client's ranks that cannot move yet. One entry a line,
/// <c>src/Client/PATH.cs -> FOLDER  # reason</c>; lines starting with '#' and blank lines are comments. The list may
/// only shrink: a reference not on it fails, and so does an entry that no longer applies or has no reason.
/// </summary>
public static partial class RankExceptions
{
    public const string RepositoryPath = "tests/Architecture.Tests/rank-exceptions.txt";

    /// <summary>Set to 1, the rank test rewrites the list for the tree instead of failing on it.</summary>
    public const string WriteVariable = "TOVRIN_WRITE_RANK_EXCEPTIONS";

    private const string Header = """
        # Upward references between the client's ranks that cannot move yet (docs/architecture.md, "Ranks").
        # One a line: src/Client/PATH.cs -> FOLDER  # what the file names there and why it cannot move yet.
        # The list only shrinks: the rank test (RankTests) fails on a reference missing here, on an entry that no
        # longer applies and on an entry without a reason. TOVRIN_WRITE_RANK_EXCEPTIONS=1 rewrites it (docs/testing.md).
        """;

    /// <summary>The list's entries, and a complaint for each line that is not one.</summary>
    public static (IReadOnlyList<RankException> Entries, IReadOnlyList<string> Malformed) Parse(string text)
    {
        var entries = new List<RankException>();
        var malformed = new List<string>();
        var lines = text.ReplaceLineEndings("\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var match = Entry().Match(line);
            if (match.Success)
            {
                entries.Add(new RankException(match.Groups["file"].Value + " -> " + match.Groups["folder"].Value, match.Groups["reason"].Value.Trim()));
            }
            else
            {
                malformed.Add($"line {i + 1} is not \"src/Client/PATH.cs -> FOLDER  # reason\": {line}");
            }
        }

        return (entries, malformed);
    }

    /// <summary>What is wrong with the list for these upward references; nothing when it matches them.</summary>
    public static IReadOnlyList<string> Problems(string text, IReadOnlyList<FolderReference> upward)
    {
        var (entries, malformed) = Parse(text);
        var problems = new List<string>(malformed);
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            if (!listed.Add(entry.Key))
            {
                problems.Add(entry.Key + " is listed twice");
            }

            if (entry.Reason.Length == 0)
            {
                problems.Add(entry.Key + " has no reason: say what it names and why it cannot move yet");
            }
        }

        var found = upward.Select(static r => r.Key).ToHashSet(StringComparer.Ordinal);
        problems.AddRange(entries.Where(e => !found.Contains(e.Key)).Select(static e => e.Key + " no longer applies: remove it from the list"));
        var missing = upward.Where(r => !listed.Contains(r.Key)).ToList();
        if (missing.Count > 0)
        {
            problems.Add("upward references not on " + RepositoryPath + " (go through a port in a lower rank, or add the line with a reason):");
            problems.AddRange(missing.Select(static r => r.Key + "  # names " + string.Join(", ", r.Names)));
        }

        return problems;
    }

    /// <summary>The list rewritten for these upward references: reasons kept where the entry still applies, "names ..." for a new one.</summary>
    public static string Rewrite(string text, IReadOnlyList<FolderReference> upward)
    {
        var reasons = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in Parse(text).Entries.Where(static e => e.Reason.Length > 0))
        {
            reasons.TryAdd(entry.Key, entry.Reason);
        }

        var written = new StringBuilder(Header).Append("\n\n");
        foreach (var reference in upward.OrderBy(static r => r.Key, StringComparer.Ordinal))
        {
            var reason = reasons.TryGetValue(reference.Key, out var kept) ? kept : "names " + string.Join(", ", reference.Names);
            written.Append(reference.Key).Append("  # ").Append(reason).Append('\n');
        }

        return written.ToString();
    }

    [GeneratedRegex(@"^(?<file>src/Client/\S+\.cs) -> (?<folder>[a-z]+)(?:\s*#(?<reason>.*))?$")]
    private static partial Regex Entry();
}
