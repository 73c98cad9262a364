/*
 * Drives the sound manager through its refusals, exclusivity, music fades, volumes, pauses, player
 * pool and buff sounds. The constructor installs the recording device, packages four generated
 * tones, warms the audio cache and opens a sound sheet whose row ids the tests refer to. Play
 * requests a row and notes its id in m_ended when the end callback runs; Run advances the engine
 * and the manager together. Tests then compare the players held by the manager with the starts the
 * device recorded.
 */
using Tovrin.Common.Config;
using Tovrin.ContentBuilder.Media;
using Tovrin.ContentBuilder.Packages;
using Tovrin.Engine;
using Tovrin.Tests.Config;
using Tovrin.Tests.Resource.Caches;

namespace Tovrin.Tests.Platform.Media;

/// <summary>
/// The sound table on stepped time, heard through a recording device: clips are real WAV packages loaded through
/// the audio cache; the manager is ticked as the game root ticks it.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class SoundManagerTests : CacheFixture
{
    /// <summary>
    /// A frame lasts 0.05 s, so the times given to Run are best kept to multiples of it.
    /// </summary>
    private const float Frame = 1 / 20f;
    private const int BuffLook = 410;
    private const int Buff = 500;
    private readonly RecordingAudioDevice m_device = new();
    private readonly List<string> m_ended = [];

    public SoundManagerTests()
    {
        Tovrin.Engine.Audio.UseDevice(m_device);
        foreach (var (name, seconds) in new[] { ("music_a", 4f), ("music_b", 4f), ("hit", 0.3f), ("long", 3f) })
        {
            Package(name, EBundleType.EBundle_Audio, new PackageAssetSource(name, AssetKinds.Audio, name + ".wav", WavWriter.Tone(seconds)));
        }

        StartUp();

        // The clips are read once and kept, so every sound below finds its clip at once, as a warm cache does.
        var loaded = 0;
        foreach (var name in new[] { "music_a", "music_b", "hit", "long" })
        {
            // The count rises just for a clip that really arrived, so a failed load leaves it
            // below four and the assertion after the loop fails.
            AudioResManager.GetInstance().LoadRes(name, (_, clip) => clip is not null && ++loaded > 0);
        }

        Assert.True(StepUntil(() => loaded == 4));
        // Rows 1 and 2 are endless music, 10 to 15 vary type, repeats and clip name, and 20 to 24
        // vary exclusivity and weight. Buff 500 leads to look 410, which leads to an endless sound
        // with id 13. Changing a row changes the numbers that the tests expect.
        SheetFixture.Open(
            (1, Row(1, "music_a", ESoundType.ESound_Music, times: -1)),
            (2, Row(2, "music_b", ESoundType.ESound_Music, times: -1)),
            (10, Row(10, "hit", ESoundType.ESound_Normal)),
            (11, Row(11, "hit", ESoundType.ESound_Skill)),
            (12, Row(12, "hit", ESoundType.ESound_Normal, times: 3)),
            (13, Row(13, "hit", ESoundType.ESound_Normal, times: -1, interval: 500)),
            (14, Row(14, "", ESoundType.ESound_Normal)),
            (15, Row(15, "nowhere", ESoundType.ESound_Normal)),
            (20, Row(20, "long", ESoundType.ESound_Normal, exclusive: true, weight: 5)),
            (21, Row(21, "long", ESoundType.ESound_Normal, exclusive: true, weight: 3)),
            (22, Row(22, "long", ESoundType.ESound_Normal, weight: 2)),
            (23, Row(23, "long", ESoundType.ESound_Normal, weight: 9)),
            (24, Row(24, "long", ESoundType.ESound_Skill, weight: 1)),
            (BuffLook, new ConfAnimationFxSet { id = BuffLook, audioID_list = { Row(13, "hit", ESoundType.ESound_Normal, times: -1, interval: 500) } }),
            (Buff, new CfgBuffSheet { id = Buff, buff_show_afxid = BuffLook, show_afxid_weight = 1 }));
    }

    private static SoundManager Sounds => SoundManager.GetInstance();

    /// <summary>
    /// The defaults describe a sound that plays once, without a pause, not exclusive and of weight
    /// zero. A times value of -1 means endless.
    /// </summary>
    private static ConfAudio Row(int id, string name, ESoundType type, int times = 1, int interval = 0, bool exclusive = false, int weight = 0) =>
        new() { id = id, audio_name = name, audio_type = (int)type, audio_playTimes = times, interval = interval, is_exclusion = exclusive, priority_weight = weight };

    private long Play(int id, bool isUser = true) => Sounds.PlaySound(id, isUser, () => m_ended.Add(id.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// The small tolerance keeps rounding in the summed time from adding a frame: 0.2 s gives four
    /// frames. The engine steps first, so the manager sees sources that have already advanced.
    /// </summary>
    private static void Run(float seconds)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += Frame)
        {
            HeadlessHost.Step(Frame);
            Sounds.DoUpdate(Frame);
        }
    }

    /// <summary>
    /// A refused request returns -1, which is kept out of the search so that it cannot match a
    /// player. Null means that no player holds the sound any longer.
    /// </summary>
    private static SoundPlayer? Holding(long uid) => uid > 0 ? Sounds.players.FirstOrDefault(p => p.uSoundID == uid) : null;

    /// <summary>
    /// The -1 for a sound without a player lies outside the volume range, so it cannot be mistaken
    /// for silence.
    /// </summary>
    private static float VolumeOf(long uid) => Holding(uid)?.m_AudioSource?.Volume ?? -1f;

    [Fact]
    public void Sound_ids_count_up_from_one_and_every_refusal_is_minus_one_without_a_callback()
    {
        Assert.Equal([1L, 2L], new[] { Play(10), Play(10) });
        // Ids 0 and 99 have no row, and row 14 has an empty clip name. The refusals use up no
        // sound id, so the next accepted sound below gets 3.
        Assert.Equal([-1L, -1L, -1L], new[] { Play(0), Play(99), Play(14) });
        Assert.Equal(-1, Sounds.PlaySound((ConfAudio?)null, true, null));
        Run(0.1f);

        Assert.Empty(m_ended);
        Assert.Equal(3, Play(10));
    }

    [Fact]
    public void A_clip_that_cannot_load_ends_on_the_next_frame_with_its_callback()
    {
        using var missing = Tovrin.Testing.Logs.Expect("no file for the bundle prefab/audio/nowhere.bundle");
        var uid = Play(15);
        Run(0.2f);

        // The request itself is accepted, since the row names a clip; the failure shows up later
        // as an ordinary end, with callback and released player.
        Assert.True(uid > 0);
        Assert.Equal(["15"], m_ended);
        Assert.Null(Holding(uid));
    }

    [Fact]
    public void Another_entitys_skill_sound_is_throttled_for_200_ms_and_the_players_own_never()
    {
        Assert.True(Play(11, isUser: false) > 0);
        Run(0.1f);
        Assert.Equal(-1, Play(11, isUser: false));
        Assert.True(Play(11, isUser: true) > 0);
        // It is now 0.25 s since the first sound but 0.15 s since the refusal and the player's own
        // sound, so neither of those restarted the 200 ms.
        Run(0.15f);
        Assert.True(Play(11, isUser: false) > 0);
    }

    [Fact]
    public void An_exclusive_sound_cuts_the_lower_or_equal_and_is_held_back_by_a_higher_one()
    {
        var low = Play(22);
        var high = Play(23);
        var skill = Play(24);
        var exclusive = Play(20);
        Run(0.2f);

        // The exclusive sound weighs 5 and cuts the 2 but leaves the 9. The skill sound weighs
        // just 1 and survives because it is of another type. The clips last 3 s, so none has ended
        // by itself yet.
        Assert.Equal(["22"], m_ended);
        Assert.NotNull(Holding(high));
        Assert.NotNull(Holding(skill));
        Assert.NotNull(Holding(exclusive));
        Assert.True(low > 0);

        // A lower exclusive, and any sound weighing less than the exclusive one playing, are refused.
        Assert.Equal([-1L, -1L], new[] { Play(21), Play(22) });
        // Both weigh 0, less than the exclusive sound's 5, yet they are accepted: the weights are
        // compared within one type.
        Assert.True(Play(11) > 0);
        Assert.True(Play(1) > 0);
    }

    [Fact]
    public void A_new_track_fades_the_old_one_out_and_rises_after_it()
    {
        var first = Play(1);
        Run(2f);
        Assert.Equal(0.3f, VolumeOf(first), 3);
        // The track that is already playing is refused instead of being started over.
        Assert.Equal(-1, Play(1));

        var second = Play(2);
        // The fade takes 1.5 s, so at 0.75 s the old track is near half of 0.3, or 0.15. At 1.3 s
        // the new one is near 0.3 * 1.3 / 1.5 = 0.26.
        Run(0.75f);
        var (oldHalf, newQuiet) = (VolumeOf(first), VolumeOf(second));
        Run(0.55f);
        var newRising = VolumeOf(second);
        Run(0.5f);

        // Silent while the old track is three quarters gone; the fade's clock counts from the request, so the new
        // track comes in at three quarters of its volume and is full by 1.5 s.
        Assert.InRange(oldHalf, 0.12f, 0.18f);
        Assert.Equal(0f, newQuiet);
        Assert.InRange(newRising, 0.2f, 0.29f);
        Assert.Null(Holding(first));
        Assert.Equal(0.3f, VolumeOf(second), 3);
        Assert.Contains("music_a", m_device.Started);
        Assert.Contains("music_b", m_device.Started);
        // The replaced track's callback ran although its row is endless.
        Assert.Equal(["1"], m_ended);
    }

    [Fact]
    public void The_switches_and_volumes_reach_the_playing_sounds_by_kind()
    {
        var music = Play(1);
        var effect = Play(13);
        Run(2f);

        Sounds.soundVolume = 1.7f;
        // A volume above 1 is held at 1, and the music keeps its own 0.3.
        Assert.Equal((0.3f, 1f), (VolumeOf(music), VolumeOf(effect)));
        Sounds.soundVolume = 0.5f;
        Sounds.musicVolume = 0.8f;
        Assert.Equal((0.8f, 0.5f), (VolumeOf(music), VolumeOf(effect)));

        Sounds.enableSound = false;
        Assert.Equal((0.8f, 0f), (VolumeOf(music), VolumeOf(effect)));
        Sounds.enableMusic = false;
        // With music switched off the new track still gets a player and goes through its fade,
        // silently. That is why switching music on again makes it audible without another request.
        var late = Play(2);
        Run(2.7f);
        Assert.Equal(0f, VolumeOf(late));

        Sounds.enableSound = true;
        Sounds.enableMusic = true;
        // The temporary mute lies over the switches and volumes: lifting it brings back 0.8 and
        // 0.5 without setting them again.
        Sounds.SetTmpDisable(true, true);
        Assert.Equal((0f, 0f), (VolumeOf(late), VolumeOf(effect)));
        Sounds.SetTmpDisable(false, false);
        Assert.Equal((0.8f, 0.5f), (VolumeOf(late), VolumeOf(effect)));
    }

    /// <summary>
    /// Three plays of 0.3 s take about 0.9 s, well within the 2 s run. The callback comes once for
    /// the whole sound, not once for each play.
    /// </summary>
    [Theory]
    [InlineData(10, 1)]
    [InlineData(12, 3)]
    public void A_sound_plays_its_number_of_times_back_to_back_then_ends(int id, int plays)
    {
        var uid = Play(id);
        Run(2f);

        Assert.Equal(plays, m_device.Started.Count(n => n == "hit"));
        Assert.Null(Holding(uid));
        Assert.Equal([id.ToString(System.Globalization.CultureInfo.InvariantCulture)], m_ended);
    }

    [Fact]
    public void An_endless_sound_repeats_after_its_interval_until_stopped()
    {
        var uid = Play(13);
        Run(2.5f);

        // 0.3 s of sound and 0.5 s of pause, from the first frame on.
        Assert.InRange(m_device.Started.Count(n => n == "hit"), 3, 4);
        // Stopping releases the player and runs the callback within the call, so no step is needed
        // before the assertions.
        Sounds.StopSound(uid);
        Assert.Null(Holding(uid));
        Assert.Equal(["13"], m_ended);
    }

    [Fact]
    public void Pausing_a_kind_releases_its_finished_sounds_and_continuing_restarts_the_endless_ones()
    {
        var once = Play(10);
        var endless = Play(13);
        Run(0.2f);
        Sounds.PauseSound(ESoundType.ESound_Normal);
        Run(0.1f);

        // The single sound was about 0.2 s into its 0.3 s clip when paused, and is let go during
        // the pause. The endless one keeps its player, in the paused state.
        Assert.Null(Holding(once));
        Assert.Equal(ESoundPlayerStateType.ESoundPlayerState_Pause, Holding(endless)!.curStateType);
        var starts = m_device.Started.Count(n => n == "hit");
        Sounds.ContinuPlaySound(ESoundType.ESound_Normal);
        // Continuing starts the clip again within the call itself, as no frame is stepped in
        // between.
        Assert.Equal(starts + 1, m_device.Started.Count(n => n == "hit"));
    }

    [Fact]
    public void A_delayed_stop_lets_the_current_play_finish_and_stops_a_waiting_sound_at_once()
    {
        var playing = Play(20);
        Run(0.5f);
        Sounds.DelayStopSound(playing);
        Run(2f);
        // The clip lasts 3 s. At 2.5 s it still plays in spite of the stop request, and by 3.2 s
        // it has ended.
        Assert.NotNull(Holding(playing));
        Run(0.7f);
        Assert.Null(Holding(playing));

        var waiting = Play(10);
        // No frame has run since the request, so there is no play to finish and the player is
        // freed at once.
        Sounds.DelayStopSound(waiting);
        Assert.Null(Holding(waiting));
    }

    [Fact]
    public void The_pool_reuses_free_players_and_makes_one_only_when_none_is_free()
    {
        Play(10);
        Play(10);
        // One second lets both 0.3 s sounds end, so the third request finds a free player and the
        // pool stays at two.
        Run(1f);
        Play(10);

        Assert.Equal(2, Sounds.players.Count);
        Assert.Equal(["SoundPlayer1", "SoundPlayer2"], Sounds.players.Select(p => p.Owner.Name));
        Assert.Equal("Sound_Root", Sounds.players[0].Owner.Transform.Parent!.Owner.Name);
    }

    [Fact]
    public void The_global_pause_holds_while_any_key_asks_for_it()
    {
        Sounds.ChangeAudioListener("voicemgr_record", false);
        Sounds.ChangeAudioListener("other", false);
        // Each key lifts just its own hold, so the listener stays paused while "other" still asks
        // for it.
        Sounds.ChangeAudioListener("voicemgr_record", true);
        Assert.True(AudioListener.Pause);
        Sounds.ChangeAudioListener("other", true);
        Assert.False(AudioListener.Pause);
    }

    [Fact]
    public void A_buffs_endless_sound_plays_once_and_stops_with_the_buff()
    {
        var npc = EntityFixture.Add<NPCEntity>(3, EEntityType.NPC);

        npc.buffModule.AddBuff(1, Buff, -1, 0, 1, false, 0, false, 0, 0, 0f, 0f);
        Run(0.2f);
        Assert.Single(Sounds.players, p => p.audioConfID == 13);

        npc.buffModule.RemoveBuff(1, false);
        var heard = m_device.Started.Count();
        // Two seconds span more than two rounds of 0.8 s, so a sound still repeating would raise
        // the count of starts.
        Run(2f);

        Assert.DoesNotContain(Sounds.players, p => p.audioConfID == 13);
        Assert.Equal(heard, m_device.Started.Count());
    }
}
