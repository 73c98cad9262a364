using System.Text;

namespace Tovrin.Tests.App;

/// <summary>
/// A line diff for pinned text: the lines both sides keep ("  "), the ones only the expected side has ("- ") and
/// the ones only the actual side has ("+ "), each change with two lines of context around it.
/// </summary>
public static class LineDiff
{
    private const int Context = 2;

    /// <summary>Null when the two are the same.</summary>
    public static string? Between(IReadOnlyList<string> expected, IReadOnlyList<string> actual)
    {
        ArgumentNullException.ThrowIfNull(expected);
        ArgumentNullException.ThrowIfNull(actual);

        // Longest common subsequence from the ends, then walked from the start.
        var keep = new int[expected.Count + 1, actual.Count + 1];
        for (var i = expected.Count - 1; i >= 0; i--)
        {
            for (var j = actual.Count - 1; j >= 0; j--)
            {
                keep[i, j] = expected[i] == actual[j] ? keep[i + 1, j + 1] + 1 : Math.Max(keep[i + 1, j], keep[i, j + 1]);
            }
        }

        var lines = new List<(char Mark, string Text)>();
        int e = 0, a = 0;
        while (e < expected.Count || a < actual.Count)
        {
            if (e < expected.Count && a < actual.Count && expected[e] == actual[a])
            {
                lines.Add((' ', expected[e++]));
                a++;
            }
            else if (a < actual.Count && (e == expected.Count || keep[e, a + 1] >= keep[e + 1, a]))
            {
                lines.Add(('+', actual[a++]));
            }
            else
            {
                lines.Add(('-', expected[e++]));
            }
        }

        if (lines.TrueForAll(static l => l.Mark == ' '))
        {
            return null;
        }

        var text = new StringBuilder();
        var shownUpTo = -1;
        for (var i = 0; i < lines.Count; i++)
        {
            var near = false;
            for (var k = Math.Max(0, i - Context); k <= Math.Min(lines.Count - 1, i + Context) && !near; k++)
            {
                near = lines[k].Mark != ' ';
            }

            if (!near)
            {
                continue;
            }

            if (shownUpTo >= 0 && i > shownUpTo + 1)
            {
                text.Append("...\n");
            }

            text.Append(lines[i].Mark).Append(' ').Append(lines[i].Text).Append('\n');
            shownUpTo = i;
        }

        return text.ToString();
    }
}
