/*
 * Follows UI sounds from a control's trigger to the sound manager, and checks the separate playing
 * rules of UGUITools. The constructor packages two short clips and opens a sheet with sounds 10
 * and 11. Manager tests add a named config that maps UI types to those ids and read the requested
 * sounds from the players. Control tests replace the static onPlayUISound callback with a list, so
 * they see which type fires and when, without playing anything.
 */
using Tovrin.Common.Config;
using Tovrin.ContentBuilder.Media;
using Tovrin.ContentBuilder.Packages;
using Tovrin.Engine;
using Tovrin.Tests.Config;
using Tovrin.Tests.Resource.Caches;

namespace Tovrin.Tests.Platform.Media;

/// <summary>UI sounds: types to sound-sheet ids through "ui_audio_config", the controls' triggers, and the tools' 0.1 s rule.</summary>
[Collection(TestWorld.Collection)]
public sealed class UISoundTests : CacheFixture
{
    private readonly RecordingAudioDevice m_device = new();
    private readonly List<UIAudioType> m_played = [];

    public UISoundTests()
    {
        Tovrin.Engine.Audio.UseDevice(m_device);
        foreach (var name in new[] { "ui_a", "ui_b" })
        {
            Package(name, EBundleType.EBundle_Audio, new PackageAssetSource(name, AssetKinds.Audio, name + ".wav", WavWriter.Tone(0.05f)));
        }

        StartUp();
        SheetFixture.Open(
            (10, new ConfAudio { id = 10, audio_name = "ui_a", audio_type = (int)ESoundType.ESound_UI }),
            (11, new ConfAudio { id = 11, audio_name = "ui_b", audio_type = (int)ESoundType.ESound_UI }));
    }

    /// <summary>
    /// Records keep their order and may repeat a type, which lets a test show that the first match
    /// wins.
    /// </summary>
    private static CfgUIAudioConfig Config(params (UIAudioType Type, int Id)[] records)
    {
        var config = new CfgUIAudioConfig();
        config.audio.AddRange(records.Select(r => new CfgUIAudioInfo { audio_type = (int)r.Type, audio_id = r.Id }));
        return config;
    }

    /// <summary>
    /// Reads the players in use, so a request is visible straight away, before a frame is stepped
    /// or the device starts a clip.
    /// </summary>
    private static IEnumerable<int> Requested() => SoundManager.GetInstance().players.Where(p => !p.IsFree).Select(p => p.audioConfID);

    /// <summary>
    /// The callback is assigned, not added, and comes last: m_played receives just what fires after
    /// this method returns. Triggers that follow the object's active state need no pointer
    /// listener.
    /// </summary>
    private UIPlaySound Control(UIPlaySound.Trigger trigger, float delay = 0f, bool listener = true)
    {
        var obj = new SceneObject("button");
        if (listener)
        {
            obj.AddComponent<EventTriggerListener>();
        }

        var sound = obj.AddComponent<UIPlaySound>();
        sound.m_AudioType = UIAudioType.click_btn;
        sound.trigger = trigger;
        sound.delay = delay;
        UIPlaySound.onPlayUISound = m_played.Add;
        return sound;
    }

    [Fact]
    public void A_type_plays_the_first_sound_its_config_names_and_an_unmapped_one_warns()
    {
        NamedConfigFixture.Open((UIAudioManager.ConfigName, Config((UIAudioType.click_btn, 10), (UIAudioType.click_btn, 11), (UIAudioType.close_btn, 11))));
        var manager = UIAudioManager.GetInstance();

        // This request goes through the static callback and so proves that it leads to the
        // manager; the others call the manager directly. click_btn has records for 10 and 11, and
        // 10 is played.
        UIPlaySound.onPlayUISound!(UIAudioType.click_btn);
        manager.OnPlayUISound(UIAudioType.close_btn);
        manager.OnPlayUISound(UIAudioType.switch_btn);
        manager.OnPlayUISound(UIAudioType.None);

        Assert.Equal([10, 11], Requested());
        Assert.Contains(Logs.Entries, e => e is { Level: LogLevel.Warning, Message: "OnPlayUISound Can't find uiAudioType:switch_btn  val:3" });
        Assert.Contains(Logs.Entries, e => e.Message == "OnPlayUISound Can't find uiAudioType:None  val:0");
    }

