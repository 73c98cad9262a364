using System.Xml;

namespace Tovrin.Common;

/// <summary>How every XML from files or the network is read: no DTDs, no external resources, bounded size.</summary>
public static class SafeXml
{
    /// <summary>Documents larger than this are refused before parsing.</summary>
    public const long MaxDocumentCharacters = 16 * 1024 * 1024;

    public static XmlReaderSettings ReaderSettings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = MaxDocumentCharacters,
        MaxCharactersFromEntities = 0,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        IgnoreWhitespace = true,
        CloseInput = false,
    };
}
