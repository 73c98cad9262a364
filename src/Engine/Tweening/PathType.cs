namespace Tovrin.Engine;

/// <summary>How a path runs through its waypoints.</summary>
public enum PathType
{
    /// <summary>Straight lines between waypoints.</summary>
    Linear = 0,

    /// <summary>A smooth Catmull-Rom curve through every waypoint.</summary>
    CatmullRom = 1,
}
