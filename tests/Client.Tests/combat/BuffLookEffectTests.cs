using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Tests.Entity;

namespace Tovrin.Tests.Combat;

/// <summary>A buff look's special effects: for the player's own body and NPCs, never for other players or a placeholder.</summary>
[Collection(TestWorld.Collection)]
public sealed class BuffLookEffectTests : EntityFixtureBase
{
    private const int Set = 410;
    private const int Told = 12345;

    public BuffLookEffectTests()
    {
        var set = new ConfAnimationFxSet { id = Set, specialEffectID_list = [77] };
        Configs.Add(Set, set);
        Configs.Add(77, new ConfSkillSpecial { id = 77, effect1 = "msg_code#0:" + Told });
    }

    private bool Heard => Calls.Any(c => c.Name.EndsWith("ParseMsgCode", StringComparison.Ordinal) && Equals(c.Args[0], Told));

    [Theory]
    [InlineData(EEntityType.NPC, false, true, true)]
    [InlineData(EEntityType.User, false, true, true)]
    [InlineData(EEntityType.Player, false, false, true)] // another player's look is shown without them
    [InlineData(EEntityType.NPC, true, false, false)] // a placeholder shows no look at all
    public void A_look_plays_its_special_effects_for_the_player_and_npcs(EEntityType type, bool placeholder, bool effects, bool shown)
    {
        CharacterEntity owner = type switch
        {
            EEntityType.User => EntityFixture.AddUser(1),
            EEntityType.Player => EntityFixture.Add<PlayerEntity>(2, EEntityType.Player),
            _ => EntityFixture.Add<NPCEntity>(3, EEntityType.NPC),
        };
        owner.OnChangeShowState(placeholder);

        owner.buffModule.AddBuffAfxID(Set, 1, EFxType.EFx_Count);
        // A special effect applies from its routine, one frame on.
        HeadlessHost.Run(2, 0.05f);

        Assert.Equal(effects, Heard);
        Assert.Equal(shown, owner.buffModule.FindBuffShowAfxInfo(Set) != null);
    }
}
