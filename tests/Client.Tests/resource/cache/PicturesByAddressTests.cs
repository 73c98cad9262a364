/*
 * Checks pictures and raw files that ResourceManager reads by relative path or address, outside
 * the bundles. LoadTexture returns a picture at once if s_TextureMaps has it; otherwise it returns
 * null, keeps the callback in s_TextureLoadCallBack and fetches the file during a later frame, so
 * the tests step the host between asking and checking. Its flag picks the packaged folder when
 * true and the data folder when false. GetWWWBytesByUrl is the direct counterpart, which answers
 * within the call and returns null for whatever it refuses.
 */
using Tovrin.Common;
using Tovrin.Common.Resource;
using Tovrin.ContentBuilder.Packages;
using Tovrin.Engine;

namespace Tovrin.Tests.Resource.Caches;

[Collection(TestWorld.Collection)]
public sealed class PicturesByAddressTests : CacheFixture
{
    /// <summary>
    /// Writes a 3 by 2 picture, a size the first test reads back to prove the file was decoded. The
    /// folder is created first because a relative path such as "avatars/me.png" names one that may
    /// not exist.
    /// </summary>
    private void Picture(string relative, bool packaged = true)
    {
        var file = Path.Combine(packaged ? Packaged : Data, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, PngWriter.Solid(3, 2, 0x00FF00FF));
    }

    [Fact]
    public void AnUncachedPictureArrivesLaterThroughItsCallbackThenComesFromTheCache()
    {
        Picture("login.png");
        var heard = new List<TextureAsset>();

        Assert.Null(ResourceManager.LoadTexture("login.png", true, heard.Add));
        Assert.Empty(heard);
        HeadlessHost.Step();

        var picture = Assert.Single(heard);
        Assert.Equal((3, 2), (picture.Width, picture.Height));
        // A cached picture comes back as the return value only. The callback is not called as
        // well, which is why heard still has one entry after another step.
        Assert.Same(picture, ResourceManager.LoadTexture("login.png", true, heard.Add));
        HeadlessHost.Step();
        Assert.Single(heard);
    }

    [Fact]
    public void TwoMissesStartTwoFetchesAndTheFirstServesEveryWaiter()
    {
        Picture("avatars/me.png", packaged: false);
        var first = new List<TextureAsset>();
        var second = new List<TextureAsset>();

        ResourceManager.LoadTexture("avatars/me.png", false, first.Add);
        ResourceManager.LoadTexture("avatars/me.png", false, second.Add);
        // This delegate equals the one in the first request, having the same list and method, and
        // is called once although it was passed twice.
        ResourceManager.LoadTexture("avatars/me.png", false, first.Add);
        HeadlessHost.Step();

        // Requests for a picture still on its way are not merged: three misses start three
        // fetches. The first to finish answers all the waiters, and the later ones must not
        // replace the cached picture.
        Assert.Equal(3, ResourceManager.s_TextureFetches);
        Assert.Same(Assert.Single(first), Assert.Single(second));
        Assert.Same(first[0], ResourceManager.s_TextureMaps["avatars/me.png"]);
        Assert.Empty(ResourceManager.s_TextureLoadCallBack);
    }

    [Fact]
    public void TheLogoComesFromThePackagedFolder()
    {
        Picture("login.png");

        // No callback is passed here, so the picture can only be observed through the cache.
        ResourceManager.PreLoadTexture();
        HeadlessHost.Step();

        Assert.True(ResourceManager.s_TextureMaps.ContainsKey("login.png"));
    }

