using System.Text;

namespace Tovrin.Net;

/// <summary>Address helpers shared by the request code: what may be logged, and query-value escaping.</summary>
public static class WebAddress
{
    /// <summary>
    /// The address without its query and fragment: what the logs show. Queries carry account names, tokens and
    /// purchase data, so a full address is never written to a log.
    /// </summary>
    public static string ForLog(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return string.Empty;
        }

        var cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }

    /// <summary>The part of an address before its first "?".</summary>
    public static string WithoutQuery(string url)
    {
        var cut = url.IndexOf('?', StringComparison.Ordinal);
        return cut < 0 ? url : url[..cut];
    }

    /// <summary>
    /// Escapes a query value as data: every character but ASCII letters, digits, "-", ".", "_", "~", ":" and ","
    /// becomes "%" and two upper-case hex digits per UTF-8 byte. ":" and "," stay readable in JSON queries; "&amp;",
    /// "=", "?", "#" and "+" are always escaped, so a value can never change the query's shape.
    /// </summary>
    public static string EscapeQueryValue(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var builder = new StringBuilder(text.Length * 2);
        Span<byte> bytes = stackalloc byte[4];
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (IsKept(c))
            {
                builder.Append(c);
                continue;
            }

            int length;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                length = Encoding.UTF8.GetBytes(text.AsSpan(i, 2), bytes);
                i++;
            }
            else
            {
                // A lone surrogate encodes as the replacement character, as UTF-8 encoding of text does.
                length = Encoding.UTF8.GetBytes(text.AsSpan(i, 1), bytes);
            }

            for (var b = 0; b < length; b++)
            {
                builder.Append('%').Append(HexDigits[bytes[b] >> 4]).Append(HexDigits[bytes[b] & 0xF]);
            }
        }

        return builder.ToString();
    }

    private const string HexDigits = "0123456789ABCDEF";

    private static bool IsKept(char c) =>
        c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '.' or '_' or '~' or ':' or ',';
}
