/// <summary>The kinds of scripted track.</summary>
public enum EMoveTrackType
{
    EMoveTrack_None = 0,
    EMoveTrack_DropItem = 1,
    EMoveTrack_Pickup = 2,
}
