/*
 * Checks the height curve of a knock-up in StateCommand, from the launch values that SetJiFeiParam
 * works out to the height GetJiFeiHeight gives as game time passes. The world built for each test
 * supplies that time, and Advance moves it on in steps of 0.1 s. Pinned random factors make the
 * arcs exact; one test uses the real ones and checks a range instead.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.Entity;

[Collection(TestWorld.Collection)]
public sealed class KnockArcTests : IDisposable
{
    private readonly TestWorld m_world = new();

    // Both random factors at 1: the arc lasts the full 0.8 s and rises to the default height.
    private readonly StateCommand m_command = new() { random = static (_, _) => 1f };

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Meant for whole tenths of a second. The small margin keeps rounding in the running sum from
    /// adding a step, so 0.4 gives four steps.
    /// </summary>
    private static void Advance(float seconds)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += 0.1f)
        {
            HeadlessHost.Step(0.1f);
        }
    }

    [Fact]
    public void A_knock_up_on_the_ground_rises_7_5_m_s_and_falls_at_18_75_m_s2_landing_at_0_8_s()
    {
        HeadlessHost.Step(0.1f);
        // A rise of 1.5 m over 0.8 s fixes both values: the start velocity is 4 × 1.5 / 0.8 = 7.5
        // and the acceleration -8 × 1.5 / 0.64 = -18.75, with the top at 0.4 s.
        Assert.Equal(0f, m_command.SetJiFeiParam(1000, 1000, 0, 0, 0f, 0f));
        Assert.True(m_command.isJife);
        Assert.Equal(0.8f, m_command.jifei_show_time, 5);
        Assert.Equal(7.5f, m_command.initialVelocity, 4);
        Assert.Equal(-18.75f, m_command.acceleration, 4);

        Advance(0.4f);
        Assert.Equal(1.5f, m_command.GetJiFeiHeight(), 3);
        Advance(0.4f);
        Assert.Equal(0f, m_command.GetJiFeiHeight());

        // The knock-up ends when its time is past (the buff's remaining time here).
        m_command.OnUpdate();
        Assert.True(m_command.isJife);
        Advance(0.3f);
        m_command.OnUpdate();
        Assert.False(m_command.isJife);
    }

    [Fact]
    public void The_random_factors_keep_the_arc_within_its_ranges()
    {
        var command = new StateCommand();
        HeadlessHost.Step(0.1f);
        for (var i = 0; i < 50; i++)
        {
            command.SetJiFeiParam(1000, 1000, 0, 0, 0f, 0f);
            Assert.InRange(command.jifei_show_time, 0.64f - 1e-5f, 0.8f + 1e-5f);
            // Ends the knock-up so that the next round starts from the ground again and not as a
            // second hit in the air.
            command.isJife = false;
        }
    }

    [Fact]
    public void A_buff_that_arrives_200_ms_late_starts_the_arc_0_2_s_in()
    {
        HeadlessHost.Step(0.1f);
        m_command.SetJiFeiParam(1000, 800, 0, 0, 0f, 0f);
        // 1000 ms in total with 800 left means 0.2 s have passed: 1.5 - 0.375 = 1.125 m. Another
        // 0.2 s brings it to the top.
        Assert.Equal((7.5f * 0.2f) - (18.75f * 0.2f * 0.2f / 2f), m_command.GetJiFeiHeight(), 3);
        Advance(0.2f);
        Assert.Equal(1.5f, m_command.GetJiFeiHeight(), 3);
    }

    [Theory]
    [InlineData(0, 1000)]
    [InlineData(1000, 0)]
    [InlineData(1000, -5)]
    public void Without_time_left_there_is_no_arc(int allTime, int remain)
    {
        Assert.Equal(0f, m_command.SetJiFeiParam(allTime, remain, 0, 0, 0f, 0f));
        Assert.False(m_command.isJife);
        m_command.SetJiDaoParam(allTime, remain, 0, 0);
        Assert.False(m_command.isJiDao);
    }

    [Fact]
    public void A_second_knock_up_in_the_air_aims_at_the_airborne_height_and_only_falls_when_that_is_not_higher()
    {
        HeadlessHost.Step(0.1f);
        // Asks for a height of 3, which is reached halfway through the 0.8 s, so the second hit
        // comes at the top.
        m_command.SetJiFeiParam(1000, 1000, 0, 0, 3f, 0f);
        Advance(0.4f);
        var h0 = m_command.GetJiFeiHeight();
        Assert.Equal(3f, h0, 2);

        // The airborne default 2.8 is below the character: it only falls, from where it is.
        Assert.Equal(0.1f, m_command.SetJiFeiParam(1000, 1000, 0, 0, 0f, 0f));
        Assert.Equal(0f, m_command.initialVelocity);
        Assert.Equal(h0, m_command.GetJiFeiHeight(), 3);
        // The fall is timed to cover 2.8 m from rest in 0.8 s: 2 × 2.8 / 0.64 = 8.75 m/s².
        Assert.Equal(-2f * 2.8f / (0.8f * 0.8f), m_command.acceleration, 3);
    }

    [Theory]
    [InlineData(0.6f, true)]    // 1.125 m up
    [InlineData(0.7f, false)]   // 0.66 m up
    public void A_knock_down_starts_a_fall_only_from_a_metre_up(float after, bool falls)
    {
        HeadlessHost.Step(0.1f);
        m_command.SetJiFeiParam(1000, 1000, 0, 0, 0f, 0f);
        Advance(after);
        var height = m_command.GetJiFeiHeight();
        m_command.SetJiDaoParam(1000, 1000, 0, 0);

        Assert.True(m_command.isJiDao);
        // The old arc's start velocity of 7.5 is the sign that no new fall began. The height must
        // carry on without a jump in both cases.
        Assert.Equal(falls, m_command.initialVelocity != 7.5f);
        Assert.Equal(height, m_command.GetJiFeiHeight(), 3);
    }

    [Fact]
    public void The_knock_up_never_ends_before_its_arc_lands()
    {
        HeadlessHost.Step(0.1f);
        var now = Tovrin.Engine.Time.GameTime;
        var command = new StateCommand { random = static (_, _) => 0.875f };
        // The factor 0.875 shortens the arc to 0.7 s, but the buff has only 0.5 s left, so the end
        // time has to follow the arc.
        command.SetJiFeiParam(1000, 500, 0, 200, 0f, 0f);
        Assert.Equal(0.7f, command.jifei_show_time, 4);
        Assert.Equal(now + 0.7f, command.jifei_up_time, 4);
    }
}
