using Tovrin.Engine;

namespace Tovrin.Tests.UI;

/// <summary>
/// The player with wings on a single-model backdrop, on the demo's wing row (shown 5 to 6 s, faded out in 0.8 s,
/// hidden 3 to 4 s): the wing hangs on the player's model and runs its show/hide cycle in game time.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class PlayerWithWingTests() : DemoBackdropFixture("WingShowPanel")
{
    private const int Wing = 1;

    [Fact]
    public void The_wing_fades_away_after_its_visible_time_comes_back_after_its_hidden_time_and_goes_with_the_model()
    {
        // The wing screen asks twice as it opens: once when its backdrop is up, once as the panel shows.
        Scenes.ShowPlayerWithWingModel(Sword, 1, 101, 0, Wing, true, 1);
        Scenes.ShowPlayerWithWingModel(Sword, 1, 101, 0, Wing, true, 1);
        var player = Bg.GetEntityObj();
        var wing = Bg.wing;
        Assert.NotNull(player);
        Assert.NotNull(wing);
        // About a second for both models to load; the wing then hangs on the player's back.
        Frames(33);
        Assert.True(wing.Owner.ActiveInHierarchy, "the wing does not hang on the player's model");

        // 30 frames a second: the visible time and its fade are over by 6.8 s, the hidden time by 4 s more.
        var seen = new List<bool>();
        for (var second = 0; second < 16; second++)
        {
            Frames(30);
            seen.Add(wing.Owner.ActiveInHierarchy);
        }

        var gone = seen.IndexOf(false);
        Assert.InRange(gone, 3, 6);
        Assert.Contains(true, seen.Skip(gone));
        Assert.True(seen.Take(gone).All(shown => shown), "the wing left before its visible time was over");

        Scenes.ClearActorInstance();
        Frames(1);
        Assert.False(wing.IsAlive());
        Assert.Null(WingInstanceManager.GetInstance().wingInstance);
    }

    [Fact]
    public void After_a_winged_copy_of_the_player_went_the_wing_screen_still_draws_the_players_own_body()
    {
        // The wardrobe's copy: the player in the same dress with the same wings, built and then removed.
        var copy = (PlayerEntity)EntityManager.GetInstance().userEntity!.CloneFakeEntity(EEntityType.Wardrobe_Player, 0, 101)!;
        copy.wingModule!.ChangeWing(Wing, false);
        Frames(40);
        EntityManager.GetInstance().RemoveEntity(copy.entityID);
        Frames(5);

        Scenes.ShowPlayerWithWingModel(Sword, 1, 101, 0, Wing, true, 1);
        Frames(40);
        var player = Bg.GetEntityObj()!;
        var wing = Bg.wing!;
        var drawn = player.Owner.GetComponentsInChildren<SkinnedMeshRenderer>(false).Where(r => r.Enabled).ToList();
        var body = Assert.Single(drawn, r => r.Owner.Name == "body" && !r.Transform.IsChildOf(wing.Transform));
        Assert.Contains(body.Bones, b => b?.Owner.Name == "Bip001 Spine");
        Assert.All(body.Bones, b => Assert.False(b != null && b.IsChildOf(wing.Transform), $"the body is skinned to the wing's {b!.Owner.Name}"));
        Assert.Contains(drawn, r => r.Transform.IsChildOf(wing.Transform));
    }
}
