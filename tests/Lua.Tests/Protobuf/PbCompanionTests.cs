/*
 * Runs short Lua scripts against the four companion modules and compares the text each script
 * returns with an expected string. The constructor puts the modules into Lua globals, which the
 * scripts then use next to pb, row and try, names that no script here defines. The tables hold
 * fragments of Lua source that the theory methods splice into a script, so a row must be valid Lua
 * after C# has processed its own escapes. Where a module offers an operation both as a method and
 * as a plain function, one script runs both forms and joins the results with a bar.
 */
using Tovrin.Lua;

namespace Tovrin.Tests.Protobuf;

/// <summary>The companion modules: pb.buffer, pb.slice, pb.conv and pb.io.</summary>
public sealed class PbCompanionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so globals and pb options
    /// changed by one script do not reach another case.
    /// </summary>
    private readonly LuaState m_lua = PbTestSupport.NewState();

    /// <summary>
    /// The last global is called pbio because assigning to io would hide Lua's standard io table.
    /// </summary>
    public PbCompanionTests() =>
        m_lua.DoString("buffer, slice, conv, pbio = require 'pb.buffer', require 'pb.slice', require 'pb.conv', require 'pb.io'");

    public void Dispose() => m_lua.Dispose();

    /// <summary>
    /// Hex is what the format must write. For 300 the low seven bits are 44, written as AC with the
    /// continuation bit, and the remaining 2 follows. 'i' widens -1 to 64 bits and takes ten bytes,
    /// while 'u' keeps 32 bits and takes five. 'j' and 'J' use zigzag, so -1 becomes 1 and -2
    /// becomes 3. Parentheses put a length before their contents. The offset for '#' counts from 1:
    /// offset 1 in 01 02 puts the length 2 before both bytes.
    /// </summary>
    public static TheoryData<string, string> Packs => new()
    {
        { "'v', 1", "01" },
        { "'v', 300", "AC 02" },
        { "'v', -1", "FF FF FF FF FF FF FF FF FF 01" },
        { "'d', 1", "01 00 00 00" },
        { "'q', 1", "01 00 00 00 00 00 00 00" },
        { "'s', 'ab'", "02 61 62" },
        { "'t', 'x'", "01 78" },
        { "'c', 'ab'", "61 62" },
        { "'bb', true, nil", "01 00" },
        { "'f', 1.5", "00 00 C0 3F" },
        { "'F', 1.5", "00 00 00 00 00 00 F8 3F" },
        { "'i', -1", "FF FF FF FF FF FF FF FF FF 01" },
        { "'j', -1", "01" },
        { "'u', -1", "FF FF FF FF 0F" },
        { "'x', 1", "01 00 00 00" },
        { "'y', -2", "FE FF FF FF" },
        { "'I', '#-1'", "FF FF FF FF FF FF FF FF FF 01" },
        { "'J', -2", "03" },
        { "'U', '#0xFFFFFFFFFFFFFFFF'", "FF FF FF FF FF FF FF FF FF 01" },
        { "'X', 1", "01 00 00 00 00 00 00 00" },
        { "'Y', -1", "FF FF FF FF FF FF FF FF" },
        { "'(vvv)', 1, 2, 3", "03 01 02 03" },
        { "'v(v(v))', 1, 2, 3", "01 03 02 01 03" },
        // "#" inserts at the given offset the length of what follows it.
        { "'vv#', 1, 2, 1", "02 01 02" },
        { "'vvv#', 1, 2, 3, 2", "01 02 02 03" },
    };

    /// <summary>
    /// The method form must also return the very buffer it was called on, which is what lets
    /// scripts chain calls.
    /// </summary>
    [Theory]
    [MemberData(nameof(Packs))]
    public void BufferPackWritesEachFormat(string args, string hex) =>
        Assert.Equal(hex + "|" + hex, m_lua.Run($"local b = buffer.new() assert(b:pack({args}) == b) return b:tohex() .. '|' .. pb.tohex(buffer.pack({args}))"));

    [Fact]
    public void BufferHoldsBytesAndAnswersLengthRangesAndResets()
    {
        // The two spaces after 78 surround the empty string that tohex gives after a reset without
        // arguments. The 0 shows that delete drops the packed 5 yet leaves an object that still
        // answers length and tostring.
        Assert.Equal("2 61 62 61 b 78  0 true 01 02", m_lua.Run("""
            local b = buffer.new("a", "b")
            local out = { #b, b:tohex(), b:tohex(1, 1), b:result(2) }
            b:reset("x")
            out[#out + 1] = b:tohex()
            b:reset()
            out[#out + 1] = b:tohex()
            b:pack("v", 5)
            b:delete()
            out[#out + 1] = #b
            out[#out + 1] = tostring(tostring(b):match("^pb%.Buffer: 0x%x+$") ~= nil)
            out[#out + 1] = buffer.tohex("\1\2")
            return table.concat(out, " ")
            """));
    }

    /// <summary>
    /// The same bytes read differently by format: ten-byte FF..01 is -1 for 'i', its low 32 bits
    /// for 'u', and for 'v' a "#" string, since the unsigned value is too large for a Lua number.
    /// 'c' takes its byte count from the arguments. '@' yields the 1-based cursor, so after 08 it
    /// is 2, and after 96 01 (22 + 128 = 150) it is 4, one past the end.
    /// </summary>
    public static TheoryData<string, string, string> Unpacks => new()
    {
        { "FF FF FF FF FF FF FF FF FF 01", "'v'", "#18446744073709551615" },
        { "FF FF FF FF FF FF FF FF FF 01", "'i'", "-1" },
        { "FF FF FF FF FF FF FF FF FF 01", "'I'", "-1" },
        { "FF FF FF FF FF FF FF FF FF 01", "'u'", "4294967295" },
        { "03", "'j'", "-2" },
        { "03", "'J'", "-2" },
        { "AC 02", "'U'", "300" },
        { "01", "'b'", "true" },
        { "00 00 C0 3F", "'f'", "1.5" },
        { "00 00 C0 3F", "'d'", "1069547520" },
        { "00 00 C0 3F", "'x'", "1069547520" },
        { "FE FF FF FF", "'y'", "-2" },
        { "00 00 00 00 00 00 F8 3F", "'F'", "1.5" },
        { "01 00 00 00 00 00 00 00", "'q'", "1" },
        { "01 00 00 00 00 00 00 00", "'X'", "1" },
        { "FF FF FF FF FF FF FF FF", "'Y'", "-1" },
        { "02 61 62 63", "'sc', 1", "ab c" },
        { "08 96 01", "'v@v@'", "8 2 150 4" },
        // "*" moves to a position, "+" moves by an amount.
        { "08 96 01", "'v*v', 1", "8 8" },
        { "08 96 01 05", "'+v', 3", "5" },
    };

    [Theory]
    [MemberData(nameof(Unpacks))]
    public void SliceUnpackReadsEachFormat(string hex, string args, string expected) =>
        Assert.Equal(expected + "|" + expected, m_lua.Run($"local data = pb.fromhex('{hex}') return row(slice.new(data):unpack({args})) .. '|' .. row(slice.unpack(data, {args}))"));

    /// <summary>
    /// Level triples are cursor, first and last position. Reading the tag 10 and entering consumes
    /// the length 3, so the inner view is 3 to 5 and the outer cursor already stands at 6; that is
    /// why leaving continues with 9. Arguments run left to right, so the order inside the first row
    /// matters. A level that does not exist returns nothing, hence the empty end of the expected
    /// text.
    /// </summary>
    [Fact]
    public void SliceEntersAndLeavesNestedViews()
    {
        // Field 1 holds the bytes 1 2 3 (a packed run); a varint 9 follows.
        Assert.Equal("10 3 2 | 6 1 6 | 3 3 5 | 1 2 3 0 | 1 9 | bcd abcdef | 2 2 3 | ", m_lua.Run("""
            local s = slice.new("\10\3\1\2\3\9")
            local out = { row(s:unpack("v"), #s:enter(), s:level()), row(s:level(1)), row(s:level(2)) }
            local a, b, c = s:unpack("vvv")
            out[#out + 1] = row(a, b, c, #s)
            local _, level = s:leave()
            out[#out + 1] = row(level, s:unpack("v"))
            local t = slice.new("abcdef")
            local inner = t:enter(2, 4):result()
            t:leave()
            out[#out + 1] = row(inner, t:result())
            out[#out + 1] = row(slice.new("abcdef", 2, 3):level(1))
            out[#out + 1] = row(t:level(5))
            return table.concat(out, " | ")
            """));
    }

    [Fact]
    public void SliceResultsResetsAndPrints()
    {
        // A negative end counts from the back, so 2 to -2 of six bytes is bytes 2 to 5.
        Assert.Equal("bcde 2 0 true", m_lua.Run("""
            local s = slice.new("abcdef")
            local part = s:result(2, -2)
            s:reset("xy")
            local n = #s
            s:delete()
            return row(part, n, #s, tostring(s):match("^pb%.Slice: 0x%x+$") ~= nil)
            """));
    }

    /// <summary>
    /// Argument numbers leave out self in a method call but count the buffer in buffer.pack.
    /// Offsets name where the failing value starts, not where the bytes run out: in 'vq' the first
    /// byte is consumed, so the error is at 2.
    /// </summary>
    public static TheoryData<string, string> Errors => new()
    {
        { "buffer.new():pack('v', {})", "bad argument #2 to 'pack' (number/string expected, got table)" },
        { "buffer.pack(buffer.new(), 'f', 'x')", "bad argument #3 to 'pack' (number expected, got string)" },
        { "buffer.new():pack('s', 1)", "bad argument #2 to 'pack' (string/buffer/slice expected, got number)" },
        { "buffer.new():pack('z')", "invalid formater: 'z'" },
        { "buffer.new():pack('(v', 1)", "unmatch '(' in format" },
        { "buffer.new():pack(')')", "unexpected ')' in format" },
        { "buffer.new(1)", "bad argument #1 to 'new' (string/buffer/slice expected, got number)" },
        { "slice.new('\\255'):unpack('v')", "invalid varint value at offset 1" },
        { "slice.new('\\1'):unpack('d')", "invalid fixed32 value at offset 1" },
        { "slice.new('\\1\\2'):unpack('vq')", "invalid fixed64 value at offset 2" },
        { "slice.new('\\5a'):unpack('s')", "invalid bytes value at offset 1" },
        { "slice.new('a'):unpack('z')", "invalid formater: 'z'" },
        { "slice.new('\\255'):enter()", "bytes wireformat expected at offset 1" },
        { "slice.unpack(1, 'v')", "bad argument #1 to 'unpack' (string/buffer/slice expected, got number)" },
        { "setmetatable({}, { __index = slice }):level()", "calling 'level' on bad self (pb.Slice expected, got table)" },
        { "conv.encode_int32()", "bad argument #1 to 'encode_int32' (number/string expected, got no value)" },
        { "conv.encode_float('x')", "bad argument #1 to 'encode_float' (number expected, got string)" },
    };

    /// <summary>
    /// The prefix is the chunk name and line, so the script must stay on one line, and each row
    /// must be a call that can stand as a statement.
    /// </summary>
    [Theory]
    [MemberData(nameof(Errors))]
    public void ErrorsUseTheLibrarysTexts(string call, string message) =>
        Assert.Equal("t:1: " + message, m_lua.Run($"return try(function() {call} end)"));

    /// <summary>
    /// Zigzag maps a negative n to -2n - 1, so -3 gives 5 and the lowest int64 gives 2^64 - 1.
    /// Float and double encoding return the bit pattern as an integer; the double's pattern prints
    /// rounded to 14 digits, yet decodes back to 1.5. The last row restores the number option
    /// before it returns.
    /// </summary>
    public static TheoryData<string, string> Conversions => new()
    {
        { "conv.encode_int32(-1)", "-1" },
        { "conv.decode_int32(4294967295)", "-1" },
        { "conv.encode_uint32(-1)", "4294967295" },
        { "conv.decode_uint32(-1)", "4294967295" },
        { "conv.encode_sint32(-2)", "3" },
        { "conv.decode_sint32(3)", "-2" },
        { "conv.encode_sint64(-3)", "5" },
        { "conv.decode_sint64(5)", "-3" },
        { "conv.encode_float(1.5)", "1069547520" },
        { "conv.decode_float(1069547520)", "1.5" },
        { "conv.encode_double(1.5)", "4.6094342186137e+18" },
        { "conv.decode_double(conv.encode_double(1.5))", "1.5" },
        { "conv.decode_double('#0x3FF8000000000000')", "1.5" },
        { "(function() pb.option 'int64_as_string' local r = conv.encode_sint64('#-9223372036854775808') pb.option 'int64_as_number' return r end)()", "#18446744073709551615" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void ConvConvertsBetweenWireAndValueForms(string call, string expected) =>
        Assert.Equal(expected, m_lua.Run($"return tostring({call})"));

    [Fact]
    public void IoDumpsAndReadsFilesAndReportsFailures()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"pbio-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        // Passing the path as a global keeps it out of the Lua source, where its characters could
        // need escaping.
        m_lua.SetGlobal("dir", dir);
        try
        {
            // A failed read or dump returns nil, a message and errno 2; as the last argument of
            // row, the call contributes all three. The zero byte in the second piece shows that
            // data is not cut at a NUL.
            Assert.Equal($"true 61 00 62 nil {dir}/missing: No such file or directory 2 nil {dir}/no/x: No such file or directory 2 true", m_lua.Run("""
                local ok = pbio.dump(dir .. "/f", "a", "\0b")
                local data = pb.tohex(pbio.read(dir .. "/f"))
                return row(ok, data, pbio.read(dir .. "/missing")) .. " " .. row(pbio.dump(dir .. "/no/x", "a")) .. " " .. row(pbio.write())
                """));
        }
        finally
        {
            // Runs even when the assertion fails, and recursively because the dumped file is still
            // in the folder.
            Directory.Delete(dir, recursive: true);
        }
    }
}
