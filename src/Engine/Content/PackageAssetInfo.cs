namespace Tovrin.Engine;

/// <summary>One asset of a package: its name, its kind and the archive entry that holds it.</summary>
public sealed record PackageAssetInfo(string Name, string Kind, string File);
