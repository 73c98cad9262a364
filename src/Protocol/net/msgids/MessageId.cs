using System.Collections.Immutable;
using System.Diagnostics.CodeAnalysis;
using PBProto;

namespace Tovrin.Net;

/// <summary>
/// What a message is by convention of the id space (the low four bits of its id). A few ids break the
/// rule of their name; their values are binding, so nothing branches on the kind.
/// </summary>
public enum MsgKind
{
    Notify = 0,
    Request = 1,
    Response = 2,
    Report = 3,
}

/// <summary>One protocol module: its number (the high half of every id it owns) and its id enumeration.</summary>
public sealed record MsgModule(int Number, string Word, Type Ids);

/// <summary>
/// Composition of a 32-bit message id: module &lt;&lt; 16 | sub-id &lt;&lt; 4 | kind. A request and its response
/// share the module and the sub-id.
/// </summary>
public static class MessageId
{
    public const int ModuleShift = 16;
    public const int SubIdShift = 4;
    public const int MaxModule = 0x7FFF;
    public const int MaxSubId = 0xFFF;
    public const int KindMask = 0xF;

    private static readonly ImmutableArray<MsgModule> s_modules =
    [
        new(1, "CORE", typeof(CORE_MOD_MSGID)),
        new(2, "FIGHT", typeof(FIGHT_MOD_MSGID)),
        new(3, "SCENE", typeof(SCENE_MOD_MSGID)),
        new(4, "PLAYER", typeof(PLAYER_MOD_MSGID)),
        new(5, "COUNTER", typeof(COUNTER_MOD_MSGID)),
        new(7, "ITEM", typeof(ITEM_MOD_MSGID)),
        new(10, "TASK", typeof(TASK_MOD_MSGID)),
        new(11, "TEAM", typeof(TEAM_MOD_MSGID)),
        new(12, "BANGPAI", typeof(BANGPAI_MOD_MSGID)),
        new(13, "SHOP", typeof(SHOP_MOD_MSGID)),
        new(15, "FLY", typeof(FLY_MOD_MSGID)),
        new(19, "FRIEND", typeof(FRIEND_MOD_MSGID)),
        new(21, "CHAT", typeof(CHAT_MOD_MSGID)),
        new(32, "FASHION", typeof(FASHION_MOD_MSGID)),
        new(39, "ANSWER", typeof(ANSWER_MOD_MSGID)),
        new(49, "DUNGEON", typeof(DUNGEON_MOD_MSGID)),
    ];

    /// <summary>The protocol modules in module-number order.</summary>
    public static IReadOnlyList<MsgModule> Modules => s_modules;

    public static int Compose(int module, int subId, MsgKind kind) => Compose(module, subId, (int)kind);

    /// <summary>Builds an id; throws when a part does not fit its bits, since such an id would alias another.</summary>
    public static int Compose(int module, int subId, int kind)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(module);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(module, MaxModule);
        ArgumentOutOfRangeException.ThrowIfNegative(subId);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(subId, MaxSubId);
        ArgumentOutOfRangeException.ThrowIfNegative(kind);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(kind, KindMask);
        return (module << ModuleShift) | (subId << SubIdShift) | kind;
    }

    public static int ModuleOf(int id) => id >>> ModuleShift;

    public static int SubIdOf(int id) => (id >>> SubIdShift) & MaxSubId;

    /// <summary>The raw low four bits; for the irregular ids this can be a value without a <see cref="MsgKind"/> name.</summary>
    public static MsgKind KindOf(int id) => (MsgKind)(id & KindMask);

    public static (int Module, int SubId, MsgKind Kind) Split(int id) => (ModuleOf(id), SubIdOf(id), KindOf(id));

    /// <summary>The value of a module's begin marker; no message has this id.</summary>
    public static int ModuleBegin(int module) => Compose(module, 0, 0);

    public static bool TryGetModule(int id, [MaybeNullWhen(false)] out MsgModule module)
    {
        var number = ModuleOf(id);
        foreach (var m in s_modules)
        {
            if (m.Number == number)
            {
                module = m;
                return true;
            }
        }
        module = null;
        return false;
    }
}
