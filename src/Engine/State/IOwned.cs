namespace Tovrin.Engine;

/// <summary>What a state owner does with each piece it owns: let go of the current value, then put the default back.</summary>
internal interface IOwned
{
    void Release();

    void Restore();
}
