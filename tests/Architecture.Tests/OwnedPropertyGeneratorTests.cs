/*
 * Each case compiles a small source text in memory, with the generator run over it, and judges the
 * outcome. Build returns either a loaded assembly or the errors. The first theory drives the
 * generated property by reflection through start value, write and reset; the second expects a
 * certain error. Every source is Header followed by a Holder class, so the names looked up later
 * depend on the namespace and types declared there.
 */
using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Tovrin.Tests;

/// <summary>
/// An [OwnedBy] property behaves as the hand-written property over its holder did: it starts at its default, a
/// reset of its state owner puts the default back, and its name, static-ness and accessors' access are the
/// declaration's. A shape the build cannot write fails the build with the property's name.
/// </summary>
public sealed class OwnedPropertyGeneratorTests
{
    /// <summary>
    /// The namespace is file-scoped, so whatever is appended lands in Probe; the using directive
    /// must stay first for the text to compile.
    /// </summary>
    private const string Header = """
        using Tovrin.Engine;
        namespace Probe;
        public abstract class ProbeWorld : StateOwner<ProbeWorld>;
        public enum Mode { Off = -1, Low, High }
        """;

    /// <summary>
    /// The marker is filled by a plain text replacement, not by string formatting, so the braces
    /// need no escaping.
    /// </summary>
    private const string Plain = "public static partial class Holder { %s }";
    private const string Nested = "public static partial class Outer { public sealed partial class Holder { %s } }";

