namespace Tovrin.Common;

/// <summary>Version facts of the client assembly.</summary>
public static class ClientAssembly
{
    public const string Name = "Tovrin";
}
