/*
 * Checks how TypeParser turns config text into colours and vectors, and how it strips square
 * brackets. A failed parse returns false and leaves a zero result instead of throwing.
 */
using System.Numerics;
using Tovrin.Common.Config;

namespace Tovrin.Tests.Formats;

public class TypeParserTests
{
    /// <summary>
    /// Six hex digits or three numbers get alpha FF. The 256 wraps to 0 in its byte, so "256,0,0"
    /// succeeds as opaque black.
    /// </summary>
    [Theory]
    [InlineData("FF8000", true, 0xFF8000FFu)]
    [InlineData("ff800080", true, 0xFF800080u)]
    [InlineData("[255, 128, 0]", true, 0xFF8000FFu)]
    [InlineData("255,128,0,128", true, 0xFF800080u)]
    [InlineData("256,0,0", true, 0x000000FFu)]
    [InlineData("FF80", false, 0u)]
    [InlineData("1,2", false, 0u)]
    [InlineData("1,x,3", false, 0u)]
    [InlineData("", false, 0u)]
    [InlineData(null, false, 0u)]
    public void ColoursParseToRgba(string? text, bool ok, uint expected)
    {
        Assert.Equal(ok, TypeParser.ParseColor2Int(text, out var color));
        Assert.Equal(expected, (uint)color);
        Assert.Equal(ok, TypeParser.ParseColor(text, out var c32));
        // Repacks the channels with red on top, so both parsers are held to the same expected
        // number.
        Assert.Equal(expected, ((uint)c32.R << 24) | ((uint)c32.G << 16) | ((uint)c32.B << 8) | c32.A);
    }

    /// <summary>
    /// Brackets count only when the text starts with one, so a leading space makes the parse fail.
    /// An empty third number fails too.
    /// </summary>
    [Theory]
    [InlineData("[1.5,2,3]", true, 1.5f, 2f, 3f)]
    [InlineData("1.5, 2, 3", true, 1.5f, 2f, 3f)]
    [InlineData(" [1.5,2,3]", false, 0f, 0f, 0f)]
    [InlineData("1,2", false, 0f, 0f, 0f)]
    [InlineData("1,2,", false, 0f, 0f, 0f)]
    [InlineData(null, false, 0f, 0f, 0f)]
    public void VectorsParseFromThreeNumbers(string? text, bool ok, float x, float y, float z)
    {
        Assert.Equal(ok, TypeParser.ParseVector3(text, out var v));
        Assert.Equal(new Vector3(x, y, z), v);
    }

    /// <summary>
    /// Inside brackets the spaces stay; without brackets the ends are trimmed. A lone "[" has no
    /// partner and is left alone.
    /// </summary>
    [Theory]
    [InlineData("[ a ]", " a ")]
    [InlineData("  b  ", "b")]
    [InlineData("[", "[")]
    public void TrimMidBracketKeepsTheInsideAsItStands(string text, string expected) =>
        Assert.Equal(expected, TypeParser.TrimMidBracket(text));
}