    /// <summary>
    /// The columns are a label, the container, the declaration, the expected start value and a
    /// different value to write. Mode exists only in the compiled probe, so its values are given as
    /// numbers. The double case expects (double)0.1f, because a widened float is not equal to the
    /// double 0.1.
    /// </summary>
    public static TheoryData<string, string, string, object?, object?> Shapes => new()
    {
        { "a float keeps its own literal", Plain, "[OwnedBy<ProbeWorld>(0.05f)] public static partial float Value { get; set; }", 0.05f, 2.5f },
        { "a double from a float literal", Plain, "[OwnedBy<ProbeWorld>(0.1f)] public static partial double Value { get; set; }", (double)0.1f, 3.0 },
        { "an int into a float", Plain, "[OwnedBy<ProbeWorld>(3)] public static partial float Value { get; set; }", 3f, -1f },
        { "a negative enum member", Plain, "[OwnedBy<ProbeWorld>(Mode.Off)] public static partial Mode Value { get; set; }", -1, 1 },
        { "an enum value no member has", Plain, "[OwnedBy<ProbeWorld>((Mode)7)] public static partial Mode Value { get; set; }", 7, 0 },
        { "a string with quotes and a line break", Plain, "[OwnedBy<ProbeWorld>(\"a \\\"b\\\"\\n\")] public static partial string Value { get; set; }", "a \"b\"\n", "c" },
        { "null for a delegate", Plain, "[OwnedBy<ProbeWorld>(null)] public static partial System.Action? Value { get; set; }", null, (Action)(() => { }) },
        { "a long past int", Plain, "[OwnedBy<ProbeWorld>(5_000_000_000L)] public static partial long Value { get; set; }", 5_000_000_000L, 1L },
        { "a private setter", Plain, "[OwnedBy<ProbeWorld>(true)] public static partial bool Value { get; private set; }", true, false },
        { "an internal property in a nested class", Nested, "[OwnedBy<ProbeWorld>(4)] internal static partial int Value { get; set; }", 4, 9 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_property_starts_at_its_default_and_a_reset_puts_it_back(string shape, string container, string declaration, object? initial, object? other)
    {
        // The label only identifies the case in the test results.
        _ = shape;
        var (assembly, errors) = Build(Header + container.Replace("%s", declaration, StringComparison.Ordinal));
        Assert.True(errors.Count == 0, string.Join(Environment.NewLine, errors));

        // The lookup goes by simple name because the holder is nested in some cases, where its
        // full name is Probe.Outer+Holder. The non-public flag is needed for the internal
        // property.
        var property = assembly!.GetTypes().Single(static t => t.Name == "Holder")
            .GetProperty("Value", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)!;
        var start = Typed(initial, property.PropertyType);
        Assert.Equal(start, property.GetValue(null));
        // Reflection also reaches the private setter. Reading the new value back proves that the
        // write took effect; otherwise a property that ignored writes would pass the reset check
        // below.
        property.SetValue(null, Typed(other, property.PropertyType));
        Assert.Equal(Typed(other, property.PropertyType), property.GetValue(null));

        // Reset is a static method of the constructed base, StateOwner<ProbeWorld>. GetMethod on
        // ProbeWorld itself would not return an inherited static without a flattening flag, so the
        // lookup goes through BaseType.
        assembly.GetType("Probe.ProbeWorld", throwOnError: true)!.BaseType!.GetMethod("Reset")!.Invoke(null, null);
        Assert.Equal(start, property.GetValue(null));
    }

    [Theory]
    [InlineData("an instance property", "[OwnedBy<ProbeWorld>(1)] public partial int Value { get; set; }", "TOVRIN001")]
    [InlineData("accessors with bodies", "[OwnedBy<ProbeWorld>(1)] public static int Value { get => 1; set { } }", "TOVRIN001")]
    [InlineData("no getter", "[OwnedBy<ProbeWorld>(1)] public static partial int Value { set; }", "TOVRIN001")]
    [InlineData("an array default", "[OwnedBy<ProbeWorld>(new[] { 1 })] public static partial int[] Value { get; set; }", "TOVRIN001")]
    [InlineData("a default that is no constant", "[OwnedBy<ProbeWorld>(System.Numerics.Vector3.Zero)] public static partial System.Numerics.Vector3 Value { get; set; }", "CS0182")]
    [InlineData("a default of another type", "[OwnedBy<ProbeWorld>(\"1\")] public static partial int Value { get; set; }", "CS1503")]
    public void A_shape_the_build_cannot_write_fails_it_naming_the_property(string shape, string declaration, string error)
    {
        _ = shape;
        // Holder is not static here, so that the instance property is not refused merely for
        // standing in a static class.
        var (_, errors) = Build(Header + "public partial class Holder { " + declaration + " }");
        // Ids starting with CS are the C# compiler's own, and there the id is enough; for
        // TOVRIN001 the message must also contain the property's full name.
        Assert.Contains(errors, e => e.Contains(error, StringComparison.Ordinal) && (error != "TOVRIN001" || e.Contains("Probe.Holder.Value", StringComparison.Ordinal)));
    }

    /// <summary>A case's value as the property's type holds it (enum cases are written as numbers).</summary>
    private static object? Typed(object? value, Type type) =>
        value is null || type.IsInstanceOfType(value) ? value :
        type.IsEnum ? Enum.ToObject(type, value) :
        System.Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Compiles the source with the generator against the engine; the assembly, or the errors of the build and the generator.</summary>
    private static (Assembly? Assembly, List<string> Errors) Build(string source)
    {
        var options = new CSharpParseOptions(LanguageVersion.Preview);
        // The runtime keeps this list of paths for the running process; it covers the framework
        // and the test's own dependencies, which is how the probe source finds the engine.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(static path => (MetadataReference)MetadataReference.CreateFromFile(path))
            .ToList();
        // A fresh name for each build keeps the loaded probe assemblies, and the static state in
        // them, apart.
        var compilation = CSharpCompilation.Create(
            "Probe" + Guid.NewGuid().ToString("N"),
            [CSharpSyntaxTree.ParseText(source, options)],
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        var generated = BuildGenerators.Run(compilation, out var generatorErrors);
        using var image = new MemoryStream();
        var emitted = generated.Emit(image);
        // The generator's diagnostics arrive separately from those of Emit, so both are joined
        // before filtering.
        var errors = generatorErrors
            .Concat(emitted.Diagnostics)
            .Where(static d => d.Severity == DiagnosticSeverity.Error)
            .Select(static d => d.ToString())
            .ToList();
        // The assembly is null exactly when emitting failed. A generator error can still come with
        // an assembly, so callers check the errors before using it.
        if (!emitted.Success)
        {
            return (null, errors);
        }

        image.Position = 0;
        return (Assembly.Load(image.ToArray()), errors);
    }
}
