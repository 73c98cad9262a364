/*
 * Drives a VideoPlayer frame by frame on the headless host and checks which events it raises, in
 * which frame, and the state it ends in. Player builds a player on a new scene object and
 * subscribes handlers that write each event with Time.FrameCount into m_journal, so one comparison
 * covers kind, order and timing. The events appear while HeadlessHost.Run advances frames, which
 * is why the tests run frames between acting and asserting.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.Film;

[Collection(EngineWorld.Collection)]
public sealed class VideoPlayerTests : IDisposable
{
    private readonly EngineWorld m_world = new();
    private readonly TempFolder m_folder = new();
    private readonly List<string> m_journal = [];

    // The files here are stand-ins, not videos: the null decoder opens any file and ends it at once.
    public VideoPlayerTests() => Video.DecoderFactory = () => new NullVideoDecoder();

    public void Dispose()
    {
        m_folder.Dispose();
        m_world.Dispose();
    }

    /// <summary>
    /// Both values expect the same journal: four frames run, yet a looping player also finishes in
    /// frame 3 and does not start again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutADecoderAFilmCompletesAtOnce(bool looping)
    {
        var path = Path.Combine(m_folder.Path, "opening.mp4");
        File.WriteAllBytes(path, [0, 0, 0, 24]);
        var player = Player(path);
        player.IsLooping = looping;

        player.Play();
        Assert.Empty(m_journal);
        HeadlessHost.Run(4);

        Assert.Equal(["prepared 1", "started 2", "finished 3"], m_journal);
        Assert.Equal(VideoPlayerState.Finished, player.State);
    }

    [Theory]
    [InlineData("")]
    [InlineData("missing.mp4")]
    public void AFilmThatCannotOpenReportsAnError(string file)
    {
        // An empty name stays empty, because Path.Combine would turn it into the folder's own path
        // and test a different failure.
        var player = Player(file.Length == 0 ? "" : Path.Combine(m_folder.Path, file));
        using var log = new CaptureLogSink();

        player.Play();
        HeadlessHost.Run(3);

        Assert.Single(m_journal);
        Assert.StartsWith("error 1", m_journal[0], StringComparison.Ordinal);
        Assert.Equal(VideoPlayerState.Failed, player.State);
    }

    [Fact]
    public void StoppingBeforeTheEndRaisesNoFinish()
    {
        var path = Path.Combine(m_folder.Path, "a.mp4");
        File.WriteAllBytes(path, [1]);
        var player = Player(path);
        player.Play();
        HeadlessHost.Run(2);
        player.Stop();
        // The finish would come in frame 3, so two more frames give a late one the chance to show.
        HeadlessHost.Run(2);

        Assert.Equal(["prepared 1", "started 2"], m_journal);
        Assert.Equal(VideoPlayerState.Idle, player.State);
    }

    private VideoPlayer Player(string url)
    {
        var player = new SceneObject("film").AddComponent<VideoPlayer>();
        player.Url = url;
        player.Prepared += _ => m_journal.Add($"prepared {Time.FrameCount}");
        player.Started += _ => m_journal.Add($"started {Time.FrameCount}");
        player.Finished += _ => m_journal.Add($"finished {Time.FrameCount}");
        player.Error += (_, e) => m_journal.Add($"error {Time.FrameCount} {e}");
        return player;
    }
}
