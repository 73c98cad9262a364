using Tovrin.Common.Config;
using Tovrin.Engine;

namespace Tovrin.Common;

/// <summary>
/// Hands undecoded record bodies to the scripts, which decode them with the records' field numbers. The buffers
/// cross into Lua as byte strings; an absent record is an empty buffer.
/// </summary>
public sealed class GameConfigManager
{
    private static readonly Owned<GameConfigManager?> _Instance = ConfigStatics.Own<GameConfigManager?>(null);

    public static GameConfigManager GetInstance() => _Instance.Value ??= new GameConfigManager();

    public void GetXMLData(string xmlName, out string xmlType, out byte[] luaByteBuffer) =>
        luaByteBuffer = XmlCfgManager.GetInstance().GetXMLBytesByName(xmlName, out xmlType) ?? [];

    public void GetISheetData(int sheetType, int sheetId, out byte[] luaByteBuffer) =>
        GetISheetDataByGroup(GameConfigConst.IntSheetNameStr, sheetType, sheetId, out luaByteBuffer);

    public void GetISheetDataByGroup(string group, int sheetType, int sheetId, out byte[] luaByteBuffer) =>
        luaByteBuffer = SheetCfgManager.GetInstance().GetSheetBytesByID(group, sheetType, sheetId) ?? [];

    public void GetMessageCodeData(int codeType, int code, out byte[] luaByteBuffer) =>
        GetISheetDataByGroup(GameConfigConst.MsgCodeSheetNameStr, codeType, code, out luaByteBuffer);
}
