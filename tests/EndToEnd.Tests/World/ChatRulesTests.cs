/*
 * Checks chat by having three connected peers speak and comparing the broadcasts each one hears.
 * Say sends a line and waits only for the speaker's own answer code; broadcasts reach the peers
 * separately, so tests wait on Lines before reading them. The constructor enters all three in the
 * city and moves one to the field, which gives the near channel somebody to leave out. Time for
 * the rate limit comes from m_now, which moves only when a test writes it.
 */
using PBProto;
using Tovrin.ContentBuilder;
using Tovrin.Sandbox.Chat;
using Tovrin.Sandbox.Login;
using Tovrin.Sandbox.Scene;
using Tovrin.Sandbox.Tcp;

namespace Tovrin.Tests.World;

/// <summary>
/// The sandbox's chat over the real protocol: two players in the city and one in the field. The world channel
/// reaches everyone, the near channel the speaker's scene; the speaker is the sender's own role; lines out of bounds
/// or past the rate are refused. The rate's clock is the test's own.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class ChatRulesTests : IDisposable
{
    private const int Field = 1002;

    private readonly TestWorld m_world = new();
    private readonly TempFolder m_folder = new();
    private readonly LoginAccounts m_accounts = new();
    private readonly SceneService m_scene;
    private readonly SandboxPeer m_alice;
    private readonly SandboxPeer m_bob;
    private readonly SandboxPeer m_far;
    /// <summary>
    /// Seconds on the chat's clock. It is read and written through Volatile because the service may
    /// read it from another thread than the test's.
    /// </summary>
    private double m_now = 100;

    public ChatRulesTests()
    {
        DemoContent.BuildPackagesAndTables(DemoContent.FindSources(AppContext.BaseDirectory)!, m_folder.Path);
        m_scene = new SceneService(m_accounts, scenes: new SandboxScenes(m_folder.Path));
        m_scene.Chat.Clock = () => Volatile.Read(ref m_now);
        m_alice = Enter("alice");
        m_bob = Enter("bob");
        m_far = Enter("far");
        // The server's session is found by role id, since the peer is only the client's end of the
        // connection.
        var session = m_scene.Server.Sessions.Single(s => m_scene.View.PlayerOf(s)?.entity_id == m_far.RoleId);
        m_scene.SwitchScene(session, Field);
        // Both conditions matter: the session must be in the new scene and its player present
        // there before a near line can tell the two scenes apart.
        WaitUntil(() => SceneService.SceneOf(session) == Field && m_scene.View.PlayerOf(session) != null, "the far player in the field");
    }

    public void Dispose()
    {
        m_alice.Dispose();
        m_bob.Dispose();
        m_far.Dispose();
        m_scene.Dispose();
        m_folder.Dispose();
        m_world.Dispose();
    }

    [Fact]
    public void A_world_line_reaches_everyone_a_near_line_the_speakers_scene_and_the_speaker_is_the_senders_role()
    {
        // The link and quad markup must come through unchanged, as the comparison below shows.
        Assert.Equal(0, Say(m_alice, "hello <a href=item_5>[Moonblade]</a> <quad name=smile size=30 width=1/>"));
        WaitUntil(() => Lines(m_far).Count == 1 && Lines(m_bob).Count == 1 && Lines(m_alice).Count == 1, "the world line at everyone");
        var line = Lines(m_far)[0];
        Assert.Equal("hello <a href=item_5>[Moonblade]</a> <quad name=smile size=30 width=1/>", line.chat_content.chat_content);
        Assert.Equal((m_alice.RoleId, "alice_r"), (line.chat_speaker.speaker_maindata.role_id, line.chat_speaker.speaker_maindata.role_name));
        Assert.Equal(EChatChannelType.EChatChannel_World, line.chat_channel.channel_type);

        Assert.Equal(0, Say(m_bob, "near only", EChatChannelType.EChatChannel_Near));
        // Only the two city players are waited for. That the far player missed this line is proved
        // further down, where its list holds just "hello" and "last".
        WaitUntil(() => Lines(m_alice).Count == 2 && Lines(m_bob).Count == 2, "the near line in the city");
        Assert.Equal((m_bob.RoleId, "near only"), (Lines(m_alice)[1].chat_speaker.speaker_maindata.role_id, Lines(m_alice)[1].chat_content.chat_content));

        // The far player heard the world line alone; each line carries the next sequence number.
        Assert.Equal(0, Say(m_far, "last"));
        WaitUntil(() => Lines(m_far).Count == 2, "the far player's own line");
        Assert.Equal(["hello", "last"], Lines(m_far).Select(static l => l.chat_content.chat_content.Split(' ')[0]));
        // Numbers run across channels: Alice hears 1 and 2, and the far player's second line is 3,
        // because the near line it never heard used up 2.
        Assert.Equal([1L, 2L, 3L], Lines(m_alice).Take(2).Select(static l => l.chat_sequence).Append(Lines(m_far)[1].chat_sequence));
    }

    /// <summary>
    /// The second case holds nothing but spaces and control characters, and counts as empty just
    /// like the first.
    /// </summary>
    [Theory]
    [InlineData("", EChatChannelType.EChatChannel_World, ChatService.CodeEmpty)]
    [InlineData(" \u0001\n ", EChatChannelType.EChatChannel_World, ChatService.CodeEmpty)]
    [InlineData("too long", EChatChannelType.EChatChannel_World, ChatService.CodeTooLong)]
    [InlineData("team talk", EChatChannelType.EChatChannel_Team, ChatService.CodeBadChannel)]
    [InlineData("private", EChatChannelType.EChatChannel_Private, ChatService.CodeBadChannel)]
    public void A_line_out_of_bounds_is_refused_and_reaches_no_one(string text, EChatChannelType channel, int code)
    {
        // Attribute arguments must be constants, so "too long" is a marker swapped here for a line
        // one character over the limit.
        var said = text == "too long" ? new string('x', ChatService.MaxChars + 1) : text;
        Assert.Equal(code, Say(m_alice, said, channel));

        // A line said after it is the first anyone hears.
        Assert.Equal(0, Say(m_alice, "a\u0007b\r\n"));
        // Bob's only line being this one shows that the refused line was not broadcast. It also
        // shows control characters being dropped from an accepted line, leaving "ab".
        WaitUntil(() => Lines(m_bob).Count == 1, "the next line");
        Assert.Equal("ab", Lines(m_bob).Single().chat_content.chat_content);
    }

    [Fact]
    public void A_speaker_past_five_lines_in_ten_seconds_is_refused_until_the_window_moves_on_and_others_still_speak()
    {
        for (var i = 0; i < ChatService.BurstLines; i++)
        {
            Assert.Equal(0, Say(m_alice, "line " + i));
            // The clock moves one second after each line, so five lines fall at 100 to 104 and the
            // clock then reads 105.
            Volatile.Write(ref m_now, m_now + 1);
        }

        Assert.Equal(ChatService.CodeTooFast, Say(m_alice, "one more"));
        // The limit is counted per speaker, so Alice's full window does not hold Bob back.
        Assert.Equal(0, Say(m_bob, "bob is not held back"));

        // The first line was said at 100: at 110 it leaves the window and one more fits.
        Volatile.Write(ref m_now, 110);
        // The lines of 101 to 104 still count, so this one makes five again and the next is
        // refused at the same moment.
        Assert.Equal(0, Say(m_alice, "again"));
        Assert.Equal(ChatService.CodeTooFast, Say(m_alice, "and again"));
        // Alice's five lines, Bob's one and "again" make seven; the two refused lines add nothing.
        WaitUntil(() => Lines(m_far).Count == ChatService.BurstLines + 2, "every accepted line");
        Assert.DoesNotContain(Lines(m_far), static l => l.chat_content.chat_content.Contains("more", StringComparison.Ordinal));
    }

    /// <summary>
    /// Waits for the notice that puts the player in the city, so that scene switches and lines that
    /// follow start from a player who has arrived.
    /// </summary>
    private SandboxPeer Enter(string account)
    {
        var peer = SandboxPeer.Enter(m_scene, m_accounts, account);
        WaitUntil(() => peer.All<PBMsgSceneSwitchSceneNotify>((int)SCENE_MOD_MSGID.MSGID_SCEEN_ENTITY_SWITCH_SCENE_NOTIFY).Count == 1, account + " in the city");
        return peer;
    }

    private static List<PBMsgChatBroadcast> Lines(SandboxPeer peer) => peer.All<PBMsgChatBroadcast>((int)CHAT_MOD_MSGID.MSGID_CHAT_BROADCAST);

    // Says a line through the protocol and waits for its answer; the answer's code.
    private static int Say(SandboxPeer peer, string text, EChatChannelType channel = EChatChannelType.EChatChannel_World)
    {
        // Taken before sending, so the answer to this line is the one at that index. A refused
        // line is answered too, with a code other than 0, so the wait ends either way.
        var answered = peer.All<PBMsgChatResponse>((int)CHAT_MOD_MSGID.MSGID_CHAT_CHAT_RESPONSE).Count;
        peer.Send((int)CHAT_MOD_MSGID.MSGID_CHAT_CHAT_REQUEST, new PBMsgChatRequest
        {
            chat_channel = new PBChatChannel { channel_type = channel },
            chat_content = new PBChatContent { chat_content = text },
        });
        WaitUntil(() => peer.All<PBMsgChatResponse>((int)CHAT_MOD_MSGID.MSGID_CHAT_CHAT_RESPONSE).Count > answered, "the chat answer");
        return peer.All<PBMsgChatResponse>((int)CHAT_MOD_MSGID.MSGID_CHAT_CHAT_RESPONSE)[answered].return_code;
    }
}
