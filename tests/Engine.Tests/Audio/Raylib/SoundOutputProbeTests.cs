/*
 * Checks how SoundOutputProbe.CanExist decides whether sound output is possible, and what
 * RaylibAudioDevice.Open returns when it is not. Both take an ISoundSystemView, so FakeSystem can
 * supply the card list, the device folder, the variables and the existing paths, and the outcome
 * does not depend on the machine that runs the tests. The theory sends the rows of Systems through
 * the probe, and the last test goes through the device's own opening path.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.Sound;

/// <summary>Whether the machine can have sound output at all, decided before the sound library is asked.</summary>
[Collection(EngineWorld.Collection)]
public sealed class SoundOutputProbeTests : IDisposable
{
    private const string NoCards = "--- no soundcards ---\n";
    private const string OneCard = " 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n                      HDA Intel PCH at 0xf7f10000 irq 32\n";

    private readonly EngineWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Hits sit beside near misses: control, timer and sequencer nodes are not enough while
    /// pcmC0D0p is, and a socket counts only below the folder named by XDG_RUNTIME_DIR, which has
    /// to be absolute.
    /// </summary>
    public static TheoryData<string, bool, string?, string[], string[]> Systems => new()
    {
        // case, can exist, /proc/asound/cards, /dev/snd entries, variables and paths that exist ("NAME=value" or a path)
        { "nothing at all", false, null, [], [] },
        { "the card list says none", false, NoCards, ["controlC0", "timer", "seq"], [] },
        { "a card in the list", true, OneCard, [], [] },
        { "a playback device node without the list", true, null, ["controlC0", "pcmC0D0p"], [] },
        { "a PulseAudio server named", true, NoCards, [], ["PULSE_SERVER=unix:/run/pulse/native"] },
        { "an empty PulseAudio name", false, NoCards, [], ["PULSE_SERVER= "] },
        { "a PulseAudio socket", true, null, [], ["XDG_RUNTIME_DIR=/run/user/1000", "/run/user/1000/pulse/native"] },
        { "a PipeWire socket", true, null, [], ["XDG_RUNTIME_DIR=/run/user/1000", "/run/user/1000/pipewire-0"] },
        { "a runtime folder without sockets", false, null, [], ["XDG_RUNTIME_DIR=/run/user/1000", "/run/user/1000/bus"] },
        { "a socket in another user's folder", false, null, [], ["XDG_RUNTIME_DIR=/run/user/1000", "/run/user/0/pulse/native"] },
        { "a relative runtime folder", false, null, [], ["XDG_RUNTIME_DIR=run", "run/pulse/native"] },
    };

    [Theory]
    [MemberData(nameof(Systems))]
    public void Sound_output_can_exist_only_with_a_card_or_a_sound_server(string @case, bool expected, string? cards, string[] devices, string[] facts)
    {
        // The row's description is the assertion message, so a failure names the system that was
        // misjudged.
        Assert.True(expected == SoundOutputProbe.CanExist(new FakeSystem(cards, devices, facts)), @case);
    }

    [Fact]
    public void Without_sound_output_the_device_is_not_opened_and_one_line_says_the_game_runs_silent()
    {
        using var log = new CaptureLogSink();

        var device = RaylibAudioDevice.Open(new FakeSystem(NoCards, [], []));

        Assert.IsType<NullAudioDevice>(device);
        // Comparing the whole list makes a second line, or the same line at another level, fail
        // too.
        Assert.Equal([(LogLevel.Info, "no sound device: the game runs silent")], log.Entries);
    }

    private sealed class FakeSystem(string? cards, string[] devices, string[] facts) : ISoundSystemView
    {
        public string? ReadText(string path) => path == "/proc/asound/cards" ? cards : null;

        public IEnumerable<string> EntryNames(string folder) => folder == "/dev/snd" ? devices : [];

        public bool Exists(string path) => facts.Contains(path);

        /// <summary>
        /// The fact "PULSE_SERVER= " yields what follows the equals sign, a single space, so that
        /// row tests a blank value; a variable with no fact gives null.
        /// </summary>
        public string? Variable(string name) =>
            facts.FirstOrDefault(fact => fact.StartsWith(name + "=", StringComparison.Ordinal))?[(name.Length + 1)..];
    }
}
