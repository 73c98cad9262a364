/*
 * Checks the text encryption of DES, its fallback for text that does not decrypt, and its in-place
 * byte scrambler. The key is static state, so the class runs in the engine collection and each
 * test gets its own EngineWorld, disposed afterwards.
 */
namespace Tovrin.Tests.Formats;

[Collection(EngineWorld.Collection)]
public sealed class DesTests : IDisposable
{
    private readonly EngineWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The cases cover multi-byte characters, a surrogate pair and an embedded zero character,
    /// which must not end the text early.
    /// </summary>
    [Theory]
    [InlineData("a")]
    [InlineData("password")]
    [InlineData("密码 pass ✓ 🙂")]
    [InlineData("line\nbreak\0zero")]
    public void Text_round_trips(string text)
    {
        var cipher = DES.EncryptDES(text)!;
        Assert.NotEqual(text, cipher);
        Assert.Equal(text, DES.DecryptDES(cipher));
    }

    /// <summary>
    /// Padding always adds at least one byte. Seven bytes fill one 8-byte block, which is 12 Base64
    /// characters; eight bytes need a second block, and 16 bytes make 24 characters.
    /// </summary>
    [Theory]
    [InlineData("1234567", 12)]   // 7 bytes: one block
    [InlineData("12345678", 24)]  // 8 bytes: a whole block of padding follows
    [InlineData("密码", 12)]       // 6 UTF-8 bytes
    public void The_cipher_text_is_whole_blocks_in_base64(string text, int length)
    {
        var cipher = DES.EncryptDES(text)!;
        Assert.Equal(length, cipher.Length);
        Assert.Equal(0, Convert.FromBase64String(cipher).Length % 8);
    }

    [Theory]
    [InlineData("plain password")]   // not Base64
    [InlineData("abcdefgh")]         // Base64 of 6 bytes: not a whole block
    [InlineData("AAAAAAAAAAA=")]     // a block whose padding does not check
    [InlineData("")]
    [InlineData(null)]
    public void Text_that_does_not_decrypt_passes_through(string? text) => Assert.Equal(text, DES.DecryptDES(text));

    [Fact]
    public void Empty_text_stays_empty_and_the_key_decides_the_cipher_text()
    {
        Assert.Equal(string.Empty, DES.EncryptDES(string.Empty));
        var withDefault = DES.EncryptDES("secret")!;
        DES.encryptKey = "Other-K3y!";
        Assert.NotEqual(withDefault, DES.EncryptDES("secret"));
        // Decrypting under another key may give back the cipher text or other characters, so the
        // test only rules out the plain text.
        Assert.NotEqual("secret", DES.DecryptDES(withDefault));
        Assert.Throws<ArgumentException>(() => DES.encryptKey = "short");
    }

    [Fact]
    public void The_byte_scrambler_works_in_place_and_is_its_own_inverse()
    {
        var original = "scripts 脚本"u8.ToArray();
        // The scrambler overwrites its argument, so a copy is needed to keep the original for
        // comparison.
        var bytes = (byte[])original.Clone();
        Assert.Same(bytes, DES.EncryptBytes(bytes));
        Assert.NotEqual(original, bytes);
        DES.DecryptBytes(bytes);
        Assert.Equal(original, bytes);
        Assert.Null(DES.EncryptBytes(null));
    }
}
