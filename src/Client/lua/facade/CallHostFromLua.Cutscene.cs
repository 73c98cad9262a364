using Tovrin.MsgHandle;
using Tovrin.Lua;

/// <summary>The scripts' cutscene operations: a cutscene with its finish callback and the presentation commands.</summary>
public static partial class CallHostFromLua
{
    /// <summary>
    /// Starts cutscene id; luafun() runs when it finishes. A refused start (another cutscene plays, no such row,
    /// missing resources) answers false and the function never runs. An error in luafun reaches the cutscene player.
    /// </summary>
    public static bool PlayCutscene(int id, LuaFunction? luafun)
    {
        CinemaManager.OnCutsceneEventHandler? finished = luafun is null ? null : () =>
        {
            try
            {
                if (!luafun.IsReleased)
                {
                    luafun.Invoke();
                }
            }
            finally
            {
                luafun.Dispose();
            }
        };

        if (CinemaManager.GetInstance().PlayCutscene(id, null, null, finished))
        {
            return true;
        }

        luafun?.Dispose();
        return false;
    }

    /// <summary>A presentation command run as if the server had sent it.</summary>
    public static void PlayCutsceneEx(int type, int id, string? param) => EntityMsgHandler.PlayCinemaNotice(type, id, param);

    public static int EnableSkipCurCutscene() => CinemaManager.GetInstance().EnableSkipCurCutscene() ? 1 : 0;
}
