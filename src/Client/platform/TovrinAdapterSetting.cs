/// <summary>Device grading. Until grading exists every device keeps the default effect level.</summary>
public static class TovrinAdapterSetting
{
    public static int s_fx_special_level;

    /// <summary>The grade's default resolution height.</summary>
    public static int s_DefaultRes = 720;
}
