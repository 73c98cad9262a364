/// <summary>An entity's buffs. Only the start-up switches exist until combat is built.</summary>
public class BuffModule
{
    public static int s_stateBuffType;
    public static bool s_CheckState;
}
