using Tovrin.Engine;

namespace Tovrin.Tests.Lua;

/// <summary>The scripts' beats each frame (update, late update and the fixed steps) allocate nothing on the host's side.</summary>
[Collection(TestWorld.Collection)]
public sealed class LuaLooperAllocationTests : LuaHostFixture
{
    [Fact]
    public void The_beats_of_a_steady_frame_allocate_nothing()
    {
        // Two fixed steps a frame, so the fixed beat runs on every frame measured.
        Tovrin.Engine.Time.FixedDeltaTime = 1f / 60f;
        long empty = Allocations.Total(() => HeadlessHost.Step(1f / 30f));

        // Handlers on every beat doing a script's per-frame sums, and one that keeps no table of its own.
        WriteScripts("return {}", ("Ticks", """
            ticks = { update = 0, late = 0, fixed = 0, time = 0 }
            UpdateBeat:Add(function(dt, udt) ticks.update = ticks.update + 1 ticks.time = ticks.time + dt + udt end)
            LateUpdateBeat:Add(function() ticks.late = ticks.late + 1 end)
            FixedUpdateBeat:Add(function(fdt) ticks.fixed = ticks.fixed + 1 ticks.time = ticks.time + fdt end)
            """));
        var host = CreateHost();
        host.InitStart();
        host.RequireFile("Ticks");

        // The looper's first frame starts it; a second of frames brings every call to its final compiled tier.
        for (int i = 0; i < 30; i++)
        {
            HeadlessHost.Step(1f / 30f);
        }

        Allocations.AssertNone("the scripts' beats", () => HeadlessHost.Step(1f / 30f), empty);
        var ticks = (Tovrin.Lua.LuaTable)host.lua!.GetGlobal("ticks")!;
        Assert.True(Convert.ToDouble(ticks["fixed"], System.Globalization.CultureInfo.InvariantCulture) >= 2 * Allocations.Frames, "the fixed beat did not run twice a frame");
        Assert.Equal(ticks["update"], ticks["late"]);
    }
}
