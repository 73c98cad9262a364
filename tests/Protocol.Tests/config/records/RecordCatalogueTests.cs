/*
 * Holds the types in ConfigTypeRegistry to common rules for registration, defaults and wire form.
 * RecordTypes feeds the registered names to the theories, which resolve each name to a type,
 * decode or encode it through the registry and inspect its fields by reflection through Members.
 * Expected defaults come from ExpectedDefaults under keys built by DefaultsKey, so a new record is
 * picked up without a new test, but its non-zero defaults must be listed there.
 */
using System.Collections;
using System.Reflection;
using ProtoBuf;
using Tovrin.Common.Config;

namespace Tovrin.Tests.Config.Records;

/// <summary>Wire conventions that every registered record type must keep.</summary>
public sealed class RecordCatalogueTests
{
    private const string ConfigNamespace = "Tovrin.Common.Config";

    // The records that keep no extension store: unknown fields are dropped when they decode.
    private static readonly HashSet<string> s_withoutExtensionStore =
    [
        "CfgAvatarInfo", "CfgCameraModelData", "CfgCameraRenderInfo", "CfgUIAudioConfig", "CfgUIAudioInfo",
        "CfgStateEffect", "CfgZoneEffect", "CfgZoneStateEffect", "CfgNameInfo", "CfgPreloadSheetConfig",
        "CfgRandomNameConfig", "CfgSheetInfo", "CfgStaticString", "CfgStringInfo",
    ];

    public static TheoryData<string> RecordTypes()
    {
        var data = new TheoryData<string>();
        foreach (var entry in ConfigTypeRegistry.All)
        {
            data.Add(entry.FullName);
        }

        return data;
    }

    /// <summary>
    /// IsClass leaves out enumerations that carry the contract attribute. A type registered twice
    /// makes the registered list longer than the contracts, and a shared id makes the distinct
    /// count smaller than the list.
    /// </summary>
    [Fact]
    public void Every_contract_of_the_record_namespaces_is_registered_once_with_its_own_id()
    {
        var contracts = typeof(ConfigTypeRegistry).Assembly.GetTypes()
            .Where(t => t.IsDefined(typeof(ProtoContractAttribute), false) && t.IsClass
                && (t.Namespace == ConfigNamespace || t.Namespace == "EditorConf"))
            .Select(t => t.FullName!)
            .Order(StringComparer.Ordinal)
            .ToArray();
        var registered = ConfigTypeRegistry.All.Select(e => e.FullName).Order(StringComparer.Ordinal).ToArray();

        Assert.Equal(contracts, registered);
        Assert.Equal(registered.Length, ConfigTypeRegistry.All.Select(e => e.TypeId).Distinct().Count());
        foreach (var entry in ConfigTypeRegistry.All)
        {
            Assert.Same(entry.Type, ConfigTypeRegistry.FindType(entry.FullName));
            Assert.Same(entry.Type, ConfigTypeRegistry.FindType(entry.TypeId));
            Assert.Equal(entry.TypeId, ConfigTypeRegistry.FindTypeId(entry.FullName));
        }
    }

    /// <summary>
    /// Lookups need the namespace and exact letter case; a class in the right namespace that is not
    /// a record also gives null.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("CfgUpdateConfig")]
    [InlineData("tovrin.common.config.CfgUpdateConfig")]
    [InlineData("System.Object")]
    [InlineData("Tovrin.Common.Config.ConfigTypeRegistry")]
    public void Names_that_are_not_registered_records_resolve_to_nothing(string? name)
    {
        Assert.Null(ConfigTypeRegistry.FindType(name));
        Assert.Null(ConfigTypeRegistry.FindTypeId(name));
    }

    [Fact]
    public void Decoding_refuses_a_type_that_is_not_a_record() =>
        Assert.Throws<ArgumentException>(() => ConfigTypeRegistry.Decode(typeof(string), ReadOnlySpan<byte>.Empty));

    /// <summary>
    /// An instance decoded from no bytes and one from the constructor must show the same defaults.
    /// For CfgFightStatic.jifei_time that is the documented 0.8f; a field without an entry must
    /// equal ZeroOf its type.
    /// </summary>
    [Theory]
    [MemberData(nameof(RecordTypes))]
    public void Empty_bytes_decode_to_the_documented_defaults(string fullName)
    {
        var type = ConfigTypeRegistry.FindType(fullName)!;
        var decoded = ConfigTypeRegistry.Decode(type, ReadOnlySpan<byte>.Empty);
        var constructed = Activator.CreateInstance(type)!;

        foreach (var (property, _) in Members(type))
        {
            var key = DefaultsKey(type, property);
            var expected = ExpectedDefaults.All.TryGetValue(key, out var documented) ? documented : ZeroOf(property.PropertyType);
            AssertDefault(key, expected, property.GetValue(decoded));
            AssertDefault(key, expected, property.GetValue(constructed));
        }
    }

