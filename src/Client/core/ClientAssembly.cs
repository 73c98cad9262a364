namespace Tovrin.Common;

/// <summary>Version facts of the client assembly.</summary>
public static class ClientAssembly
{
    /// <summary>The product's name as players see it (the window title).</summary>
    public const string Name = "Tovrin";

    /// <summary>The product's package identifier; it also names the data folder (<c>~/.local/share/tovrin</c>).</summary>
    public const string Identifier = "tovrin";
}
