/*
 * The test compares two sets of strings: the serializer instances the client's records need, found
 * by reflection, and those the XML file lists. RepeatedValueFields finds the fields, Instances
 * turns each into two strings, and ListedInstances brings the file's entries into the same
 * notation, so Name and the text replacements there must agree to the character. Only missing
 * entries fail; a listed one that no record needs passes. A second fact runs the finder on planted
 * records to show that it tells the cases apart.
 */
using System.Reflection;
using System.Xml.Linq;
using ProtoBuf;

namespace Tovrin.Tests;

/// <summary>
/// The player's copy is compiled to native code, where the record serializer cannot make a generic type over a value
/// type at run time: each one the client's records need is listed in src/App/generic-instances.rd.xml. A record with a
/// repeated field of a new value type fails to decode in the native client alone, so this catches it in every build.
/// </summary>
public sealed class NativeBuildTests
{
    /// <summary>
    /// These are simple names for Assembly.Load, so each assembly must be resolvable from the
    /// test's own run.
    /// </summary>
    private static readonly string[] s_clientAssemblies = ["tovrin", "Tovrin.Client", "Tovrin.Engine", "Tovrin.Lua", "Tovrin.Protocol"];

    [Fact]
    public void Every_repeated_record_field_of_a_value_type_has_its_serializer_compiled_into_the_native_client()
    {
        var listed = ListedInstances(XDocument.Load(Repository.PathOf("src/App/generic-instances.rd.xml")));
        var needed = s_clientAssemblies.Select(Assembly.Load).SelectMany(RepeatedValueFields).ToHashSet();
        // Without this, a finder that found nothing would leave nothing missing and the test would
        // pass.
        Assert.NotEmpty(needed);

        var missing = needed.SelectMany(Instances).Where(i => !listed.Contains(i)).Distinct().Order(StringComparer.Ordinal).ToList();
        Assert.True(missing.Count == 0, "generic-instances.rd.xml lacks:\n" + string.Join('\n', missing));
    }

    [Fact]
    public void The_check_sees_a_record_with_a_repeated_value_field_and_passes_one_without()
    {
        Assert.Equal([(typeof(int[]), typeof(int)), (typeof(List<float>), typeof(float))], RepeatedValueFields([typeof(PlantedRecord)]));
        Assert.Empty(RepeatedValueFields([typeof(PlantedPlainRecord)]));
    }

    /// <summary>(collection, element) of every [ProtoMember] that is an array or list of a value type.</summary>
    private static IEnumerable<(Type Collection, Type Element)> RepeatedValueFields(Assembly assembly) =>
        RepeatedValueFields(LoadableTypes(assembly));

    private static List<(Type Collection, Type Element)> RepeatedValueFields(IEnumerable<Type> types)
    {
        const BindingFlags members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var found = new List<(Type, Type)>();
        foreach (var type in types.Where(t => t.IsDefined(typeof(ProtoContractAttribute), false)))
        {
            foreach (var member in type.GetMembers(members).Where(m => m.IsDefined(typeof(ProtoMemberAttribute), false)))
            {
                // The attribute can sit only on fields and properties, so a member that is no
                // field can be cast to PropertyInfo.
                var fieldType = member is FieldInfo field ? field.FieldType : ((PropertyInfo)member).PropertyType;
                // Arrays and exactly List<> are recognised; another type, a dictionary for
                // example, gives null and is passed over.
                var element = fieldType.IsArray ? fieldType.GetElementType()
                    : fieldType.IsGenericType && fieldType.GetGenericTypeDefinition() == typeof(List<>) ? fieldType.GetGenericArguments()[0]
                    : null;
                // byte[] is a blob, not a repeated field.
                if (element is { IsValueType: true } && element != typeof(byte))
                {
                    found.Add((fieldType, element));
                }
            }
        }

        return found;
    }

    /// <summary>What the serializer makes for one repeated field, in the file's own notation.</summary>
    private static IEnumerable<string> Instances((Type Collection, Type Element) field)
    {
        var collection = Name(field.Collection);
        var element = Name(field.Element);
        // For int[] the two strings are "RepeatedDecorator`2[[System.Int32[]],[System.Int32]]" and
        // "CreateVector<System.Int32>"; for List<float> the second is "CreateList<System.Single>".
        yield return $"RepeatedDecorator`2[[{collection}],[{element}]]";
        yield return field.Collection.IsArray ? $"CreateVector<{element}>" : $"CreateList<{element}>";
    }

    private static HashSet<string> ListedInstances(XDocument file)
    {
        XNamespace ns = "http://schemas.microsoft.com/netfx/2013/01/metadata";
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var type in file.Descendants(ns + "Type"))
        {
            var name = (string)type.Attribute("Name")!;
            if (name.StartsWith("ProtoBuf.Internal.Serializers.", StringComparison.Ordinal))
            {
                // Name writes no assembly names, so the core library's is removed here. The match
                // is exact: no space after the comma in a type's name, one space in a generic
                // argument below. An entry spaced otherwise keeps its suffix and is reported as
                // missing.
                listed.Add(name["ProtoBuf.Internal.Serializers.".Length..].Replace(",System.Private.CoreLib", string.Empty, StringComparison.Ordinal));
            }

            foreach (var method in type.Elements(ns + "Method"))
            {
                var arguments = method.Elements(ns + "GenericArgument").Select(a => ((string)a.Attribute("Name")!).Replace(", System.Private.CoreLib", string.Empty, StringComparison.Ordinal)).ToList();
                // Methods with no generic argument, or with several, are ignored, since Instances
                // yields only methods with one.
                if (arguments.Count == 1)
                {
                    listed.Add($"{(string)method.Attribute("Name")!}<{arguments[0]}>");
                }
            }
        }

        return listed;
    }

    /// <summary>
    /// FullName of a constructed generic type contains assembly-qualified arguments, so the name is
    /// put together from the open type and its arguments, recursively.
    /// </summary>
    private static string Name(Type type) =>
        type.IsArray ? Name(type.GetElementType()!) + "[]"
        : type.IsGenericType ? $"{type.GetGenericTypeDefinition().FullName}[{string.Join(',', type.GetGenericArguments().Select(a => $"[{Name(a)}]"))}]"
        : type.FullName!;

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // Types that failed to load stand as null in this array; OfType drops them, and the
            // rest are still checked.
            return e.Types.OfType<Type>();
        }
    }

    /// <summary>
    /// Ids and Weights must be found; Names has a reference type as element and Blob is bytes, so
    /// both must be left out.
    /// </summary>
    [ProtoContract]
    private sealed class PlantedRecord
    {
        [ProtoMember(1)] public int[] Ids { get; set; } = [];
        [ProtoMember(2)] public List<float> Weights { get; set; } = [];
        [ProtoMember(3)] public List<string> Names { get; set; } = [];
        [ProtoMember(4)] public byte[] Blob { get; set; } = [];
    }

    [ProtoContract]
    private sealed class PlantedPlainRecord
    {
        [ProtoMember(1)] public int Id { get; set; }
    }
}
