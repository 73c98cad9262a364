using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tovrin.Engine;

namespace Tovrin.Testing;

/// <summary>
/// Finds static state nobody owns. A static field passes when it is a constant; when it is read-only and of a
/// type whose values cannot change (numbers, strings, enums, delegates, frozen and immutable collections,
/// regular expressions, encodings, value types made only of such, sealed classes with only read-only fields of
/// such); when it is a read-only
/// <see cref="Owned{T}"/>, which only a state owner can make; or when it is marked <see cref="ProcessWideAttribute"/>
/// with a reason. Backing fields of static auto-properties and events count like any other field; the caches
/// the compiler makes for lambdas do not.
/// </summary>
public static class StaticStateAudit
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly Type[] s_immutableBases =
    [
        typeof(string), typeof(decimal), typeof(DateTime), typeof(DateTimeOffset), typeof(TimeSpan), typeof(Guid),
        typeof(Type), typeof(Delegate), typeof(Lock), typeof(Regex), typeof(Encoding), typeof(JavaScriptEncoder),
        typeof(CompositeFormat), typeof(TimeZoneInfo), typeof(System.Buffers.SearchValues<>),
        // Settings objects that lock themselves on first use.
        typeof(JsonSerializerOptions), typeof(System.Text.Json.Serialization.JsonSerializerContext),
    ];

    /// <summary>
    /// The project's own assemblies beside the running tests: the executable ("tovrin") and every Tovrin.*
    /// library and tool, not the tests nor their support.
    /// </summary>
    public static IReadOnlyList<Assembly> ProjectAssemblies() =>
    [
        .. Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll")
            .Select(static file => Path.GetFileNameWithoutExtension(file))
            .Where(static name => (name == "tovrin" || name.StartsWith("Tovrin.", StringComparison.Ordinal)) &&
                                  !name.EndsWith(".Tests", StringComparison.Ordinal) &&
                                  !name.EndsWith(".Testing", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(static name => Assembly.Load(name)),
    ];

    /// <summary>Every unowned static of the assemblies, as "Type.field", in a stable order.</summary>
    public static IReadOnlyList<string> Unowned(IEnumerable<Assembly> assemblies) =>
        Unowned(assemblies.SelectMany(LoadableTypes));

    /// <summary>Every unowned static declared by the types themselves, as "Type.field", in a stable order.</summary>
    public static IReadOnlyList<string> Unowned(IEnumerable<Type> types) =>
    [
        .. types
            .Where(static t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false) && !IsJsonContext(t))
            .SelectMany(static t => t.GetFields(Statics))
            .Where(static f => !IsAccountedFor(f))
            .Select(Describe)
            .Order(StringComparer.Ordinal),
    ];

    /// <summary>The failure text for a list of unowned statics: one per line, with what to do about them.</summary>
    public static string Explain(IReadOnlyList<string> unowned) =>
        unowned.Count == 0
            ? string.Empty
            : $"{unowned.Count} static field(s) belong to no state owner. Own each with a state owner (StateOwner<T>.Own or OwnNew) " +
              "or mark it [ProcessWide(\"why\")] when it must outlive resets:" + Environment.NewLine +
              string.Join(Environment.NewLine, unowned.Select(static u => "  " + u));

    // A JSON context's statics are the framework generator's: its default instance and the encoded property names,
    // written once and never changed.
    private static bool IsJsonContext(Type type) =>
        type.GetCustomAttribute<System.CodeDom.Compiler.GeneratedCodeAttribute>()?.Tool == "System.Text.Json.SourceGeneration";

    private static bool IsAccountedFor(FieldInfo field)
    {
        if (field.IsLiteral)
        {
            return true;
        }

        if (field.GetCustomAttribute<ProcessWideAttribute>() is { } mark)
        {
            return !string.IsNullOrWhiteSpace(mark.Reason);
        }

        var type = field.FieldType;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Owned<>))
        {
            return field.IsInitOnly;
        }

        return field.IsInitOnly && IsImmutable(type, []);
    }

    private static bool IsImmutable(Type type, HashSet<Type> seen)
    {
        if (type.IsPrimitive || type.IsEnum || type == typeof(object) || type.IsPointer)
        {
            return true;
        }

        if (type.IsGenericParameter || type.IsArray || type.IsByRef)
        {
            return false;
        }

        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            return IsImmutable(inner, seen);
        }

        if (type.Namespace is "System.Collections.Frozen" or "System.Collections.Immutable")
        {
            return true;
        }

        for (var t = type; t != null; t = t.BaseType)
        {
            var open = t.IsGenericType ? t.GetGenericTypeDefinition() : t;
            if (Array.IndexOf(s_immutableBases, open) >= 0)
            {
                return true;
            }
        }

        // A value type copied out of a read-only field cannot be changed in place; it is immutable when what it
        // refers to is. A sealed class is immutable when every field it has is read-only and immutable.
        if (!seen.Add(type))
        {
            return true;
        }

        if (type.IsValueType)
        {
            return type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .All(f => IsImmutable(f.FieldType, seen));
        }

        return type.IsSealed && !type.IsAbstract && InstanceFields(type).All(f => f.IsInitOnly && IsImmutable(f.FieldType, seen));
    }

    private static IEnumerable<FieldInfo> InstanceFields(Type type)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                yield return field;
            }
        }
    }

    private static string Describe(FieldInfo field)
    {
        var name = field.Name;
        if (name.StartsWith('<') && name.IndexOf(">k__BackingField", StringComparison.Ordinal) is > 0 and var end)
        {
            name = name[1..end];
        }

        var why = field.GetCustomAttribute<ProcessWideAttribute>() != null ? " (process-wide without a reason)" : string.Empty;
        return TypeName(field.DeclaringType!) + "." + name + why;
    }

    private static string TypeName(Type type)
    {
        var name = type.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        if (tick >= 0)
        {
            var inherited = type.IsNested ? type.DeclaringType!.GetGenericArguments().Length : 0;
            name = name[..tick] + "<" + string.Join(", ", type.GetGenericArguments().Skip(inherited).Select(static a => a.Name)) + ">";
        }

        return type.IsNested ? TypeName(type.DeclaringType!) + "." + name : (type.Namespace is { } ns ? ns + "." : string.Empty) + name;
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }
}
