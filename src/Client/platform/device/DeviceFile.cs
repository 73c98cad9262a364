using Microsoft.Win32.SafeHandles;

/// <summary>
/// A small kernel status file (a power supply's charge, a link's state) read again and again without garbage: the
/// file stays open and each read takes its text afresh from the start into the caller's buffer. A file that cannot
/// be opened or read answers -1 and is opened again at the next read.
/// </summary>
internal sealed class DeviceFile(string path) : IDisposable
{
    private SafeFileHandle? m_handle;

    public string Path { get; } = path;

    /// <summary>The bytes read into <paramref name="into"/> from the file's start; -1 when the file cannot be read.</summary>
    public int Read(Span<byte> into)
    {
        try
        {
            m_handle ??= File.OpenHandle(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return RandomAccess.Read(m_handle, into, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Dispose();
            return -1;
        }
    }

    /// <summary>The file's first line without surrounding white space equals <paramref name="text"/> (ASCII).</summary>
    public bool Reads(ReadOnlySpan<byte> text)
    {
        Span<byte> buffer = stackalloc byte[64];
        var n = Read(buffer);
        return n >= 0 && FirstLine(buffer[..n]).SequenceEqual(text);
    }

    /// <summary>The file's first line as a whole number; false when it cannot be read or is none.</summary>
    public bool TryReadInt(out int value)
    {
        Span<byte> buffer = stackalloc byte[64];
        var n = Read(buffer);
        value = 0;
        return n >= 0 && int.TryParse(FirstLine(buffer[..n]), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out value);
    }

    public void Dispose()
    {
        m_handle?.Dispose();
        m_handle = null;
    }

    internal static ReadOnlySpan<byte> FirstLine(ReadOnlySpan<byte> text)
    {
        var end = text.IndexOf((byte)'\n');
        return (end >= 0 ? text[..end] : text).Trim(" \t\r"u8);
    }
}
