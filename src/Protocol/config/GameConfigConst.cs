namespace Tovrin.Common.Config;

/// <summary>Fixed names of the config databases and their sheets.</summary>
public static class GameConfigConst
{
    public const string SheetConfigFileName = "sheet_config.dat";
    public const string XmlConfigFileName = "xml_config.dat";
    public const string IntSheetNameStr = "sheet_name_default_key_int";
    public const string MsgCodeSheetNameStr = "sheet_name_message_code";
    public const string CfgDatPathPre = "config_dat/";
}
