namespace Tovrin.Lua.Protobuf;

internal static class PbModule
{
    public static void Install(LuaState state)
    {
        _ = state;
    }
}
