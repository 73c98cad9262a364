using System.Globalization;
using System.Runtime.InteropServices;
using Tovrin.Lua;
using Tovrin.Lua.Native;

namespace Tovrin.Tests;

/// <summary>
/// LuaJIT writes the machine code of its traces within reach of its own code; the binding opens the library
/// where the address space around it is free, so hot loops compile instead of aborting. Alone, so that no other
/// test maps memory into the gaps a held room fills.
/// </summary>
[Collection(EngineWorld.Collection)]
public sealed class LuaCodeRoomTests
{
    [Fact]
    public void HotLoopsCompileWithoutRunningOutOfMachineCodeRoom()
    {
        using var lua = new LuaState();
        object?[] r = lua.DoString(
            """
            local vmdef = require("jit.vmdef")
            local aborts = {}
            local function onTrace(what, _, _, _, err)
              if what == "abort" then aborts[#aborts + 1] = vmdef.traceerr[err] end
            end
            jit.attach(onTrace, "trace")
            local s = 0
            for _ = 1, 5 do
              for i = 1, 1e6 do s = s + i end
              for i = 1, 1e5 do s = s - (i % 7) end
            end
            jit.attach(onTrace)
            local room = 0
            for _, why in ipairs(aborts) do
              if why:find("mcode", 1, true) then room = room + 1 end
            end
            return require("jit.util").traceinfo(1) ~= nil, room
            """);
        Assert.Equal([true, 0.0], r);
    }

    // Read when the library was opened, which is what the placement decides: later mappings of this busy process
    // (thread stacks and allocator arenas of the parallel tests) may take part of the reach afterwards.
    [Fact]
    public void TheLibraryOpenedWithMostOfItsReachFree()
    {
        LuaLibrary.EnsureLoaded();
        nint lib = NativeLibrary.Load(LuaNative.Library);
        var code = (ulong)NativeLibrary.GetExport(lib, "lua_pcall");
        ulong free = LuaLibrary.FreeWithinReachAtLoad;
        Assert.True(free >= CodeRoom.Reach, $"{free >> 20} MB free within reach of 0x{code:x} when it was opened ({LuaLibrary.PlacementProblem ?? "room held"})");
    }

    [Fact]
    public unsafe void AHeldRoomTakesTheNextMappingAndLeavesNoFillerBehind()
    {
        CodeRoom? room = CodeRoom.TryHold(out string? problem);
        Assert.True(room != null, problem);
        CodeRoom.AddressRange[] fillers = [.. room.Fillers];
        Assert.NotEmpty(fillers);
        void* block = null;
        try
        {
            Assert.All(fillers, f => Assert.True(IsMapped(f), $"{f} is not held"));

            // Larger than any malloc arena, so the allocator maps it fresh, as the loader maps a library.
            block = NativeMemory.Alloc(64 << 20);
            var at = (ulong)block;
            Assert.True(room.Holds(at), $"0x{at:x} is outside the room 0x{room.Bottom:x}-0x{room.Top:x}");
            Assert.True(at - room.Bottom >= CodeRoom.Reach - (128 << 20), $"0x{at:x} is far below the top 0x{room.Top:x}");
        }
        finally
        {
            room.Dispose();
            NativeMemory.Free(block);
        }

        Assert.Empty(room.Fillers);

        // The runtime maps views of its code into freed gaps at once, so what counts is that no reservation of
        // ours (inaccessible, anonymous) is left inside a filler.
        string[] left = [.. File.ReadLines("/proc/self/maps").Where(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries) is
            [var range, "---p", _, "00:00", "0"] && fillers.Any(f => Inside(range, f)))];
        Assert.Empty(left);
    }

    private static bool Inside(string range, CodeRoom.AddressRange filler)
    {
        string[] ends = range.Split('-');
        ulong start = ulong.Parse(ends[0], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        ulong end = ulong.Parse(ends[1], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        return start >= filler.Start && end <= filler.End;
    }

    // Whole pages of a range are mapped when mincore can describe them; it fails on any unmapped page.
    private static unsafe bool IsMapped(CodeRoom.AddressRange range)
    {
        byte probe;
        return mincore((nint)range.Start, 4096, &probe) == 0 && mincore((nint)(range.End - 4096), 4096, &probe) == 0;
    }

    [DllImport("libc.so.6")]
    private static extern unsafe int mincore(nint address, nuint length, byte* vector);
}
