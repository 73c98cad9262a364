/// <summary>Returns the Lua bridge's process-wide state to that of a fresh process, for tests.</summary>
internal static class LuaWorld
{
    internal static void ResetForTests()
    {
        Util.ResetForTests();
        DES.ResetForTests();
        LuaConst.ResetForTests();
        Main.s_android64 = false;
    }
}
