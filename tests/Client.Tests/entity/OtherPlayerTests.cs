/*
 * Drives another player and the local user through the same calls and compares the outcome, since
 * both share the character code but only the other player should notify head bars or slow the
 * game.
 */
using PBProto;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;

namespace Tovrin.Tests.Entity;

/// <summary>Other players' show and hide notices and the offline PK scene's death slow-down.</summary>
public sealed class OtherPlayerTests : MovementFixture
{
    [Fact]
    public void Showing_and_hiding_another_player_tells_the_head_bars_but_the_local_players_own_does_not()
    {
        var told = new List<int>();
        ClientEventManager.GetInstance().RegisterEvent(ClientEventID.CE_HEADINFO_BY_USE_FAKE, e => told.Add(e.GetParameter<int>(0)));
        var other = Player(9);
        var user = User();
        other.OnHideEntityObj();
        other.OnShowEntityObj();
        user.OnHideEntityObj();
        ClientEventManager.GetInstance().OnUpdate(0f);
        // One 9 for hiding and one for showing; the user's hide adds nothing. The events are read
        // only after OnUpdate has run the event manager.
        Assert.Equal([9, 9], told);
    }

    [Theory]
    [InlineData(ESceneType.EScene_OfflinePK, false, 0.2f)]
    [InlineData(ESceneType.EScene_OfflinePK, true, 1f)]
    [InlineData(ESceneType.EScene_MainCity, false, 1f)]
    public void Another_player_falling_in_the_offline_pk_scene_slows_the_game_for_a_second_of_real_time(ESceneType scene, bool local, float scale)
    {
        GameSceneManager.GetInstance().curSceneCfg = new CfgSceneSheet { id = 1001, scene_type = scene };
        // Both conditions must hold for the slow-down: the offline PK scene and a dying player who
        // is not the user. The other two cases keep scale 1 throughout.
        CharacterEntity dying = local ? User() : Player(9);
        dying.OnDeath(true);
        Assert.Equal(scale, Tovrin.Engine.Time.TimeScale, 3);
        // The clock counts scaled time: 0.2 s of it pass in one second of real time.
        for (var i = 0; i < 31; i++)
        {
            Frame();
            Tovrin.Common.J8ClockMgr.GetInstance().DoUpdate(Tovrin.Engine.Time.DeltaTime);
        }

        Assert.Equal(1f, Tovrin.Engine.Time.TimeScale);
    }
}
