/// <summary>Raw-image controllers (control kind 22): pictures by name, loaded through the UI resource cache.</summary>
public static partial class PanelManager
{
    /// <summary>Shows the picture "folderName/resName" (waiting for its download on a partial install).</summary>
    public static void SetRawImageRes(LuaBehaviour? lua, int compid, string? folderName, string? resName) =>
        lua?.GetRawImageControllerById(compid)?.SetRawImage(folderName, resName);

    /// <summary>
    /// Shows the picture <paramref name="resName"/>; an empty name clears, the name shown does nothing. With
    /// <paramref name="isClear"/> above 0 the old picture goes at once instead of staying until the new one is there.
    /// </summary>
    public static void SetRawImage(LuaBehaviour? lua, int compid, string? resName, int isClear) =>
        lua?.GetRawImageControllerById(compid)?.SetRawImage(resName, isClear > 0, false);

    public static void SetRawImageGray(LuaBehaviour? lua, int compid, bool state) => lua?.GetRawImageControllerById(compid)?.SetGray(state);
}
