namespace Tovrin.Sandbox.Scene;

/// <summary>What the server makes of one move report.</summary>
public enum MoveVerdict
{
    /// <summary>Taken: the mover is there now and everyone in view hears of it.</summary>
    Accepted,

    /// <summary>Farther than the mover's speed allows since its last report: put back.</summary>
    TooFar,

    /// <summary>A ground position off the navigation mesh: put back.</summary>
    OffMesh,

    /// <summary>A position with an infinite or undefined coordinate: put back.</summary>
    NotFinite,
}
