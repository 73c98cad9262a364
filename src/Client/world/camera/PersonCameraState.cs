/*
 * Holds one camera state as plain mutable fields that PersonCameraMethods copies or blends in
 * place, while Ladder packs the zoom fields for stepping.
 */
using System.Numerics;

/// <summary>A state of the third-person camera; each field plays its counterpart's role in <see cref="CameraStateInfo"/>.</summary>
public sealed class PersonCameraState
{
    public PersonCameraState(string name) => Name = name ?? string.Empty;

    public string Name;
    public float forward = -1f;
    public float right = 0.35f;
    public float mouseX = 45f;
    public float mouseY = 60f;
    public float distance = 10f;
    public float fieldOfView;
    public float maxDistance = 15f;
    public float minDistance = 3.7f;
    public float Height = 1.5f;
    public Vector2 startZoomAngle = new(80f, 45f);
    public Vector2 endZoomAngle = new(75f, 13f);
    public float zoomAngleAateX = 1.55f;
    public float zoomAngleAateY = 0.25f;
    public float startZoomDistance = 10f;
    public float endZoomDistance = 6f;
    public float zoomDistanceAate = 0.2f;

    /// <summary>
    /// Built afresh at each read, so a kept copy misses later field changes. The start angles are
    /// the upper bounds: by default yaw stays within 75 to 80.
    /// </summary>
    public ZoomLadder Ladder =>
        new(startZoomDistance, endZoomDistance, zoomDistanceAate, zoomAngleAateX, zoomAngleAateY, minDistance, maxDistance, startZoomAngle, endZoomAngle);
}
