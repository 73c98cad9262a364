using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Actor;

/// <summary>Blob shadows: sizing, corners, excluded layers, one drawing for every shadow, and nothing gathered while hidden.</summary>
[Collection(TestWorld.Collection)]
public sealed class BlobShadowTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public BlobShadowTests() => SimpleShadowMgr.ShowShadow(true);

    public void Dispose() => m_world.Dispose();

    private static (SimpleShadow Shadow, Transform Root) Shadow(Vector3 pos, float parentScale = 1f, int layer = 0)
    {
        var parent = new SceneObject("Actor");
        parent.Transform.LocalScale = new Vector3(parentScale, 1f, 1f);
        var root = new SceneObject("Model") { Layer = layer };
        root.Transform.SetParent(parent.Transform, false);
        root.Transform.Position = pos;
        var shadow = new SimpleShadow();
        shadow.Init(root.Transform);
        return (shadow, root.Transform);
    }

    [Theory]
    [InlineData(2f, 0.4f)]
    [InlineData(1f, 0.8f)]
    [InlineData(0f, 0.8f)]
    [InlineData(-1f, 0.8f)]
    public void A_larger_parent_scale_gives_a_smaller_diamond(float parentScale, float size) =>
        Assert.Equal(size, Shadow(Vector3.Zero, parentScale).Shadow.size, 5);

    [Fact]
    public void Corners_sit_two_centimetres_above_the_root_and_are_built_only_when_it_moves()
    {
        var (shadow, root) = Shadow(new Vector3(1, 2, 3));
        shadow.OnUpdate(Quaternion.Identity);
        shadow.OnUpdate(Quaternion.Identity);
        Assert.Equal(1, shadow.cornerBuilds);
        Assert.Equal(
            [new Vector3(0.2f, 2.02f, 3), new Vector3(1, 2.02f, 3.8f), new Vector3(1.8f, 2.02f, 3), new Vector3(1, 2.02f, 2.2f)],
            shadow.quadPoints.Select(p => new Vector3(MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4))));

        root.Position += new Vector3(0.5f, 0, 0);
        shadow.OnUpdate(Quaternion.Identity);
        Assert.Equal(2, shadow.cornerBuilds);
    }

    [Fact]
    public void Every_shadow_of_a_frame_is_drawn_at_once_and_one_that_does_not_update_is_missing_next_frame()
    {
        var shadows = Enumerable.Range(0, 3).Select(i => Shadow(new Vector3(i, 0, 0)).Shadow).ToList();
        var blobs = SimpleShadowMgr.instance.shadowMesh!.blobRenderer!;
        shadows.ForEach(s => s.OnUpdate(Quaternion.Identity));
        shadows[1].OnUpdate(Quaternion.Identity);
        HeadlessHost.Step();
        Assert.Equal(3, blobs.BlobCount);

        shadows[0].OnUpdate(Quaternion.Identity);
        shadows[0].OnUpdate(Quaternion.Identity);
        HeadlessHost.Step();
        Assert.Equal(1, blobs.BlobCount);
    }

    [Fact]
    public void A_shadow_gone_or_hidden_after_it_was_gathered_is_not_drawn_and_one_shown_again_is()
    {
        var shadows = Enumerable.Range(0, 2).Select(i => Shadow(new Vector3(i, 0, 0)).Shadow).ToList();
        var blobs = SimpleShadowMgr.instance.shadowMesh!.blobRenderer!;
        shadows.ForEach(s => s.OnUpdate(Quaternion.Identity));
        shadows[1].Dispose();
        HeadlessHost.Step();
        Assert.Equal(1, blobs.BlobCount);

        // Hidden and shown again within one frame: what was gathered before is dropped, and gathers again.
        shadows[0].OnUpdate(Quaternion.Identity);
        SimpleShadowMgr.ShowShadow(false);
        SimpleShadowMgr.ShowShadow(true);
        shadows[0].SetActive(true);
        shadows[0].OnUpdate(Quaternion.Identity);
        HeadlessHost.Step();
        Assert.Equal(1, blobs.BlobCount);
    }

    [Fact]
    public void An_excluded_layer_shows_no_shadow_and_reads_zero_corners_until_the_layer_is_allowed_again()
    {
        var (shadow, _) = Shadow(new Vector3(1, 0, 1), layer: 12);
        var manager = SimpleShadowMgr.instance;
        manager.AddDisableLayer(12);
        manager.AddDisableLayer(12);
        shadow.OnUpdate(Quaternion.Identity);
        Assert.Empty(manager.shadowMesh!.shadows);
        Assert.All(shadow.quadPoints, p => Assert.Equal(Vector3.Zero, p));

        manager.RemoveDisableLayer(12);
        shadow.OnUpdate(Quaternion.Identity);
        Assert.Single(manager.shadowMesh.shadows);
        Assert.NotEqual(Vector3.Zero, shadow.quadPoints[0]);
    }

    [Fact]
    public void Hidden_shadows_gather_nothing_however_many_frames_they_stay_hidden()
    {
        var (shadow, _) = Shadow(Vector3.Zero);
        SimpleShadowMgr.ShowShadow(false);
        for (int i = 0; i < 5; i++)
        {
            shadow.OnUpdate(Quaternion.Identity);
            HeadlessHost.Step();
        }

        Assert.Empty(SimpleShadowMgr.instance.shadowMesh!.shadows);
        Assert.False(SimpleShadowMgr.instance.Owner.ActiveSelf);

        SimpleShadowMgr.ShowShadow(true);
        shadow.OnUpdate(Quaternion.Identity);
        HeadlessHost.Step();
        Assert.Equal(1, SimpleShadowMgr.instance.shadowMesh.blobRenderer!.BlobCount);
    }
}
