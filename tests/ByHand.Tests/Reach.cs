using System.Globalization;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text;

namespace Tovrin.Tests.ByHand;

/// <summary>
/// What the tour reaches of the client: with TOVRIN_REACH naming a folder (scripts/reach sets it), every client the
/// session starts runs with its ready-to-run code off and the JIT writing a line per method it compiles, so each
/// method that ran at all is named once. The classes of Tovrin.Client with code of their own are then split into
/// those that ran a method and those that ran none; a class that ran none must stand on the reviewed list
/// (reach-reviewed.txt beside this file), each with its reason.
/// </summary>
public static class Reach
{
    public const string Variable = "TOVRIN_REACH";

    /// <summary>The reasons a class may run nothing in the tour: the first word of each entry's reason.</summary>
    public static readonly IReadOnlyDictionary<string, string> Reasons = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["debug"] = "debug only",
        ["hardware"] = "hardware a desktop lacks",
        ["tool"] = "a tool, not part of play",
        ["unreached"] = "play the tour does not reach yet",
    };

    public static string? Folder => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } f ? Path.GetFullPath(f) : null;

    /// <summary>Adds what makes a client name every method it runs, when the tour is measured.</summary>
    public static void Prepare(IDictionary<string, string> environment, string client)
    {
        if (Folder is not { } folder)
        {
            return;
        }

        Directory.CreateDirectory(folder);
        environment["DOTNET_ReadyToRun"] = "0";
        environment["DOTNET_JitDisasmSummary"] = "1";
        environment["DOTNET_JitStdOutFile"] = Path.Combine(folder, client + ".jit.txt");
    }

    /// <summary>The classes of the assembly with a method body, nested compiler-made classes (closures, state machines)
    /// counted as the class that wrote them, named as the JIT names them (namespace.Outer+Inner, generic arity kept).</summary>
    public static SortedSet<string> ClassesWithCode(string assemblyPath)
    {
        using var pe = new PEReader(File.OpenRead(assemblyPath));
        var md = pe.GetMetadataReader();
        var classes = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var handle in md.TypeDefinitions)
        {
            var type = md.GetTypeDefinition(handle);
            if (!type.GetMethods().Any(m => md.GetMethodDefinition(m).RelativeVirtualAddress != 0))
            {
                continue;
            }

            if (Owner(md, handle) is { } name)
            {
                classes.Add(name);
            }
        }

        return classes;
    }

    /// <summary>The classes named in the JIT's summaries that ran at least one method.</summary>
    public static HashSet<string> ClassesThatRan(IEnumerable<string> summaryLines)
    {
        const string marker = "JIT compiled ";
        var ran = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in summaryLines)
        {
            var at = line.IndexOf(marker, StringComparison.Ordinal);
            if (at < 0)
            {
                continue;
            }

            var start = at + marker.Length;
            var colon = line.IndexOf(':', start);
            if (colon < 0)
            {
                continue;
            }

            ran.Add(Fold(line[start..colon]));
        }

        return ran;
    }

    /// <summary>The report over one measured tour: what ran nothing and is not reviewed fails it.</summary>
    public static Outcome Judge(SortedSet<string> withCode, HashSet<string> ran, IReadOnlyDictionary<string, string> reviewed)
    {
        var none = withCode.Where(c => !ran.Contains(c)).ToList();
        return new Outcome(
            withCode.Count,
            none,
            [.. none.Where(c => !reviewed.ContainsKey(c))],
            [.. reviewed.Keys.Where(c => withCode.Contains(c) && ran.Contains(c)).Order(StringComparer.Ordinal)],
            [.. reviewed.Keys.Where(c => !withCode.Contains(c)).Order(StringComparer.Ordinal)],
            none.Where(reviewed.ContainsKey).GroupBy(c => reviewed[c]).ToDictionary(g => g.Key, g => g.Count(), StringComparer.Ordinal));
    }

    /// <summary>Reads the reviewed list: "Class.Name  reason-word  free text"; # starts a comment. An entry without a known
    /// reason word is an error: the list says why, or it says nothing.</summary>
    public static Dictionary<string, string> ReadReviewed(string path)
    {
        var reviewed = new Dictionary<string, string>(StringComparer.Ordinal);
        var number = 0;
        foreach (var raw in File.ReadLines(path))
        {
            number++;
            var line = raw.Split('#', 2)[0].Trim();
            if (line.Length == 0)
            {
                continue;
            }

            var parts = line.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !Reasons.ContainsKey(parts[1]))
            {
                throw new InvalidDataException($"{path}:{number}: \"{raw}\" names no reason (one of {string.Join(", ", Reasons.Keys)})");
            }

            if (!reviewed.TryAdd(parts[0], parts[1]))
            {
                throw new InvalidDataException($"{path}:{number}: {parts[0]} is listed twice");
            }
        }

        return reviewed;
    }

    /// <summary>Measures the finished tour: the JIT summaries in the folder against the published client, the report written
    /// beside them. Answers the failures (unreviewed classes that ran nothing), empty when the tour reached enough.</summary>
    public static IReadOnlyList<string> Measure(string root, string folder)
    {
        var summaries = Directory.GetFiles(folder, "*.jit.txt");
        if (summaries.Length == 0)
        {
            return ["no JIT summary was written in " + folder + ": the client did not run with " + Variable];
        }

        var listPath = Path.Combine(root, "tests", "ByHand.Tests", "reach-reviewed.txt");
        var outcome = Judge(ClassesWithCode(Path.Combine(root, "build", "app", "Tovrin.Client.dll")),
            ClassesThatRan(summaries.SelectMany(File.ReadLines)), ReadReviewed(listPath));
        var report = outcome.Describe();
        File.WriteAllText(Path.Combine(folder, "report.txt"), report);
        File.WriteAllLines(Path.Combine(folder, "ran-nothing.txt"), outcome.RanNothing);
        Console.WriteLine(report);
        var failures = new List<string>();
        if (outcome.Unreviewed.Count > 0)
        {
            failures.Add($"{outcome.Unreviewed.Count} class(es) ran nothing and are not on {listPath}: {string.Join(", ", outcome.Unreviewed)}");
        }

        if (outcome.ReviewedButGone.Count > 0)
        {
            failures.Add($"{listPath} names classes the client no longer has: {string.Join(", ", outcome.ReviewedButGone)}");
        }

        return failures;
    }

    // A compiler-made class (its name starts with '<') counts for the class it is nested in.
    private static string? Owner(MetadataReader md, TypeDefinitionHandle handle)
    {
        var names = new List<string>();
        var ns = "";
        for (var h = handle; !h.IsNil;)
        {
            var t = md.GetTypeDefinition(h);
            var name = md.GetString(t.Name);
            if (name.StartsWith('<'))
            {
                names.Clear();
            }
            else
            {
                names.Insert(0, name);
            }

            ns = md.GetString(t.Namespace);
            h = t.GetDeclaringType();
        }

        if (names.Count == 0)
        {
            return null;
        }

        return (ns.Length > 0 ? ns + "." : "") + string.Join("+", names);
    }

    // The JIT names a class with its type arguments (Foo`1[System.__Canon]) and its compiler-made nested classes
    // (Foo+<Run>d__3, Foo+<>c__DisplayClass1_0): both fold to the class as written.
    private static string Fold(string jitName)
    {
        var bracket = jitName.IndexOf('[', StringComparison.Ordinal);
        var name = bracket < 0 ? jitName : jitName[..bracket];
        var generated = name.IndexOf("+<", StringComparison.Ordinal);
        return generated < 0 ? name : name[..generated];
    }

    public sealed record Outcome(
        int WithCode,
        IReadOnlyList<string> RanNothing,
        IReadOnlyList<string> Unreviewed,
        IReadOnlyList<string> ReviewedButRan,
        IReadOnlyList<string> ReviewedButGone,
        IReadOnlyDictionary<string, int> ByReason)
    {
        public string Describe()
        {
            var s = new StringBuilder();
            var inv = CultureInfo.InvariantCulture;
            s.AppendLine(inv, $"reach: {WithCode} classes of the client have code; {WithCode - RanNothing.Count} ran a method in the tour, {RanNothing.Count} ran none");
            foreach (var (reason, text) in Reasons)
            {
                s.AppendLine(inv, $"  reviewed, {text}: {ByReason.GetValueOrDefault(reason)}");
            }

            s.AppendLine(inv, $"  not reviewed (fails the tour): {Unreviewed.Count}");
            foreach (var c in Unreviewed)
            {
                s.AppendLine(inv, $"    {c}");
            }

            if (ReviewedButRan.Count > 0)
            {
                s.AppendLine(inv, $"  reviewed but ran this time (take them off the list): {string.Join(", ", ReviewedButRan)}");
            }

            if (ReviewedButGone.Count > 0)
            {
                s.AppendLine(inv, $"  reviewed but no longer in the client: {string.Join(", ", ReviewedButGone)}");
            }

            return s.ToString();
        }
    }
}
