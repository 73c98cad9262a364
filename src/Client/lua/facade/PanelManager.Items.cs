using System.Numerics;
using Tovrin.Engine;
using Tovrin.Lua;
using Tovrin.MsgHandle;

/// <summary>Copies of a panel's template in a scroll view, the loading flag, chat logs and a few game services.</summary>
public static partial class PanelManager
{
    /// <summary>
    /// Makes <paramref name="count"/> named copies of the panel's template <paramref name="objId"/> in scroll view
    /// <paramref name="swid"/>, all at one scale and position, registers each as an item, binds the function to
    /// its button (it hears the copy) and returns the item ids. The template registry is cleared afterwards.
    /// </summary>
    public static int[] CreateItems(int pid, int count, int swid, int objId, string[]? name, float[]? scale, float[]? pos, LuaFunction? func)
    {
        if (Lua(pid) is not { } lua)
        {
            return [];
        }

        var ids = new List<int>();
        if (lua.GetScrollRectById(swid) is { } parent && count > 0)
        {
            // Checked before the first copy, so a short list fails the call without leaving half of the copies.
            if ((name?.Length ?? 0) < count || (scale?.Length ?? 0) < 3 || (pos?.Length ?? 0) < 3)
            {
                throw new LuaScriptException("CreateItems needs a name for each copy and three numbers each for the scale and the position");
            }

            for (int i = 0; i < count; i++)
            {
                if (lua.GetObjById(objId) is not { } template)
                {
                    continue;
                }

                var copy = SceneObject.Instantiate(template, parent);
                copy.Name = name![i] ?? string.Empty;
                copy.Transform.LocalScale = new Vector3(scale![0], scale[1], scale[2]);
                copy.Transform.LocalPosition = new Vector3(pos![0], pos[1], pos[2]);
                ids.Add(lua.AddItem(copy));
                lua.AddItemClick(copy, func);
            }
        }

        lua.ClearObjs();
        return [.. ids];
    }

    /// <summary>Whether the loading screen is showing.</summary>
    public static bool GetLoadingState() => UILoadingPanel.s_IsLoading;

    /// <summary>Tells the scene server the cutscene has finished and puts the game back to normal speed.</summary>
    public static void SendCinemaPlayFinishRequest(int cinemaID)
    {
        EntityMsgHandler.SendCinemaPlayFinishRequest(cinemaID);
        Time.TimeScale = 1f;
    }

    /// <summary>Whether the load-test robot client runs and records.</summary>
    public static bool IsRobotRecord() => RobotClient.instance is { } robot && robot.IsRecordMode();

    public static void SaveChatLog(string? roleId, string? str) => FileRWHelp.SaveChat(roleId ?? string.Empty, str ?? string.Empty);

    public static string ReadChatLog(string? roleId) => FileRWHelp.ReadChat(roleId ?? string.Empty);

    public static void ClearChatLog(string? roleId) => FileRWHelp.ClearChatInfo(roleId ?? string.Empty);

    public static void DeleteFile(string? roleId) => FileRWHelp.DeleteFile(roleId ?? string.Empty);
}
