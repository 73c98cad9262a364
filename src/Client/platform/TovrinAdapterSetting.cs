/// <summary>Device grading. Until grading exists every device keeps the default effect level.</summary>
public static class TovrinAdapterSetting
{
    public static int s_fx_special_level;
}