    /// <summary>
    /// The theory on empty bytes looks keys up from the fields, so a misspelt key would go unread
    /// there; this goes the other way and reports such keys.
    /// </summary>
    [Fact]
    public void Every_documented_default_names_a_registered_field()
    {
        var known = ConfigTypeRegistry.All
            .SelectMany(e => Members(e.Type).Select(m => DefaultsKey(e.Type, m.Property)))
            .ToHashSet(StringComparer.Ordinal);
        Assert.Equal([], ExpectedDefaults.All.Keys.Where(k => !known.Contains(k)).ToArray());
    }

    [Theory]
    [MemberData(nameof(RecordTypes))]
    public void An_unknown_field_lands_in_the_extension_store_or_is_dropped(string fullName)
    {
        var type = ConfigTypeRegistry.FindType(fullName)!;
        // One above the highest tag cannot be a declared field, and a record without fields gets
        // 1. With a highest tag of 5 the key is 6 << 3 = 0x30, followed by the value 7.
        var unknown = Members(type).Select(m => m.Tag).DefaultIfEmpty(0).Max() + 1;
        byte[] body = [.. WireBytes.Varint((ulong)unknown << 3), 0x07];

        var record = ConfigTypeRegistry.Decode(type, body);
        var reencoded = ConfigTypeRegistry.Encode(record);

        if (s_withoutExtensionStore.Contains(type.Name))
        {
            Assert.False(record is IExtensible, $"{fullName} must not keep an extension store");
            Assert.Empty(reencoded);
        }
        else
        {
            var extensible = Assert.IsAssignableFrom<IExtensible>(record);
            // Passing false asks for the store without creating one, so a non-null result shows
            // that decoding filled it.
            Assert.NotNull(extensible.GetExtensionObject(false));
            Assert.Equal(7, Extensible.GetValue<int>(extensible, unknown));
            Assert.Equal(body, reencoded);
        }
    }

    [Theory]
    [MemberData(nameof(RecordTypes))]
    public void A_negative_int32_travels_as_a_ten_byte_varint(string fullName)
    {
        var type = ConfigTypeRegistry.FindType(fullName)!;
        var field = Members(type).FirstOrDefault(m => m.Property.PropertyType == typeof(int) && m.Property.CanWrite);
        // FirstOrDefault on a tuple gives a default tuple, not null, so the property is what tells
        // that nothing matched.
        if (field.Property == null)
        {
            return; // a record without a single int32 field has nothing to show here
        }

        var record = Activator.CreateInstance(type)!;
        field.Property.SetValue(record, -50);
        var body = ConfigTypeRegistry.Encode(record);

        var tag = WireBytes.Varint((ulong)field.Tag << 3);
        // The value is sign-extended to 64 bits: the low seven bits of -50 are 0x4E, sent as 0xCE
        // with the continuation bit. The exact match also requires that fields left at their
        // defaults write nothing.
        Assert.Equal([.. tag, 0xCE, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01], body);
        Assert.Equal(-50, field.Property.GetValue(ConfigTypeRegistry.Decode(type, body)));
    }

    internal static IEnumerable<(PropertyInfo Property, int Tag)> Members(Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Select(p => (Property: p, Member: p.GetCustomAttribute<ProtoMemberAttribute>()))
            .Where(p => p.Member != null)
            .Select(p => (p.Property, p.Member!.Tag));

    private static string DefaultsKey(Type type, PropertyInfo property)
    {
        var typeName = type.Namespace == ConfigNamespace ? type.Name : type.FullName;
        return $"{typeName}.{property.Name}";
    }

    /// <summary>
    /// A list type gives null here, which goes unused for a list because AssertDefault checks
    /// sequences without looking at the expected value.
    /// </summary>
    private static object? ZeroOf(Type type) =>
        type == typeof(string) ? "" : type.IsValueType ? Activator.CreateInstance(type) : null;

    private static void AssertDefault(string key, object? expected, object? actual)
    {
        // A string is a sequence too and must reach the value comparison below. That one is
        // between boxed values, so an int 2 does not equal a float 2.
        if (actual is IEnumerable list and not string)
        {
            Assert.True(!list.GetEnumerator().MoveNext(), $"{key} must start as an empty list");
            return;
        }

        Assert.True(Equals(expected, actual), $"{key}: expected {expected ?? "none"}, decoded {actual ?? "none"}");
    }
}