    [Fact]
    public void Without_its_config_a_type_plays_nothing_and_the_config_is_read_again_next_time()
    {
        // Both the database and the config manager are cleared, so the lookup finds no config held
        // over from before.
        XmlDatabase.instance.ResetData();
        XmlCfgManager.Forget();
        var manager = UIAudioManager.GetInstance();
        manager.OnPlayUISound(UIAudioType.click_btn);
        Assert.Empty(Requested());

        NamedConfigFixture.Open((UIAudioManager.ConfigName, Config((UIAudioType.click_btn, 10))));
        // The same manager instance now finds the config, so the earlier miss was not remembered.
        // Neither call may log a warning.
        manager.OnPlayUISound(UIAudioType.click_btn);
        Assert.Equal([10], Requested());
        Assert.DoesNotContain(Logs.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_trigger_fired_again_before_its_delayed_sound_moves_the_sound_back_and_one_plays()
    {
        var control = Control(UIPlaySound.Trigger.OnClick, delay: 0.5f);
        var clicks = control.Owner.GetComponent<EventTriggerListener>()!.onClick;
        HeadlessHost.Step(0.1f);

        clicks.Invoke();
        HeadlessHost.Run(3, 0.1f);
        // The second click comes 0.3 s after the first and starts the 0.5 s again. At 0.7 s after
        // the first click nothing has sounded yet; the sound comes once 0.5 s have passed since
        // the second.
        clicks.Invoke();
        HeadlessHost.Run(4, 0.1f);
        Assert.Empty(m_played);
        HeadlessHost.Run(2, 0.1f);

        Assert.Equal([UIAudioType.click_btn], m_played);
        // Another second of frames would reveal a second sound left over from the first click.
        HeadlessHost.Run(10, 0.1f);
        Assert.Single(m_played);
    }

    [Fact]
    public void Pointer_triggers_sound_only_while_enabled_and_only_their_own_event()
    {
        var control = Control(UIPlaySound.Trigger.OnDown);
        var listener = control.Owner.GetComponent<EventTriggerListener>()!;
        // The control is set to OnDown, so the click is ignored, and of the two down events just
        // the one before disabling counts.
        listener.onClick.Invoke();
        listener.onDown.Invoke();
        control.Enabled = false;
        listener.onDown.Invoke();

        Assert.Equal([UIAudioType.click_btn], m_played);
    }

    [Fact]
    public void A_delayed_deactivate_sound_plays_only_once_the_object_runs_again()
    {
        var control = Control(UIPlaySound.Trigger.OnDeactivate, delay: 0.3f, listener: false);
        HeadlessHost.Step(0.1f);
        control.Owner.SetActive(false);
        // A full second passes while the object is inactive, far beyond the 0.3 s delay, yet
        // nothing sounds: the delay does not run down during that time.
        HeadlessHost.Run(10, 0.1f);
        Assert.Empty(m_played);

        control.Owner.SetActive(true);
        // After 0.2 s of active time the sound is still due; after 0.5 s it has played.
        HeadlessHost.Run(2, 0.1f);
        Assert.Empty(m_played);
        HeadlessHost.Run(3, 0.1f);
        Assert.Equal([UIAudioType.click_btn], m_played);
    }

    [Fact]
    public void An_activate_trigger_sounds_when_the_object_is_enabled()
    {
        var control = Control(UIPlaySound.Trigger.OnActivate, listener: false);
        // The object was already active when the trigger was set, so it is switched off and on
        // again to enable it under that trigger.
        control.Owner.SetActive(false);
        control.Owner.SetActive(true);

        Assert.Equal([UIAudioType.click_btn], m_played);
    }

    /// <summary>
    /// The rule applies to each clip by itself: after 0.05 s the same clip is dropped but another
    /// one plays, and after 0.15 s the same clip plays again.
    /// </summary>
    [Theory]
    [InlineData(0.05f, false, 1)]
    [InlineData(0.05f, true, 2)]
    [InlineData(0.15f, false, 2)]
    public void The_tools_do_not_repeat_a_clip_within_a_tenth_of_a_second(float apart, bool otherClip, int plays)
    {
        new SceneObject("ears").AddComponent<AudioListener>();
        var click = AudioClip.Create("click", 0.05f);
        var other = AudioClip.Create("other", 0.05f);

        Assert.NotNull(UGUITools.PlaySound(click));
        HeadlessHost.Step(apart);
        UGUITools.PlaySound(otherClip ? other : click);

        Assert.Equal(plays, m_device.Started.Count());
    }

    /// <summary>
    /// The given volume is multiplied by the UI volume of 0.5: 0.02 becomes 0.01 and is dropped
    /// without a source, 0.03 becomes 0.015 and is heard.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 0f)]
    [InlineData(0.03f, 0.015f)]
    public void The_tools_play_at_the_ui_volume_and_drop_what_is_too_quiet(float volume, float heard)
    {
        new SceneObject("ears").AddComponent<AudioListener>();
        UGUITools.soundVolume = 0.5f;

        var source = UGUITools.PlaySound(AudioClip.Create("click", 0.05f), volume);

        Assert.Equal(heard > 0, source is not null);
        // No voice at all reads as volume 0, and more than one voice would make Single throw.
        Assert.Equal(heard, m_device.Voices.Select(v => v.Volume).DefaultIfEmpty(0f).Single(), 4);

        // Played, a UI sound outranks the world's sounds when the voices run short.
        Assert.True(source is null || source.Priority == 50);
        // The fallback of 1 differs from 0.5, so this passes just when setting the volume also
        // stored it.
        Assert.Equal(0.5f, Prefs.GetFloat(UGUITools.SoundVolumePref, 1f));
    }
}
