/*
 * Tests SkillCDModule against game time: cooldowns are set in milliseconds, end times are read
 * back in seconds of Time.GameTime, and the clock is stepped between calls to see them run out.
 * xUnit builds a new instance for each case, so each starts with its own TestWorld and an empty
 * module. The shared collection keeps these classes from running in parallel, which matters
 * because the clock is static.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.Combat;

[Collection(TestWorld.Collection)]
public sealed class CooldownTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly SkillCDModule m_cd = new(null);

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Steps at most 0.1 s at a time until the clock reaches the given time. The 1e-4 tolerance
    /// keeps a float sum that lands just short from causing another tiny step; a time already
    /// passed does nothing.
    /// </summary>
    private static void AdvanceTo(float time)
    {
        while (Time.GameTime < time - 1e-4f)
        {
            HeadlessHost.Step(Math.Min(0.1f, time - Time.GameTime));
        }
    }

    [Fact]
    public void Stiffness_of_1500_ms_at_10_holds_until_11_5_and_a_later_shorter_notice_does_not_shorten_it()
    {
        AdvanceTo(10f);
        m_cd.SetSkillCD(SkillCDModule.C_YINGZHI_CD_ID, 1500);
        Assert.Equal(11.5f, m_cd.GetSkillCD(SkillCDModule.C_YINGZHI_CD_ID), 3);

        AdvanceTo(10.2f);
        m_cd.SetSkillCD(SkillCDModule.C_YINGZHI_CD_ID, 500);
        // The second notice ends at 10.2 + 0.5 = 10.7, so at 11 the table entry is over while the
        // stiffness still runs to 11.5.
        AdvanceTo(11f);

        // The table follows the latest notice; the stiffness keeps the later end.
        Assert.False(m_cd.IsInCDStatus(SkillCDModule.C_YINGZHI_CD_ID));
        Assert.True(m_cd.IsInYingZhiCD());
        AdvanceTo(11.6f);
        Assert.False(m_cd.IsInYingZhiCD());
    }

    [Theory]
    [InlineData(SkillCDModule.C_COMMON_CD_ID, true)]
    [InlineData(SkillCDModule.C_YINGZHI_CD_ID, true)]
    [InlineData(42, false)]
    public void Only_the_common_and_stiffness_ids_hold_movement(int id, bool holds)
    {
        HeadlessHost.Step(0.1f);
        m_cd.SetSkillCD(id, 1000);
        Assert.True(m_cd.IsInCDStatus(id));
        Assert.Equal(holds, m_cd.IsInYingZhiCD());
    }

    [Fact]
    public void Unknown_ids_are_not_cooling_and_lists_stop_at_the_first_hit()
    {
        HeadlessHost.Step(0.1f);
        Assert.False(m_cd.IsInCDStatus(7));
        Assert.Equal(0f, m_cd.GetSkillCD(7));
        Assert.False(m_cd.CheckSkillCDList(null));

        m_cd.SetSkillCD(8, 300);
        Assert.False(m_cd.CheckSkillCDList([7, 9]));
        Assert.True(m_cd.CheckSkillCDList([7, 8]));

        AdvanceTo(0.5f);
        Assert.False(m_cd.CheckSkillCDList([7, 8]));
    }

    [Theory]
    [InlineData(4000f, 2f, 0.5f)] // 2 s left of a 4 s cooldown
    [InlineData(0f, 2f, 0f)] // no length
    [InlineData(4000f, -1f, 0f)] // over
    public void The_cooldown_percent_is_the_remaining_fraction(float maxTime, float leftSeconds, float expected)
    {
        AdvanceTo(5f);
        m_cd.SetSkillCD(3, leftSeconds * 1000f);
        // 2000 ms left of 4000 ms gives 0.5; a negative time left gives 0 rather than a negative
        // fraction.
        Assert.Equal(expected, m_cd.GetCDPercent(3, maxTime), 3);
        Assert.Equal(0f, m_cd.GetCDPercent(99, 4000f));
    }
}
