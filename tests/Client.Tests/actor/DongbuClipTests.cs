/*
 * Drives ActorAnimResManager's loading of .anim files against a temporary data folder. The
 * constructor points ResourcePath at the folder, Write puts bytes where the manager looks, and the
 * tests then ask for clips by bare name. dongbuFileReads tells a real file read from the reuse of
 * a stored clip. Its expected values are exact, so each test relies on the shared manager starting
 * with nothing stored and nothing read.
 */
using System.Numerics;
using Tovrin.Common.Resource;
using Tovrin.Engine;

namespace Tovrin.Tests.Actor;

/// <summary>Motion-capture clips from downloaded files: built once per key, names checked, released with their model.</summary>
[Collection(TestWorld.Collection)]
public sealed class DongbuClipTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly TempFolder m_data = new();

    /// <summary>
    /// Field initializers run before the constructor body, so the temporary folder already exists
    /// here.
    /// </summary>
    public DongbuClipTests() => ResourcePath.Configure(m_data.Path, Path.Combine(m_data.Path, "packaged"));

    public void Dispose()
    {
        m_world.Dispose();
        m_data.Dispose();
    }

    private static ActorAnimResManager Anim => ActorAnimResManager.instance;

    /// <summary>
    /// An existing file is overwritten, which lets a test replace a bad file with a good one under
    /// the same name.
    /// </summary>
    private static void Write(string name, byte[] bytes)
    {
        var folder = Path.Combine(ResourcePath.persistentBundlePath, "dongbu");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name + ".anim"), bytes);
    }

    private static byte[] Dance() => new BppWriter { Fps = 10f }
        .Add("Bip001", -1, -1, [Quaternion.Identity], [Vector3.Zero])
        .Add("Bip001 Pelvis", 0, 0, [Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f)], [Vector3.Zero, Vector3.UnitX])
        .ToArray();

    [Fact]
    public void A_clip_is_built_once_per_key_with_the_root_prefix_stripped()
    {
        Write("dance", Dance());
        var holder = new SceneObject("Hero");
        var clip = Anim.LoadDongbuAnim("dance", holder);
        Assert.NotNull(clip);
        Assert.True(clip!.Legacy);
        // The root bone gets no track of its own, and the pelvis is addressed by its bare name.
        Assert.Equal(["Bip001 Pelvis"], clip.TrackPaths);
        Assert.Equal(10f, clip.FrameRate);

        Assert.Same(clip, Anim.LoadDongbuAnim("dance", new SceneObject("Other")));
        Assert.Equal(1, Anim.dongbuFileReads);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("missing")]
    [InlineData("bad")]
    public void Unsafe_names_missing_files_and_bad_files_give_no_clip_and_store_nothing(string name)
    {
        Write("bad", [1, 2, 3, 4]);
        Assert.Null(Anim.LoadDongbuAnim(name, new SceneObject("Hero")));
        Write("bad", Dance());
        if (name == "bad")
        {
            // Nothing was stored, so the next call reads the mended file.
            Assert.NotNull(Anim.LoadDongbuAnim(name, null));
        }
    }

    [Fact]
    public void A_clip_goes_idle_when_its_last_model_lets_go_and_the_sweep_drops_it()
    {
        Write("dance", Dance());
        var (a, b) = (new SceneObject("A"), new SceneObject("B"));
        Anim.LoadDongbuAnim("dance", a);
        Anim.LoadDongbuAnim("dance", b);

        // B still holds the clip, so the sweep that follows must leave it in place.
        Anim.RemoveActorResRef("dance", a);
        Anim.ClearAllUselessRes(false);
        Assert.NotNull(Anim.GetActorRes("dance", false));

        Anim.RemoveActorResRef("dance", b);
        Anim.ClearAllUselessRes(false);
        Assert.Null(Anim.GetActorRes("dance", false));
        Assert.NotNull(Anim.LoadDongbuAnim("dance", a));
        // The first load and the one after the sweep read the file; B's load in between reused the
        // stored clip.
        Assert.Equal(2, Anim.dongbuFileReads);
    }
}
