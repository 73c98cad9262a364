/// <summary>Copying and gliding third-person camera states.</summary>
public static class PersonCameraMethods
{
    /// <summary>Copies every field but the name.</summary>
    public static void CopyState(PersonCameraState to, PersonCameraState from)
    {
        (to.forward, to.right, to.mouseX, to.mouseY, to.distance, to.fieldOfView) = (from.forward, from.right, from.mouseX, from.mouseY, from.distance, from.fieldOfView);
        (to.maxDistance, to.minDistance, to.Height) = (from.maxDistance, from.minDistance, from.Height);
        (to.startZoomAngle, to.endZoomAngle, to.zoomAngleAateX, to.zoomAngleAateY) = (from.startZoomAngle, from.endZoomAngle, from.zoomAngleAateX, from.zoomAngleAateY);
        (to.startZoomDistance, to.endZoomDistance, to.zoomDistanceAate) = (from.startZoomDistance, from.endZoomDistance, from.zoomDistanceAate);
    }

    /// <summary>Moves forward, right, the distance limits and the height linearly by t.</summary>
    public static void Slerp(PersonCameraState to, PersonCameraState from, float t)
    {
        // Only "to" is written. Each line adds the remaining gap times t, so 0 changes nothing and
        // 1 lands on "from": a height of 1.5 heading for 2.5 at t 0.2 becomes 1.7. t is not
        // clamped, so a value above 1 overshoots.
        to.forward += (from.forward - to.forward) * t;
        to.right += (from.right - to.right) * t;
        // Only the limits glide; the current distance, like the mouse angles and zoom fields,
        // keeps its value until CopyState carries it over.
        to.minDistance += (from.minDistance - to.minDistance) * t;
        to.maxDistance += (from.maxDistance - to.maxDistance) * t;
        to.Height += (from.Height - to.Height) * t;
    }
}