    [Fact]
    public void AFailedFetchKeepsItsWaitersForALaterSuccessAndAThrowingWaiterStopsNoOther()
    {
        var heard = new List<TextureAsset>();
        using var failed = Tovrin.Testing.Logs.Expect("LoadTexture callback failed: System.InvalidOperationException: waiter boom");
        ResourceManager.LoadTexture("late.png", true, _ => throw new InvalidOperationException("waiter boom"));
        ResourceManager.LoadTexture("late.png", true, heard.Add);
        // No file exists yet, so this fetch fails. Both waiters stay registered and neither hears
        // anything.
        HeadlessHost.Step();
        Assert.Empty(heard);
        Assert.Null(ResourceManager.LoadTexture("../outside.png", true, heard.Add));
        HeadlessHost.Step();

        Picture("late.png");
        // This request brings no waiter of its own; its success is what finally calls the two kept
        // from the failed fetch. The throwing one is called before heard.Add was even registered
        // second, so a stop at the error would leave heard empty.
        ResourceManager.LoadTexture("late.png", true, null);
        HeadlessHost.Step();

        Assert.Single(heard);
        Assert.Single(failed.Lines);
        Assert.False(ResourceManager.s_TextureMaps.ContainsKey("../outside.png"));
    }

    [Fact]
    public void PackagedFilesAreReadDirectlyWithinTheContentFolders()
    {
        Directory.CreateDirectory(Packaged);
        File.WriteAllText(Path.Combine(Packaged, "ad_id.xml"), "<a/>");
        // One byte over the limit, the smallest size that has to be refused.
        File.WriteAllBytes(Path.Combine(Packaged, "huge.bin"), new byte[ResourceManager.MaxSyncReadBytes + 1]);
        // This file lies in the system's temp folder and not in the fixture's folders, so the
        // finally block deletes it even when an assertion fails.
        var outside = Path.Combine(Path.GetTempPath(), "tovrin-outside-" + Guid.NewGuid().ToString("N") + ".xml");
        File.WriteAllText(outside, "secret");
        using var missing = Tovrin.Testing.Logs.Expect("GetWWWBytesByUrl Error : no file: " + Path.Combine(Packaged, "missing.xml"));
        using var huge = Tovrin.Testing.Logs.Expect($"GetWWWBytesByUrl Error : {Path.Combine(Packaged, "huge.bin")} is larger than {ResourceManager.MaxSyncReadBytes} bytes");
        using var escaped = Tovrin.Testing.Logs.Expect("GetWWWBytesByUrl Error : outside the content folders: ");
        using var remote = Tovrin.Testing.Logs.Expect("GetWWWBytesByUrl Error : only local files are read: ");
        try
        {
            Assert.Equal("<a/>"u8.ToArray(), ResourceManager.GetWWWBytesByUrl(ResourcePath.wwwStreamingAssetsPath + "ad_id.xml"));
            Assert.Equal("<a/>"u8.ToArray(), ResourceManager.GetWWWBytesByUrl("file://" + Path.Combine(Packaged, "ad_id.xml")));
            Assert.Null(ResourceManager.GetWWWBytesByUrl(""));
            Assert.Null(ResourceManager.GetWWWBytesByUrl(ResourcePath.wwwStreamingAssetsPath + "missing.xml"));
            Assert.Null(ResourceManager.GetWWWBytesByUrl(ResourcePath.wwwStreamingAssetsPath + "huge.bin"));
            Assert.Null(ResourceManager.GetWWWBytesByUrl(outside));
            Assert.Null(ResourceManager.GetWWWBytesByUrl(ResourcePath.wwwStreamingAssetsPath + "../../" + Path.GetFileName(outside)));
            Assert.Null(ResourceManager.GetWWWBytesByUrl("http://127.0.0.1:1/ad_id.xml?token=x"));
        }
        finally
        {
            File.Delete(outside);
        }

        Assert.Single(missing.Lines);
        Assert.Single(huge.Lines);
        // The absolute path and the one that climbs with "../" are each refused with this message.
        Assert.Equal(2, escaped.Lines.Count);
        // The refusal is logged without the query part of the address, so values passed there do
        // not end up in the log.
        Assert.DoesNotContain("token=", Assert.Single(remote.Lines), StringComparison.Ordinal);
    }
}
