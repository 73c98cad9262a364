/*
 * Checks the pure steps behind the tour's reach report without running a client. Invented JIT
 * summary lines go through Reach.ClassesThatRan, and the resulting set feeds Reach.Judge.
 * Reach.ClassesWithCode reads this test assembly's own metadata, and Reach.ReadReviewed gets small
 * temporary lists it must reject.
 */
namespace Tovrin.Tests.ByHand;

public sealed class ReachTests
{
    [Fact]
    public void Methods_the_JIT_names_count_for_the_class_that_wrote_them()
    {
        string[] summary =
        [
            "   1: JIT compiled Tovrin.Ui.UIWarpContent:Refresh(int) [Tier0, IL size=46, code size=197]",
            "   2: JIT compiled Tovrin.Ui.Pool`1[System.__Canon]:Get():System.__Canon:this [Tier0, IL size=12, code size=40]",
            "   3: JIT compiled Tovrin.Game.Tasks+<Follow>d__4:MoveNext():this [Instrumented Tier0, IL size=80, code size=300]",
            "   4: JIT compiled Tovrin.Game.Tasks+Road:Step() [Tier0, IL size=8, code size=20]",
            "   5: JIT compiled Tovrin.Chat+<>c__DisplayClass1_0:<Send>b__0() [Tier0, IL size=7, code size=31]",
            "a line that is not the JIT's",
        ];
        var ran = Reach.ClassesThatRan(summary);
        // Names are cut at the first '[' and then at "+<", so <Follow>d__4 folds into Tasks, while
        // the handwritten nested Road stays separate.
        Assert.Equal(["Tovrin.Chat", "Tovrin.Game.Tasks", "Tovrin.Game.Tasks+Road", "Tovrin.Ui.Pool`1", "Tovrin.Ui.UIWarpContent"], ran.Order(StringComparer.Ordinal));

        var withCode = new SortedSet<string>(["Tovrin.Chat", "Tovrin.Bag", "Tovrin.Debug.Console", "Tovrin.Ui.UIWarpContent", "Tovrin.Gyro"], StringComparer.Ordinal);
        var reviewed = new Dictionary<string, string> { ["Tovrin.Debug.Console"] = "debug", ["Tovrin.Chat"] = "unreached", ["Tovrin.Gone"] = "tool" };
        // Classes that ran but are missing from withCode, such as Tovrin.Game.Tasks, do not count:
        // 5 with code less 3 idle gives 2.
        var outcome = Reach.Judge(withCode, ran, reviewed);

        Assert.Equal(["Tovrin.Bag", "Tovrin.Debug.Console", "Tovrin.Gyro"], outcome.RanNothing);
        Assert.Equal(["Tovrin.Bag", "Tovrin.Gyro"], outcome.Unreviewed);
        Assert.Equal(["Tovrin.Chat"], outcome.ReviewedButRan);
        Assert.Equal(["Tovrin.Gone"], outcome.ReviewedButGone);
        Assert.Contains("5 classes of the client have code; 2 ran a method in the tour, 3 ran none", outcome.Describe(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_client_assembly_names_its_classes_as_the_JIT_does()
    {
        var classes = Reach.ClassesWithCode(typeof(ReachTests).Assembly.Location);
        Assert.Contains("Tovrin.Tests.ByHand.Reach", classes);
        Assert.Contains("Tovrin.Tests.ByHand.Reach+Outcome", classes);
        // Reach's own lambdas compile to nested classes whose names start with '<', so this
        // exercises the folding in Owner.
        Assert.DoesNotContain(classes, c => c.Contains('<', StringComparison.Ordinal));
    }

    /// <summary>
    /// The first entry has no second word, and "because" is no key of Reach.Reasons; the third uses
    /// two valid reasons, so only the repeated name can fail.
    /// </summary>
    [Theory]
    [InlineData("Tovrin.A", "names no reason")]
    [InlineData("Tovrin.A  because", "names no reason")]
    [InlineData("Tovrin.A debug console\nTovrin.A tool twice", "is listed twice")]
    public void A_reviewed_entry_says_why(string text, string error)
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, "# the classes the tour may leave unrun\n" + text + "\n");
            Assert.Contains(error, Assert.Throws<InvalidDataException>(() => Reach.ReadReviewed(path)).Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
