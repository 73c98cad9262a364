using ProtoBuf;

namespace Tovrin.Tests.Pbc;

// protobuf-net contracts of the wrapper's sample schema (addressbook.proto), to compare encodings with.

[ProtoContract]
public enum SamplePhoneType
{
    [ProtoEnum(Name = "MOBILE")]
    Mobile = 0,

    [ProtoEnum(Name = "HOME")]
    Home = 1,

    [ProtoEnum(Name = "WORK")]
    Work = 2,
}

[ProtoContract]
public sealed class SampleProfile
{
    [ProtoMember(1)]
    public string? NickName { get; set; }

    [ProtoMember(2)]
    public string? Icon { get; set; }
}

[ProtoContract]
public sealed class SamplePhone
{
    [ProtoMember(1, IsRequired = true)]
    public string Number { get; set; } = "";

    [ProtoMember(2)]
    public SamplePhoneType? Type { get; set; }
}

[ProtoContract]
public sealed class SamplePerson
{
    [ProtoMember(1, IsRequired = true)]
    public string Name { get; set; } = "";

    [ProtoMember(2, IsRequired = true)]
    public int Id { get; set; }

    [ProtoMember(3)]
    public string? Email { get; set; }

    [ProtoMember(4)]
    public List<SamplePhone> Phone { get; } = [];

    // Null unless set: protobuf-net writes an empty packed list as an empty field, where encoders leave it out.
    [ProtoMember(5, IsPacked = true)]
    public List<int>? Test { get; set; }

    [ProtoMember(6)]
    public SampleProfile? Profile { get; set; }

    // The extension tutorial.Ext.test.
    [ProtoMember(10)]
    public int? ExtTest { get; set; }
}

[ProtoContract]
public sealed class SampleAddressBook
{
    [ProtoMember(1)]
    public List<SamplePerson> Person { get; } = [];
}
