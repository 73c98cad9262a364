/*
 * Drives an AnimatorStateManager over a small state table and checks the state it is in, the
 * request it keeps waiting and the clips it asks for. Tests steer it by editing the loaded state
 * infos, by setting values on FakeEntity and FakeKnock, and by requesting states through Set.
 * FakeEntity counts a clip as playing from PlayAnimation until a test takes it out of Playing, so
 * untimed states end when the test decides. Ends are noticed in OnUpdate, which the tests call by
 * hand, or at the next request; timed rules need HeadlessHost to move the clock.
 */
using Tovrin.Common.Config;
using Tovrin.Engine;
using S = EAniStateType;

namespace Tovrin.Tests.Actor.Anim;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because a test sets
/// static state: s_ForceCheckOver and the shared random generator.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class AnimatorStateMachineTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly FakeEntity m_entity = new();
    private readonly FakeKnock m_knock = new();
    private readonly AnimatorStateManager m_machine;

    public AnimatorStateMachineTests()
    {
        m_machine = new AnimatorStateManager(m_entity, m_knock);
        // xUnit constructs the class anew for each test case and Machine builds new infos, so a
        // test may edit what GetStateInfoByID returns without affecting the others.
        m_machine.InitStateInfo(Machine());
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The current state's levelType picks the comparison with its level of 5. Type 1 needs a
    /// higher request, so 6 cuts and 5 waits; type 2 accepts an equal one, so 5 cuts and 4 waits;
    /// type 0 lets even level 0 through. Once the state is over, the level no longer matters.
    /// </summary>
    [Theory]
    [InlineData(1, 6, false, true)]
    [InlineData(1, 5, false, false)]
    [InlineData(1, 5, true, true)]
    [InlineData(2, 5, false, true)]
    [InlineData(2, 4, false, false)]
    [InlineData(2, 4, true, true)]
    [InlineData(0, 0, false, true)]
    public void A_request_cuts_the_current_state_by_its_break_level_or_once_it_is_over(int levelType, int requestLevel, bool over, bool entered)
    {
        var attack = m_machine.GetStateInfoByID(S.Attack01)!;
        (attack.levelType, attack.level) = (levelType, 5);
        m_machine.GetStateInfoByID(S.Skill01)!.level = requestLevel;
        // Timed for two seconds, so being over is a matter of time, not of a frame step that would move on by itself.
        Set(S.Attack01, duration: 2f);
        if (over)
        {
            // Ten steps of 0.25 s make 2.5 s, past the two-second duration. OnUpdate is not
            // called, so the request itself has to find that the state is over.
            HeadlessHost.Run(10, 0.25f);
        }

        Set(S.Skill01);

        Assert.Equal(entered ? S.Skill01 : S.Attack01, m_machine.curStateID);
        // A request that is entered leaves nothing waiting, while a refused one is kept as the
        // target.
        Assert.Equal(entered ? S.None : S.Skill01, m_machine.targetStateID);
    }

    [Fact]
    public void A_refused_request_waits_replacing_an_earlier_one_and_is_entered_instead_of_the_follow_up()
    {
        // This limit has no effect until isMovingOnClient is set further down.
        m_machine.GetStateInfoByID(S.Skill01)!.limit_enter = 1;
        // GetHit at level 3 and Pao at level 0 are both below the attack's 5, so both are refused.
        // There is a single waiting place, and the later request takes it.
        Set(S.Attack01);
        Set(S.GetHit);
        Set(S.Pao);
        Assert.Equal((S.Attack01, S.Pao), (m_machine.curStateID, m_machine.targetStateID));

        // A state that may not be entered while moving is refused even where its level would cut.
        m_entity.isMovingOnClient = true;
        // Level 9 beats the attack's 5, which leaves movement as the sole reason for the refusal.
        m_machine.GetStateInfoByID(S.Skill01)!.level = 9;
        Set(S.Skill01);
        Assert.Equal(S.Skill01, m_machine.targetStateID);
        m_entity.isMovingOnClient = false;

        // With movement over and level 9 waiting, the attack still goes on while its clip plays:
        // OnUpdate does not use the level of a waiting request to cut the state.
        m_machine.OnUpdate();
        Assert.Equal(S.Attack01, m_machine.curStateID);
        // Taking the clip out of Playing ends the attack. Its follow-up in the table is ZhanLi,
        // yet the waiting Skill01 goes first.
        m_entity.Playing.Remove("attack");
        m_machine.OnUpdate();

        Assert.Equal(S.Skill01, m_machine.curStateID);
        Assert.Equal(S.None, m_machine.targetStateID);
    }

    [Fact]
    public void A_stun_during_a_knock_up_waits_for_its_shown_time_and_a_knock_down_cuts_it_at_once()
    {
        // The knock lasts two seconds from now, but other states may cut it after its shown time
        // of half a second.
        var start = Time.GameTime;
        (m_knock.isJife, m_knock.jifei_up_time, m_knock.jifei_show_time, m_knock.Height) = (true, start + 2f, 0.5f, 1.25f);
        Set(S.ZhanLi);
        Set(S.GetHit_Fly, force: true);
        Assert.Equal(S.GetHit_Fly, m_machine.curStateID);
        Assert.IsType<AnimatorHitSpecialState>(m_machine.curState);

        // No time has passed yet, so neither force nor a plain request gets through, although the
        // table gives GetHit_Fly levelType 0, which any request could otherwise cut.
        Set(S.XuanYun, force: true);
        Set(S.GetHit);
        Assert.Equal(S.GetHit_Fly, m_machine.curStateID);
        // The update copies the command's height to the entity.
        m_machine.OnUpdate();
        Assert.Equal(1.25f, m_entity.jifeiHeight);

        // Three steps of 0.2 s make 0.6 s: past the shown time of 0.5 s and well before the
        // knock's end at 2 s. The stun now enters without force.
        HeadlessHost.Run(3, 0.2f);
        Set(S.XuanYun);
        Assert.Equal(S.XuanYun, m_machine.curStateID);

        // The knock-up is entered again and no step follows, so the knock-down gets in without any
        // waiting.
        Set(S.GetHit_Fly, force: true);
        Set(S.GetHit_Down);
        Assert.Equal(S.GetHit_Down, m_machine.curStateID);
        // The knock-down is cut only by knocks, never by force.
        Set(S.ZhanLi, force: true);
        Assert.Equal(S.GetHit_Down, m_machine.curStateID);
    }

    [Fact]
    public void The_knock_up_ends_with_the_commands_time_and_its_follow_up_replaces_a_waiting_request()
    {
        (m_knock.isJife, m_knock.jifei_up_time, m_knock.jifei_show_time) = (true, Time.GameTime + 1f, 5f);
        // The shown time of 5 s outlasts the knock's single second, so GetHit cannot cut in and
        // has to wait.
        Set(S.GetHit_Fly);
        Set(S.GetHit);
        Assert.Equal(S.GetHit, m_machine.targetStateID);
        // The clip has stopped but the command's time has not run out, and the state holds: here
        // the time decides, not the clip.
        m_entity.Playing.Clear();
        m_machine.OnUpdate();
        Assert.Equal(S.GetHit_Fly, m_machine.curStateID);

        // Five steps of 0.22 s make 1.1 s, just past the command's one second. GetHit_Up is the
        // follow-up in the table, and it wins over the waiting GetHit, the reverse of what an
        // ordinary state does.
        HeadlessHost.Run(5, 0.22f);
        m_machine.OnUpdate();
        Assert.Equal(S.GetHit_Up, m_machine.curStateID);
    }

    [Fact]
    public void A_dead_character_moves_to_dying_when_its_state_ends_stays_there_and_stands_on_revival()
    {
        Set(S.Pao);
        m_machine.OnUpdate();
        // Death alone does not cut the run; the ended clip does. The next state is then Death
        // instead of the table's follow-up ZhanLi.
        m_entity.Dead = true;
        m_entity.Playing.Clear();
        m_machine.OnUpdate();
        Assert.Equal(S.Death, m_machine.curStateID);
        Assert.IsType<AnimatorDeadState>(m_machine.curState);
        Assert.False(m_machine.CanMove(1, false));

        // The table names Dead as the follow-up of Death, but while the entity is dead the machine
        // remains in Death after the clip has ended, and a forced request does not move it either.
        m_entity.Playing.Clear();
        m_machine.OnUpdate();
        Set(S.ZhanLi, force: true);
        Assert.Equal(S.Death, m_machine.curStateID);

        // Revival is picked up by the next update, with no new request made after it.
        m_entity.Dead = false;
        m_machine.OnUpdate();
        Assert.Equal(S.ZhanLi, m_machine.curStateID);
        Assert.Equal("stand", m_entity.Plays[^1].Clip);
    }

    [Fact]
    public void The_current_state_is_entered_again_only_when_a_replay_is_asked()
    {
        // The second request for the same state must not reach PlayAnimation, which the single
        // recorded play shows.
        Set(S.ZhanLi);
        Set(S.ZhanLi);
        Assert.Single(m_entity.Plays);

        // Two ways to play the state again, each adding one play: the request's needRePlay flag
        // and ReplayAni.
        Set(S.ZhanLi, needRePlay: true);
        m_machine.ReplayAni();
        Assert.Equal(3, m_entity.Plays.Count);
        Assert.Equal(["stand", "stand", "stand"], m_entity.Plays.Select(p => p.Clip));
    }

    /// <summary>
    /// A requested speed of 1 counts as no wish, so the state's 1.5 is used. Other speeds replace
    /// the state's own and are not multiplied with it: 2 stays 2 and does not become 3.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.5f)]
    [InlineData(2f, 2f)]
    [InlineData(0.5f, 0.5f)]
    public void A_speed_of_one_becomes_the_states_own(float requested, float played)
    {
        m_machine.GetStateInfoByID(S.Attack01)!.ani_speed = 1.5f;
        Set(S.Attack01, speed: requested);
        Assert.Equal(played, m_entity.Plays[^1].Speed);
    }

    /// <summary>
    /// The mount or wing type indexes ride_animations, which has two entries: 1 gives ride1 and 0
    /// gives ride0. Mount type 5 is out of range, so the rider keeps the stand clip while the mount
    /// still plays; wing type -1 or null falls back to the fly clip. Riding without a mount type
    /// plays as on foot, and riding goes before flying, as the row with both shows.
    /// </summary>
    [Theory]
    [InlineData(false, null, false, null, "stand", "", "", 2f)]
    [InlineData(true, 1, false, null, "ride1", "horse_stand", "", 1f)]
    [InlineData(true, 5, false, null, "stand", "horse_stand", "", 1f)]
    [InlineData(true, null, false, null, "stand", "", "", 2f)]
    [InlineData(true, null, true, 0, "stand", "", "", 2f)]
    [InlineData(false, null, true, 0, "ride0", "", "wing_fly", 1f)]
    [InlineData(false, null, true, -1, "fly", "", "wing_fly", 1f)]
    [InlineData(false, null, true, null, "fly", "", "wing_fly", 1f)]
    public void Riding_and_flying_choose_their_clips_and_play_them_from_the_start(bool riding, int? mount, bool flying, int? wing,
        string clip, string mountClip, string wingClip, float speed)
    {
        (m_entity.isRealRiding, m_entity.mountRideType, m_entity.isFlyingNormal, m_entity.wingRideType) = (riding, mount, flying, wing);
        // Speed 2 and begin 0.3 are asked for in each row, so a row with a mount or wing clip
        // shows them being replaced by 1 and 0.
        Set(S.ZhanLi, speed: 2f, begin: 0.3f);

        var play = Assert.Single(m_entity.Plays);
        // The expected begin time is derived from the expected speed, since both are reset
        // together. The fade of 150 is the crossFadeTime that State sets.
        Assert.Equal((clip, mountClip, wingClip, 150f, speed, speed == 1f ? 0f : 0.3f), (play.Clip, play.Mount, play.Wing, play.Fade, play.Speed, play.Begin));
        Assert.Equal(clip, m_machine.curState!.curAni);
    }

    [Fact]
    public void A_stand_following_itself_is_looked_at_only_on_the_thirtieth_frames_then_rolls_for_its_alternative()
    {
        // In the table the stand follows itself, which is the case that leads to the roll between
        // standing on and the alternative.
        var stand = m_machine.GetStateInfoByID(S.ZhanLi)!;
        (stand.randomWeight, stand.optionalStateType, stand.loopTimes) = (1, [(int)S.BeiZhan], 2);
        // A fixed seed makes the series of rolls, and so the number of misses, the same on each
        // run.
        GameRandom.Shared.Reseed(3);
        Set(S.ZhanLi);
        // The clip is reported as over from here on, yet the two updates leave the state and its
        // loop count alone, because no frame step brings up one on which the stand is looked at.
        m_entity.Playing.Clear();
        m_machine.OnUpdate();
        m_machine.OnUpdate();
        Assert.Equal((S.ZhanLi, 2), (m_machine.curStateID, m_machine.curState!.loopTimes));

        // Looked at: each time the roll misses, the stand goes on with two loops more; once it hits, the alternative.
        AnimatorStateBase.s_ForceCheckOver = true;
        var loops = new List<int>();
        // The limit of 500 keeps a roll that never hits from hanging the test; the assertion on
        // BeiZhan then fails instead.
        while (m_machine.curStateID == S.ZhanLi && loops.Count < 500)
        {
            // The count is noted after the update, so the last entry belongs to BeiZhan and is
            // left out of the comparison below.
            m_machine.OnUpdate();
            loops.Add(m_machine.curState!.loopTimes);
        }

        Assert.Equal(S.BeiZhan, m_machine.curStateID);
        Assert.True(loops.Count > 2, "a weight of 1 should miss a few rolls first");
        // The stand starts at 2 loops and gains 2 with each miss. Four entries, for example, mean
        // three misses, and the expected values are 4, 6 and 8.
        Assert.Equal(Enumerable.Range(2, loops.Count - 1).Select(i => i * 2), loops.SkipLast(1));
    }

    /// <summary>
    /// Move type 1 needs Allow_Normal or more and type 2 needs Allow_All. None does not forbid
    /// anything here: it lets type 2 through as well.
    /// </summary>
    [Theory]
    [InlineData(EAllowMoveType.NotAllow, 1, false)]
    [InlineData(EAllowMoveType.Allow_ChangePosition, 1, false)]
    [InlineData(EAllowMoveType.Allow_Normal, 1, true)]
    [InlineData(EAllowMoveType.Allow_Normal, 2, false)]
    [InlineData(EAllowMoveType.Allow_All, 2, true)]
    [InlineData(EAllowMoveType.None, 2, true)]
    public void Moving_follows_the_permission_the_state_was_entered_with(EAllowMoveType permission, int moveType, bool allowed)
    {
        // Before any state has been entered there is no permission to consult, and moving is
        // allowed.
        Assert.True(m_machine.CanMove(moveType, false));
        // SetState is called directly because Set fixes the permission at Allow_All.
        m_machine.SetState(S.Attack01, false, permission, 0f, false, 1f, 0f);
        Assert.Equal(allowed, m_machine.CanMove(moveType, false));
        // Asked for the local player only, anyone else may move.
        Assert.True(m_machine.CanMove(moveType, true));
        m_entity.isUser = true;
        Assert.Equal(allowed, m_machine.CanMove(moveType, true));
    }

    /// <summary>
    /// The follow-up's levelType and level are compared with the stand's level of 3. Type 1 needs a
    /// level below 3, so 2 passes and 3 fails; type 2 accepts 3 and fails at 4. Type 0 refuses
    /// here, although as a current state's type it would let any request cut.
    /// </summary>
    [Theory]
    [InlineData(1, 2, true)]
    [InlineData(1, 3, false)]
    [InlineData(2, 3, true)]
    [InlineData(2, 4, false)]
    [InlineData(0, 0, false)]
    public void Standing_may_take_over_by_the_follow_ups_level_against_the_stands(int levelType, int level, bool allowed)
    {
        Assert.True(m_machine.canBeBreakByStand);
        var hit = m_machine.GetStateInfoByID(S.GetHit)!;
        (hit.levelType, hit.level) = (levelType, level);
        // The follow-up is what gets compared, not the attack: the attack's own level 5 is above
        // the stand's 3, and the answer is still true for a follow-up of level 2.
        m_machine.GetStateInfoByID(S.Attack01)!.nextStateType = (int)S.GetHit;
        Set(S.Attack01);
        Assert.Equal(allowed, m_machine.canBeBreakByStand);
    }

    [Fact]
    public void The_state_map_substitutes_states_and_a_state_it_maps_away_or_the_machine_lacks_is_ignored()
    {
        // FakeEntity answers alike for any map id, so the substitutions come from Map alone. The
        // value -1 maps a state away.
        m_entity.MapId = 4;
        m_entity.Map[(int)S.ZhanLi] = (int)S.Pao;
        m_entity.Map[(int)S.Attack01] = -1;
        Set(S.ZhanLi);
        Assert.Equal(S.Pao, m_machine.curStateID);
        // The layer is that of the substituted run, not of the stand that was requested.
        Assert.Equal(EAnimatorStateLayer.Move, m_machine.curStateLayer);
        Set(S.Attack01);
        // Machine has no CaiJi entry. Unlike a request refused by level, neither this one nor the
        // mapped-away attack is kept waiting.
        Set(S.CaiJi);
        Assert.Equal(S.Pao, m_machine.curStateID);
        Assert.Equal(S.None, m_machine.targetStateID);

        // A later state of a type replaces an earlier one; a missing machine changes nothing.
        var again = Machine();
        // The new table now holds two entries for Pao, and the one added last has to win.
        again.stateList.Add(State(S.Pao, "sprint", S.ZhanLi));
        m_machine.InitStateInfo(again);
        m_machine.InitStateInfo(null);
        Assert.Equal("sprint", m_machine.GetStateInfoByID(S.Pao)!.animation);
    }

    /// <summary>
    /// Requests a state with the values most tests do not care about. A duration of 0 leaves the
    /// end of the state to its clip.
    /// </summary>
    private void Set(S state, bool force = false, float duration = 0f, bool needRePlay = false, float speed = 1f, float begin = 0f) =>
        m_machine.SetState(state, force, EAllowMoveType.Allow_All, duration, needRePlay, speed, begin);

    /// <summary>
    /// Builds a new table on each call. The levels are spaced for the tests: the attack's 5 lies
    /// above GetHit's 3 and below Skill01's 6, and states without a levelType can be cut by any
    /// request.
    /// </summary>
    private static ConfFSMInfo Machine()
    {
        var info = new ConfFSMInfo { id = 1 };
        info.stateList.AddRange(
        [
            State(S.ZhanLi, "stand", S.ZhanLi, levelType: 1, level: 3),
            State(S.BeiZhan, "guard", S.ZhanLi),
            State(S.Pao, "run", S.ZhanLi),
            State(S.Attack01, "attack", S.ZhanLi, levelType: 1, level: 5),
            State(S.Skill01, "skill", S.ZhanLi, level: 6),
            State(S.GetHit, "hit", S.ZhanLi, levelType: 1, level: 3),
            State(S.GetHit_Fly, "knockup", S.GetHit_Up),
            State(S.GetHit_Up, "getup", S.ZhanLi, levelType: 1, level: 4),
            State(S.GetHit_Down, "knockdown", S.GetHit_Up),
            State(S.XuanYun, "stun", S.ZhanLi, levelType: 1, level: 4),
            State(S.Death, "die", S.Dead),
            State(S.Dead, "dead", S.Dead),
        ]);
        return info;
    }

    /// <summary>
    /// Gives each state the full set of mount, fly, wing and ride clips, so that the choice among
    /// them depends on the entity's condition and not on gaps in the table.
    /// </summary>
    private static ConfFSMStateInfo State(S type, string clip, S next, int levelType = 0, int level = 0)
    {
        var state = new ConfFSMStateInfo
        {
            stateType = (int)type,
            animation = clip,
            nextStateType = (int)next,
            levelType = levelType,
            level = level,
            loopTimes = 1,
            crossFadeTime = 150,
            mount_animation = "horse_stand",
            fly_animation = "fly",
            wing_animation = "wing_fly",
        };
        state.ride_animations.AddRange(["ride0", "ride1"]);
        return state;
    }

    /// <summary>
    /// Stands in for the character: tests set its condition directly, and it records what the
    /// machine plays. Nothing in it ends by itself.
    /// </summary>
    private sealed class FakeEntity : IAnimatorStateEntity
    {
        public readonly HashSet<string> Playing = [];
        public readonly List<(string Clip, string Mount, string Wing, float Fade, float Speed, float Begin)> Plays = [];
        public readonly Dictionary<int, int> Map = [];
        public bool Dead;
        public int MapId;

        public int entityID => 7;

        public bool isUser { get; set; }

        public bool isUserPet => false;

        public bool isRealRiding { get; set; }

        public int? mountRideType { get; set; }

        public bool isFlyingNormal { get; set; }

        public int? wingRideType { get; set; }

        public bool isMovingOnClient { get; set; }

        public bool hasModel => true;

        public float jifeiHeight { get; set; }

        public bool IsDead() => Dead;

        public int GetStateMapID() => MapId;

        /// <summary>
        /// A state without an entry in Map is returned unchanged, so with an empty Map nothing is
        /// substituted.
        /// </summary>
        public int GetModifyState(int mapId, int stateId) => Map.GetValueOrDefault(stateId, stateId);

        /// <summary>
        /// The loop count is ignored: a clip plays until a test removes it, however many loops were
        /// asked for.
        /// </summary>
        public bool IsAnimationPlaying(string clip, int loopTimes) => Playing.Contains(clip);

        public void PlayAnimation(string clip, string mountClip, string wingClip, float crossFadeMilliseconds, bool force, float speed, float beginTime)
        {
            Plays.Add((clip, mountClip, wingClip, crossFadeMilliseconds, speed, beginTime));
            // Entering a state marks its clip as playing, so a test has to clear Playing after the
            // state is entered, not before.
            Playing.Add(clip);
        }
    }

    /// <summary>
    /// Holds the knock values just as a test sets them; the times are points on the game clock or
    /// lengths in seconds, and nothing counts them down.
    /// </summary>
    private sealed class FakeKnock : IAnimatorKnockCommand
    {
        public float Height;

        public bool isJife { get; set; }

        public bool isJiDao { get; set; }

        public float jifei_up_time { get; set; }

        public float jidao_up_time { get; set; }

        public float jifei_show_time { get; set; }

        public float GetJiFeiHeight() => Height;
    }
}
