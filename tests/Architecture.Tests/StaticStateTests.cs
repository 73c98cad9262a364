/*
 * Runs the static-state audit over the project's built assemblies, where it must find nothing, and
 * over the planted types below, where it must find exactly the listed fields. The planted types do
 * not disturb the first test, because the audit's assembly list leaves out names ending in
 * ".Tests".
 */
using Tovrin.Engine;

namespace Tovrin.Tests;

/// <summary>Every static field of the project's assemblies belongs to a state owner or says why it is process-wide.</summary>
public sealed class StaticStateTests
{
    [Fact]
    public void Every_static_of_the_project_is_owned_by_a_world_or_marked_process_wide()
    {
        var assemblies = StaticStateAudit.ProjectAssemblies();
        // Had the lookup found no assemblies, the audit would pass with nothing to scan.
        Assert.Contains(assemblies, a => a.GetName().Name == "Tovrin.Client");
        Assert.Contains(assemblies, a => a.GetName().Name == "tovrin");

        var unowned = StaticStateAudit.Unowned(assemblies);
        Assert.True(unowned.Count == 0, StaticStateAudit.Explain(unowned));
    }

    [Fact]
    public void The_audit_names_each_planted_static_nobody_owns_and_passes_the_rest()
    {
        // The order is ordinal: "Planted." sorts before "PlantedGeneric", and capitals before
        // "s_". Nested is passed separately because the audit reads only fields a type declares
        // itself.
        Assert.Equal(
            [
                "Tovrin.Tests.StaticStateTests.Planted.Count",
                "Tovrin.Tests.StaticStateTests.Planted.Counter",
                "Tovrin.Tests.StaticStateTests.Planted.Listeners",
                "Tovrin.Tests.StaticStateTests.Planted.Nested.Table",
                "Tovrin.Tests.StaticStateTests.Planted.s_cache",
                "Tovrin.Tests.StaticStateTests.Planted.s_reassignable",
                "Tovrin.Tests.StaticStateTests.Planted.s_unexplained (process-wide without a reason)",
                "Tovrin.Tests.StaticStateTests.PlantedGeneric<T>.s_instance",
            ],
            StaticStateAudit.Unowned([typeof(Planted), typeof(Planted.Nested), typeof(PlantedGeneric<>), typeof(PlantedStatics)]));
    }

    private abstract class PlantedStatics : StateOwner<PlantedStatics>;

#pragma warning disable CS0067, CS0169, CS0414, CS0649, CA1805, CA1823, CA2211, IDE0044, IDE0051, IDE0052
    private static class Planted
    {
        // Unowned: plain statics, an auto-property, an event, a read-only mutable object.
        public static int Count;
        private static readonly Dictionary<string, int> s_cache = [];

        // Owned, but the holder itself can be replaced.
        private static Owned<int> s_reassignable = PlantedStatics.Own(0);

        /// <summary>
        /// A blank reason fails the mark and adds the suffix to the reported name.
        /// </summary>
        [ProcessWide("")]
        private static int s_unexplained;

        // Accounted for: constants, immutable read-only values, owned state, process-wide with a reason.
        public const int Limit = 3;
        private static readonly string s_name = "planted";
        private static readonly TimeSpan s_delay = TimeSpan.FromSeconds(1);
        /// <summary>
        /// A tuple's own fields are writable, but a value type passes when its field types, here
        /// int and string, are immutable.
        /// </summary>
        private static readonly (int X, string Y) s_pair = (1, "y");
        private static readonly Func<int, int> s_twice = static x => x * 2;
        private static readonly System.Collections.Frozen.FrozenSet<string> s_names = System.Collections.Frozen.FrozenSet.ToFrozenSet(["a"]);
        private static readonly Owned<List<int>> s_owned = PlantedStatics.OwnNew(static () => new List<int>());

        /// <summary>
        /// The reason alone lets this writable field pass.
        /// </summary>
        [ProcessWide("a handle the process keeps")]
        private static nint s_handle;

        /// <summary>
        /// Reported as "Counter", cut from the backing field's name.
        /// </summary>
        public static int Counter { get; set; }

        /// <summary>
        /// Delegates count as immutable, but the event's backing field is not read-only.
        /// </summary>
        public static event Action? Listeners;

        public static class Nested
        {
            /// <summary>
            /// Read-only protects the reference, not the elements, so arrays fail.
            /// </summary>
            public static readonly int[] Table = [1, 2];
        }
    }

    private static class PlantedGeneric<T>
    {
        private static T? s_instance;
        /// <summary>
        /// Owned is matched by its open generic type, so an unbound T does not matter.
        /// </summary>
        private static readonly Owned<T?> s_owned = PlantedStatics.Own<T?>(default);
    }
#pragma warning restore CS0067, CS0169, CS0414, CS0649, CA1805, CA1823, CA2211, IDE0044, IDE0051, IDE0052
}
