using System.Globalization;
using System.Text;
using PBProto;
using Tovrin.Engine;
using Tovrin.Sandbox.Scene;
using Tovrin.Sandbox.Tcp;

namespace Tovrin.Sandbox.Chat;

/// <summary>
/// The demo's chat: a player's line goes out, as a real server sends it, to everyone in the game (the world channel)
/// or to everyone in the speaker's scene and line (the near channel). The speaker is the session's own role, never a
/// name the line claims. A line is refused with a code when it is empty, longer than <see cref="MaxChars"/>, on a
/// channel the demo does not run, or past the speaker's rate (<see cref="BurstLines"/> lines in any
/// <see cref="BurstSeconds"/>); control characters are dropped before it is judged.
/// </summary>
public sealed class ChatService
{
    public const int CodeBadChannel = 4001;
    public const int CodeTooLong = 4002;
    public const int CodeTooFast = 4003;
    public const int CodeEmpty = 4004;
    public const int CodeNotInGame = 4005;

    /// <summary>The longest line taken, in characters (UTF-16 units, tags included).</summary>
    public const int MaxChars = 120;

    public const int BurstLines = 5;

    public const double BurstSeconds = 10;

    private readonly SceneView m_view;
    private readonly Func<GameSession[]> m_sessions;
    private readonly Lock m_lock = new();
    private readonly Dictionary<int, Queue<double>> m_spoken = [];
    private long m_sequence;

    public ChatService(SceneView view, Func<GameSession[]> sessions)
    {
        m_view = view ?? throw new ArgumentNullException(nameof(view));
        m_sessions = sessions ?? throw new ArgumentNullException(nameof(sessions));
        var start = SystemClock.Timestamp;
        Clock = () => SystemClock.Elapsed(start).TotalSeconds;
    }

    /// <summary>The rate limit's clock in seconds; tests hand it their own.</summary>
    public Func<double> Clock { get; set; }

    /// <summary>Lines relayed so far.</summary>
    public int Relayed => (int)Interlocked.Read(ref m_sequence);

    public void Register(GameServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        server.Register((int)CHAT_MOD_MSGID.MSGID_CHAT_CHAT_REQUEST, OnChat);
    }

    /// <summary>A line without its control characters (line breaks included) and outer spaces.</summary>
    public static string Clean(string? text)
    {
        var builder = new StringBuilder(text?.Length ?? 0);
        foreach (var c in text ?? string.Empty)
        {
            if (!char.IsControl(c))
            {
                builder.Append(c);
            }
        }

        return builder.ToString().Trim();
    }

    private void OnChat(GameSession session, UplinkFrame frame)
    {
        var request = ContractModel.Deserialize<PBMsgChatRequest>(frame.Body);
        var player = m_view.PlayerOf(session);
        var channel = request.chat_channel?.channel_type ?? EChatChannelType.EChatChannel_None;
        var text = Clean(request.chat_content?.chat_content);
        var voice = VoiceOf(request.chat_content);
        var code = player is null ? CodeNotInGame
            : channel is not (EChatChannelType.EChatChannel_World or EChatChannelType.EChatChannel_Near) ? CodeBadChannel
            : text.Length == 0 && voice is null ? CodeEmpty
            : text.Length > MaxChars ? CodeTooLong
            : !Admit(player.entity_id) ? CodeTooFast
            : 0;
        session.Send((int)CHAT_MOD_MSGID.MSGID_CHAT_CHAT_RESPONSE, new PBMsgChatResponse { return_code = code });
        if (code != 0)
        {
            Log.Info($"sandbox: a chat line of {player?.entity_id ?? 0} is refused with {code.ToString(CultureInfo.InvariantCulture)}");
            return;
        }

        var line = new PBMsgChatBroadcast
        {
            chat_speaker = new PBChatSpeaker { speaker_type = ESpeakerType.ESpeaker_Role, speaker_maindata = player!.role_main_data },
            chat_channel = new PBChatChannel { channel_type = channel },
            chat_content = voice is null
                ? new PBChatContent { content_type = EChatContentType.EChatContent_Text, chat_content = text }
                : new PBChatContent { content_type = EChatContentType.EChatContent_Voice, chat_content = text, chat_param = { voice }, voice_sec = request.chat_content!.voice_sec },
            speak_sec = (int)new DateTimeOffset(SystemClock.UtcNow).ToUnixTimeSeconds(),
            chat_sequence = Interlocked.Increment(ref m_sequence),
        };
        if (voice is not null)
        {
            Log.Info($"sandbox: a voice line of {player.entity_id.ToString(CultureInfo.InvariantCulture)} goes out ({voice})");
        }

        if (channel == EChatChannelType.EChatChannel_Near)
        {
            m_view.ToRoomOf(player.entity_id, (int)CHAT_MOD_MSGID.MSGID_CHAT_BROADCAST, line);
            return;
        }

        foreach (var other in m_sessions())
        {
            if (!other.IsClosed && m_view.PlayerOf(other) is not null)
            {
                other.Send((int)CHAT_MOD_MSGID.MSGID_CHAT_BROADCAST, line);
            }
        }
    }

    // A voice line's uploaded message id, when it is one a voice service hands out (letters, digits, '_' and '-').
    private static string? VoiceOf(PBChatContent? content) =>
        content is { content_type: EChatContentType.EChatContent_Voice, chat_param: [var id, ..] } && id.Length is > 0 and <= 64 && id.All(static c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-')
            ? id
            : null;

    // A sliding window of the speaker's last lines: the one that would make it BurstLines + 1 is refused.
    private bool Admit(int roleId)
    {
        lock (m_lock)
        {
            var now = Clock();
            if (!m_spoken.TryGetValue(roleId, out var times))
            {
                times = new Queue<double>();
                m_spoken[roleId] = times;
            }

            while (times.Count > 0 && now - times.Peek() >= BurstSeconds)
            {
                times.Dequeue();
            }

            if (times.Count >= BurstLines)
            {
                return false;
            }

            times.Enqueue(now);
            return true;
        }
    }
}
