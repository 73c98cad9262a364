using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using ProtoBuf.Meta;
using Tovrin.Engine;

namespace PBProto;

/// <summary>
/// The encoding rules every message contract follows, on top of what the schema compiler generates.
/// The generated proto2 classes track whether a field was assigned and would write an assigned default
/// (a key of 0, an empty string, fight mode Peace); the protocol writes a field only when it differs from
/// its declared default. Dropping the presence checks makes protobuf-net compare against the declared
/// default (or zero) instead, which is exactly that rule. Installed on the default model, so plain
/// <c>Serializer</c> calls and the helpers here behave the same.
/// </summary>
public static class ContractModel
{
    private const string ContractNamespace = "PBProto";
    private static readonly Lock s_gate = new();
    [ProcessWide("the contract rules go once onto the process's default protobuf model")]
    private static bool s_installed;

    /// <summary>The model that encodes and decodes the contracts.</summary>
    public static RuntimeTypeModel Model
    {
        get
        {
            EnsureInstalled();
            return RuntimeTypeModel.Default;
        }
    }

    // Runs before any contract type of this assembly is touched, so no contract is ever configured without the rule.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries",
        Justification = "The wire rule must hold before the first contract is serialised, whoever serialises it.")]
    internal static void Install() => EnsureInstalled();

    public static void EnsureInstalled()
    {
        lock (s_gate)
        {
            if (s_installed)
            {
                return;
            }
            s_installed = true;
            RuntimeTypeModel.Default.AfterApplyDefaultBehaviour += OnTypeAdded;
        }
    }

    public static byte[] Serialize<T>(T contract)
    {
        using var stream = new MemoryStream();
        Model.Serialize(stream, contract);
        return stream.ToArray();
    }

    public static T Deserialize<T>(ReadOnlySpan<byte> body) => Model.Deserialize<T>(body);

    public static object Deserialize(Type type, ReadOnlySpan<byte> body) => Model.Deserialize(type, body);

    private static void OnTypeAdded(object? sender, TypeAddedEventArgs e)
    {
        if (e.Type.Namespace != ContractNamespace)
        {
            return;
        }
        foreach (var member in e.MetaType.GetFields())
        {
            member.SetSpecified(null, null);
        }
    }
}
