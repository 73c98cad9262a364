/*
 * Pins the numbering of the protocol's message ids. The tests walk the modules listed in
 * MessageId.Modules, read the names and values of each module's id enumeration, and compare them
 * with the tables of counts, markers and irregular ids kept here. Others check the arithmetic of
 * Compose and Split, the lookup from an id to its module, and the pairing of ids with contracts in
 * the schema text. An id is module * 65536 + sub id * 16 + kind, and most checks rest on that
 * layout.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using PBProto;
using Tovrin.Net;

namespace Tovrin.Tests.Net.Proto;

public class MessageIdTests
{
    // Message count and markers of every module, as the protocol fixes them.
    private static readonly Dictionary<string, (int Number, int Messages, string[] Markers)> s_expected = new()
    {
        ["CORE"] = (1, 34, ["BEGIN"]),
        ["FIGHT"] = (2, 15, []),
        ["SCENE"] = (3, 96, []),
        ["PLAYER"] = (4, 24, ["BEGIN"]),
        ["COUNTER"] = (5, 2, ["BEGIN", "END"]),
        ["ITEM"] = (7, 69, ["BEGIN"]),
        ["TASK"] = (10, 18, ["BEGIN"]),
        ["TEAM"] = (11, 67, ["BEGIN"]),
        ["BANGPAI"] = (12, 81, ["BEGIN", "END"]),
        ["SHOP"] = (13, 9, []),
        ["FLY"] = (15, 5, []),
        ["FRIEND"] = (19, 46, ["BEGIN"]),
        ["CHAT"] = (21, 16, ["BEGIN"]),
        ["FASHION"] = (32, 16, ["BEGIN"]),
        ["ANSWER"] = (39, 9, []),
        ["DUNGEON"] = (49, 13, []),
    };

    // Ids whose low four bits break the rule of their name; the values are binding.
    private static readonly Dictionary<string, (int Value, int LowBits)> s_irregular = new()
    {
        ["MSGID_XILIAN_REPLACE_REQUEST"] = (459059, 3),
        ["MSGID_XILIAN_REPLACE_RESPONSE"] = (459060, 4),
        ["MSGID_EQUIP_UPGRADE_REQUEST"] = (459091, 3),
        ["MSGID_EQUIP_UPGRADE_RESPONSE"] = (459092, 4),
        ["MSGID_BANGPAI_EXCHANGE_NEW_DAY_NOTIFY"] = (786995, 3),
        ["MSGID_SCENE_RESET_POSITION_NOTIFY"] = (197585, 1),
        ["MSGID_SCENE_WEEKFUBEN_NOTIFY"] = (198513, 1),
        ["MSGID_SCENE_BANGPAI_ID_CHANGE_NOTIFY"] = (198545, 1),
        ["MSGID_SCENE_TELEPORT_LAST_POSTION_REPORT"] = (198448, 0),
        ["MSGID_ROLE_SHUTUP_NOTICE"] = (1376305, 1),
    };

    // The kind word that ends an id name, including the protocol's own misspellings.
    private static readonly Dictionary<string, MsgKind> s_kindWords = new()
    {
        ["NOTIFY"] = MsgKind.Notify,
        ["NOTIFYT"] = MsgKind.Notify,
        ["NOTITY"] = MsgKind.Notify,
        ["NOTICE"] = MsgKind.Notify,
        ["BROADCAST"] = MsgKind.Notify,
        ["REQUEST"] = MsgKind.Request,
        ["RESPONSE"] = MsgKind.Response,
        ["REPONSE"] = MsgKind.Response,
        ["REPORT"] = MsgKind.Report,
    };

    /// <summary>
    /// Rows come from MessageId.Modules, so a module added there is tested at once and needs an
    /// entry in s_expected, or the lookup by its word throws.
    /// </summary>
    public static TheoryData<string> ModuleWords => new(MessageId.Modules.Select(m => m.Word));

    /// <summary>
    /// Single throws both for an unknown word and for a word used by two modules.
    /// </summary>
    private static MsgModule ModuleNamed(string word) => MessageId.Modules.Single(m => m.Word == word);

    /// <summary>
    /// Goes by names rather than values, so two names sharing one number give two entries and the
    /// uniqueness checks can see the clash.
    /// </summary>
    private static IEnumerable<(string Name, int Value)> IdsOf(MsgModule module) =>
        Enum.GetNames(module.Ids).Select(n => (n, (int)Enum.Parse(module.Ids, n)));

    /// <summary>
    /// Markers bound a module's range and are not messages, so the counts, kind checks and schema
    /// pairing leave them out.
    /// </summary>
    private static bool IsMarker(string name) => name.StartsWith("MSGID_MODULE_", StringComparison.Ordinal);

    [Theory]
    [MemberData(nameof(ModuleWords))]
    public void Module_ids_are_unique_inside_their_module_and_complete(string word)
    {
        var module = ModuleNamed(word);
        var expected = s_expected[word];
        var ids = IdsOf(module).ToList();

        Assert.Equal(expected.Number, module.Number);
        Assert.Equal($"{word}_MOD_MSGID", module.Ids.Name);
        // Markers are included here, so a message may not share its number with BEGIN or END
        // either.
        Assert.Equal(ids.Count, ids.Select(i => i.Value).Distinct().Count());
        Assert.All(ids, i => Assert.Equal(module.Number, MessageId.ModuleOf(i.Value)));
        Assert.Equal(expected.Messages, ids.Count(i => !IsMarker(i.Name)));

        var markers = ids.Where(i => IsMarker(i.Name)).ToDictionary(i => i.Name, i => i.Value);
        // Sorted on both sides because only the set of markers matters. COUNTER, for example, must
        // have exactly MSGID_MODULE_COUNTER_BEGIN and MSGID_MODULE_COUNTER_END, and FIGHT none.
        Assert.Equal(expected.Markers.Select(m => $"MSGID_MODULE_{word}_{m}").Order(), markers.Keys.Order());
        if (markers.TryGetValue($"MSGID_MODULE_{word}_BEGIN", out var begin))
        {
            Assert.Equal(MessageId.ModuleBegin(module.Number), begin);
        }
    }

    /// <summary>
    /// Unique names matter as well as unique values, since another test here builds a dictionary
    /// keyed by name over all modules and would throw on a repeat.
    /// </summary>
    [Fact]
    public void Ids_are_unique_across_modules_and_modules_are_ordered()
    {
        var all = MessageId.Modules.SelectMany(IdsOf).ToList();
        Assert.Equal(all.Count, all.Select(i => i.Value).Distinct().Count());
        Assert.Equal(all.Count, all.Select(i => i.Name).Distinct().Count());
        Assert.Equal(MessageId.Modules.Select(m => m.Number).Order(), MessageId.Modules.Select(m => m.Number));
    }

    [Theory]
    [MemberData(nameof(ModuleWords))]
    public void Id_names_match_their_kind_bits_except_the_irregular_ones(string word)
    {
        foreach (var (name, value) in IdsOf(ModuleNamed(word)).Where(i => !IsMarker(i.Name)))
        {
            var lowBits = (int)MessageId.KindOf(value);
            // Irregular ids are settled before the name is read, with value and low bits compared
            // together. MSGID_XILIAN_REPLACE_RESPONSE is 459060 = 7 * 65536 + 19 * 16 + 4, so its
            // low bits are 4 where its name would call for 2.
            if (s_irregular.TryGetValue(name, out var irregular))
            {
                Assert.Equal(irregular, (value, lowBits));
                continue;
            }
            // Takes the text after the last underscore, so a new spelling of a request, response
            // or report has to be added to s_kindWords, or it is taken for a notice and fails.
            var kindWord = name[(name.LastIndexOf('_') + 1)..];
            // Names without a kind word (MSGID_SCENE_ACTIVE_GUIDE) are notices.
            var kind = s_kindWords.GetValueOrDefault(kindWord, MsgKind.Notify);
            Assert.True((int)kind == lowBits, $"{name} = {value} has kind bits {lowBits}, its name says {kind}");
        }
    }

    /// <summary>
    /// The per-module theory looks at an irregular id only when its name exists, so a removed or
    /// renamed one would pass there unseen. Here the lookup by name throws instead.
    /// </summary>
    [Fact]
    public void Irregular_ids_of_the_built_modules_are_present_with_their_values()
    {
        var byName = MessageId.Modules.SelectMany(IdsOf).ToDictionary(i => i.Name, i => i.Value);
        var builtModules = MessageId.Modules.Select(m => m.Number).ToHashSet();
        foreach (var (name, (value, _)) in s_irregular.Where(i => builtModules.Contains(MessageId.ModuleOf(i.Value.Value))))
        {
            Assert.Equal(value, byName[name]);
        }
    }

    /// <summary>
    /// Worked values of the layout: 3 * 65536 + 61 * 16 + 0 = 197584, and 49 * 65536 + 4095 * 16 +
    /// 3 = 3276787, where 4095 is the largest sub id.
    /// </summary>
    [Theory]
    [InlineData(1, 1, MsgKind.Request, 65553)]
    [InlineData(1, 1, MsgKind.Response, 65554)]
    [InlineData(3, 61, MsgKind.Notify, 197584)]
    [InlineData(3, 61, MsgKind.Request, 197585)]
    [InlineData(15, 0, MsgKind.Notify, 983040)]
    [InlineData(49, 4095, MsgKind.Report, 3276787)]
    public void Compose_and_split_are_inverse(int module, int subId, MsgKind kind, int id)
    {
        Assert.Equal(id, MessageId.Compose(module, subId, kind));
        Assert.Equal((module, subId, kind), MessageId.Split(id));
    }

    /// <summary>
    /// Irregular ids take part too, so Split has to hand back low bits such as 4 unchanged although
    /// no kind word stands for them.
    /// </summary>
    [Fact]
    public void Every_id_splits_and_composes_back_to_itself()
    {
        foreach (var (name, value) in MessageId.Modules.SelectMany(IdsOf))
        {
            var (module, subId, kind) = MessageId.Split(value);
            Assert.True(value == MessageId.Compose(module, subId, kind), name);
        }
        // A round trip would also succeed if both directions shared the same wrong layout, so two
        // ids are tied to literal numbers.
        Assert.Equal(65553, (int)CORE_MOD_MSGID.MSGID_CORE_HEARTBEAT_REQUEST);
        Assert.Equal(65554, (int)CORE_MOD_MSGID.MSGID_CORE_HEARTBEAT_RESPONSE);
    }

    /// <summary>
    /// Each part has to stay in its own bits. Sub id 0x1000 in module 1 would give 131072, which is
    /// module 2 with sub id 0, and kind 16 would give 65552, which is sub id 1 with kind 0. Module
    /// 0x8000 would reach the sign bit.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 0)]
    [InlineData(0x8000, 0, 0)]
    [InlineData(1, 0x1000, 0)]
    [InlineData(1, -1, 0)]
    [InlineData(1, 0, 16)]
    public void Compose_rejects_parts_that_would_alias_another_id(int module, int subId, int kind) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => MessageId.Compose(module, subId, kind));

    [Fact]
    public void An_id_finds_its_module()
    {
        Assert.True(MessageId.TryGetModule((int)FLY_MOD_MSGID.MSGID_FLY_OPEN_NOTIFY, out var fly));
        Assert.Equal("FLY", fly.Word);
        // Module 99 is within the range Compose accepts but is not listed, so the lookup has to
        // answer false rather than throw.
        Assert.False(MessageId.TryGetModule(MessageId.Compose(99, 1, MsgKind.Request), out _));
    }

    [Theory]
    [InlineData("core.proto", "CORE")]
    [InlineData("scene.proto", "SCENE")]
    [InlineData("fight.proto", "FIGHT")]
    [InlineData("fly.proto", "FLY")]
    public void Every_id_of_the_module_is_paired_with_one_contract_in_its_schema(string file, string word)
    {
        // The schema names the id a contract travels under in the comment above the message.
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "net", "proto", file));
        // The comment must hold only the id and its number and stand directly above the message
        // line, separated by a single line feed. A blank line or extra text between them leaves
        // the id unpaired.
        var pairs = Regex.Matches(text, @"^// (MSGID_\w+) (\d+)\nmessage (\w+) \{", RegexOptions.Multiline)
            .Select(m => (Id: m.Groups[1].Value, Value: int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), Contract: m.Groups[3].Value))
            .ToList();
        var module = ModuleNamed(word);
        var contracts = typeof(PBMsgHeartbeatRequest).Assembly;

        Assert.All(pairs, p =>
        {
            Assert.Equal(p.Value, (int)Enum.Parse(module.Ids, p.Id));
            Assert.NotNull(contracts.GetType($"PBProto.{p.Contract}"));
        });
        // Compares sorted lists, not sets, so an id without a contract and an id paired twice both
        // fail. It also catches the case of no matches at all, which the loop above would pass.
        Assert.Equal(
            IdsOf(module).Where(i => !IsMarker(i.Name)).Select(i => i.Name).Order(),
            pairs.Select(p => p.Id).Order());
    }
}
