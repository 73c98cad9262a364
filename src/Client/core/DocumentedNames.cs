using System.Diagnostics.CodeAnalysis;

// The game documents these names as they stand (scripts, tables and other game code call them), so they keep
// their shape outside the naming rules. Add a name here only when the game gives it; choose our own names by
// the rules.
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "type", Target = "~T:Tovrin.Common.vp_Timer", Justification = "Documented name.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Tovrin.Common.vp_Timer.mMaxTime", Justification = "Documented name.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:SettingMgr.mConfigName", Justification = "Documented name.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:LoginManager.m_LogoResName", Justification = "Documented name.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:LoginManager.m_LogoBgResName", Justification = "Documented name.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:ServerManager.m_NoticeListXmlPath", Justification = "Documented name.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:ServerManager.m_LoginServerInfo", Justification = "Documented name.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:LuaConst.openLuaSocket", Justification = "Documented name.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:LuaConst.openZbsDebugger", Justification = "Documented name.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~M:Utils.str2Color(System.String)~Tovrin.Engine.Color32", Justification = "Documented name.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~M:Utils.floatEqual(System.Single,System.Single)~System.Boolean", Justification = "Documented name.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~M:Utils.fastApproxDistance(System.Single,System.Single,System.Single,System.Single)~System.Single", Justification = "Documented name.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~M:Utils.fastApproxDeltaDistance(System.Single,System.Single)~System.Single", Justification = "Documented name.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~M:MathGUtils.floatEqual(System.Single,System.Single)~System.Boolean", Justification = "Documented name.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~M:MathGUtils.str2Color(System.String)~Tovrin.Engine.Color32", Justification = "Documented name.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~M:MathGUtils.str2Vector3(System.String)~System.Numerics.Vector3", Justification = "Documented name.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~M:MathfUtils.fastApproxDistance(System.Single,System.Single,System.Single,System.Single)~System.Single", Justification = "Documented name.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~M:MathfUtils.fastApproxDeltaDistance(System.Single,System.Single)~System.Single", Justification = "Documented name.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~M:Util.md5(System.String)~System.String", Justification = "Documented name.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~M:Util.md5file(System.String)~System.String", Justification = "Documented name.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~M:Tovrin.Net.NetManager.setMsgCount(System.UInt16,System.Boolean)", Justification = "Documented name.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~M:PluginTool.isObbExist~System.Boolean", Justification = "Documented name.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~M:PluginTool.isCanObb~System.Boolean", Justification = "Documented name.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~M:UGUIProgressbar.setcolor(Tovrin.Engine.Color,System.Int32)", Justification = "Documented name.")]
