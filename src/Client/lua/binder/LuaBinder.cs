/*
 * Defines which C# classes Lua scripts can see and under what names. Bind is the entry point: it
 * registers each class with the state and hands the resulting LuaClass to the binder methods,
 * which add entries in one chained expression. Typed entries are lambdas whose parameters are the
 * script's arguments; Raw entries read arguments by position, counted from 1, and return how many
 * results they pushed. RandomForm and VarArgs serve Raw entries whose meaning depends on the
 * arguments given. The binder keeps no state of its own, since everything is recorded in the
 * LuaState passed in.
 */
using Tovrin.Common;
using Tovrin.Lua;
using Tovrin.Lua.Binding;

/// <summary>
/// Registers the script-facing classes with a state, once, at creation. Framework classes live in the module
/// table <see cref="FrameworkModule"/> ("Framework.Util"), the facades the scripts reach by name at top level.
/// </summary>
public static partial class LuaBinder
{
    /// <summary>
    /// Joined with a dot to a class name at registration, so changing it renames every class built
    /// from it at once and breaks scripts that use the old path. Names written out in full, such as
    /// PanelManager or CallHostFromLua, would stay as they are.
    /// </summary>
    public const string FrameworkModule = "Framework";

    /// <summary>
    /// Two registration forms are used. A static class such as CallHostFromLua cannot be a C# type
    /// argument, so it is passed as typeof and its entries take no receiver. Classes whose entries
    /// work on an object, such as LuaManager or NetManagerToLua, use the generic form, and their
    /// lambdas take that object first.
    /// </summary>
    public static void Bind(LuaState lua)
    {
        BindUtil(lua.RegisterClass(typeof(Util), FrameworkModule + ".Util"));
        BindLuaManager(lua.RegisterClass<LuaManager>(FrameworkModule + ".LuaManager"));
        // Held in a variable because two binders fill this class and BindLuaHelper returns nothing
        // that could be chained.
        var helper = lua.RegisterClass(typeof(LuaHelper), FrameworkModule + ".LuaHelper");
        BindLuaHelper(helper);
        BindHelperGetters(helper);
        BindNet(lua.RegisterClass<NetManagerToLua>("NetManagerToLua"));
        // Receives the state and not a class, because it registers several record classes itself.
        BindRecords(lua);
        BindAppConst(lua.RegisterClass(typeof(AppConst), FrameworkModule + ".AppConst"));
        // The registered name carries the C# namespace and not the Framework prefix, so scripts
        // reach this class by a different path from Util or LuaHelper.
        BindConfig(lua.RegisterClass<GameConfigManager>("Tovrin.Common.GameConfigManager"));
        // The entries for this class come from a separate binding type, so a new login operation
        // is added there and not in LuaBinder.
        LoginManagerBinding.Bind(lua.RegisterClass<LoginManager>("LoginManager"));
        // Reads from the inside out: PanelManager is registered, BindPanels fills it first and
        // BindWidgets last, all on the same class. Each inner method therefore has to return the
        // LuaClass it was given; a new one can be wrapped around any step as long as it does the
        // same.
        BindWidgets(BindShare(BindAvatar(BindVideo(BindParticles(BindGuide(BindTweens(BindUIScene(BindImages(BindSliders(BindLists(BindText(BindButtons(BindLayout(BindPanels(lua.RegisterClass(typeof(PanelManager), "PanelManager"))))))))))))))));
        BindPlatform(lua);
        // One class object is passed to each host binder below, so their entries end up side by
        // side under CallHostFromLua. Registering the class again for a new group of operations is
        // not needed; pass host along.
        var host = lua.RegisterClass(typeof(CallHostFromLua), "CallHostFromLua");
        BindPlatformHost(host);
        BindEntityHost(host);
        BindEntityControlHost(host);
        BindCompanionHost(host);
        BindCutsceneHost(host);
        BindUISceneHost(host);
        BindVideoHost(host);
        BindFrameHost(host);
        BindCameraHost(host);
        BindWebHost(host);
        // These two entries are added straight to the shared class, with no binder method of their
        // own.
        host.Function("SetLiuHaiPingOffset", static (int offset) => CallHostFromLua.SetLiuHaiPingOffset(offset));
        host.Function("ShowDebugInfos", static () => CallHostFromLua.ShowDebugInfos());
        var entities = lua.RegisterClass(typeof(EntityManagerToLua), "EntityManagerToLua");
        // BindEntityFacade runs first and returns the class, which the two calls around it go on
        // filling. BindEntityQueries then adds to the same class through the variable.
        BindServerLookups(BindEntityActions(BindEntityFacade(entities)));
        BindEntityQueries(entities);
    }

    /// <summary>
    /// Entity operations of the shared CallHostFromLua class, mostly addressed by an entity id in
    /// the first argument. Typed lambdas cover the fixed signatures. SetEntityState, with its eight
    /// arguments, and PlayPartnerAction, with its two call forms, are Raw and unpack the call
    /// themselves. The method returns nothing, so Bind calls it as a statement on host.
    /// </summary>
    private static void BindEntityHost(LuaClass c) => c
        .Function("SetEntityAlwaysVisibility", static (int id, bool always) => CallHostFromLua.SetEntityAlwaysVisibility(id, always))
        .Function("OnEntityLogicTypeChange", static (int id, int type) => CallHostFromLua.OnEntityLogicTypeChange(id, type))
        .Function("OnEntityStateChange", static (int id, int state) => CallHostFromLua.OnEntityStateChange(id, state))
        .Function("OnEntityRevive", static (int id) => CallHostFromLua.OnEntityRevive(id))
        .Function("OnEntityCurHpChange", static (int id, long hp) => CallHostFromLua.OnEntityCurHpChange(id, hp))
        .Function("SetFightMode", static (int id, int mode) => CallHostFromLua.SetFightMode(id, mode))
        .Raw("SetEntityState", static call =>
        {
            // The type asked for at each position has to match the host method's parameter at that
            // place: whole numbers at 1, 2 and 4, booleans at 3 and 6, fractions at 5, 7 and 8.
            // Adding a parameter in the middle shifts the later positions for every script that
            // calls this.
            CallHostFromLua.SetEntityState(call.Get<int>(1), call.Get<int>(2), call.Get<bool>(3), call.Get<int>(4), call.Get<float>(5), call.Get<bool>(6),
                call.Get<float>(7), call.Get<float>(8));
            // A Raw entry answers with its number of results; zero means the script gets no value
            // back.
            return 0;
        })
        .Function("ResetEntityState", static (int id) => CallHostFromLua.ResetEntityState(id))
        .Function("SetStateMapID", static (int id, int map) => CallHostFromLua.SetStateMapID(id, map))
        .Function("LookAtPoint", static (int id, float x, float y, float z) => CallHostFromLua.LookAtPoint(id, x, y, z))
        .Function("SetDongzuoFlyState", static (int id, int up, int drop, int dropUp, int gliding) => CallHostFromLua.SetDongzuoFlyState(id, up, drop, dropUp, gliding))
        .Function("SetEntityMoveSpeed", static (int id, float speed) => CallHostFromLua.SetEntityMoveSpeed(id, speed))
        .Raw("PlayPartnerAction", static call =>
        {
            // One number hides all kinds but one; an action id with its length plays the user's pet's partner action.
            if (call.ArgCount >= 2)
            {
                // Chosen by argument count alone, not by type: PlayPartnerAction(12, 1.5) comes
                // here, and so would a call with a third argument, which is not read.
                CallHostFromLua.PlayPartnerAction(call.Get<int>(1), call.Get<float>(2));
            }
            else
            {
                // The one-argument overload has a different meaning, so a script that drops the
                // length does not get a default length but the other operation.
                CallHostFromLua.PlayPartnerAction(call.Get<int>(1));
            }

            return 0;
        })
        .Function("PartnerActionShowEnd", static () => CallHostFromLua.PartnerActionShowEnd())
        .Function("IsClientEntityBuyEntityId", static (int id) => CallHostFromLua.IsClientEntityBuyEntityId(id))
        .Function("GetSheetIdBuyEntityId", static (int id) => CallHostFromLua.GetSheetIdBuyEntityId(id))
        .Function("GetClientEntityDistance", static (int sheet) => CallHostFromLua.GetClientEntityDistance(sheet));

    /// <summary>
    /// Creation, update and removal of client entities, nearby lookups and forced positions on
    /// EntityManagerToLua. It returns the class so that Bind can nest it inside the next binder.
    /// The quoted names are what scripts look up at run time, so a C# method can be renamed freely
    /// only while its string stays exactly as written here.
    /// </summary>
    private static LuaClass BindEntityFacade(LuaClass c) => c
        .Raw("InitClientEntity", static call =>
        {
            // Seven arguments read by position: the flag sits at 2 between two whole numbers, and
            // the four fractions fill 4 to 7. The order mirrors the host method's parameters.
            EntityManagerToLua.InitClientEntity(call.Get<int>(1), call.Get<bool>(2), call.Get<int>(3), call.Get<float>(4), call.Get<float>(5), call.Get<float>(6),
                call.Get<float>(7));
            return 0;
        })
        .Function("CreateClientEntity", static (int sheet, int map, float x, float y, float z, float angle) => EntityManagerToLua.CreateClientEntity(sheet, map, x, y, z, angle))
        .Function("UpdateClientEntity", static (int sheet, bool follow) => EntityManagerToLua.UpdateClientEntity(sheet, follow))
        .Function("ResetClientEntity", static (int sheet, int scene, float x, float y, float z, float angle) => EntityManagerToLua.ResetClientEntity(sheet, scene, x, y, z, angle))
        .Function("DestoryClientEntity", static (int sheet) => EntityManagerToLua.DestoryClientEntity(sheet))
        .Function("GetNearbyPlayerRoleId", static () => EntityManagerToLua.GetNearbyPlayerRoleId())
        .Function("UpdateUserEntityGatherNearby", static () => EntityManagerToLua.UpdateUserEntityGatherNearby())
        .Function("GetNeaybyNpcEntityID", static () => EntityManagerToLua.GetNeaybyNpcEntityID())
        .Function("GodWeaponSwitch", static (int id, int weapon) => EntityManagerToLua.GodWeaponSwitch(id, weapon))
        .Function("ForceSetEntityPosition", static (int id, float x, float y, float z) => EntityManagerToLua.ForceSetEntityPosition(id, x, y, z));

    /// <summary>
    /// Raw entries handle variable tails: CallMethod has two fixed arguments, so its tail starts at
    /// 3, while CallGlobalMethod and StringFormat have one and start at 2. The first two can return
    /// several values and use PushValues; StringFormat pushes a single one. Child and Peer are
    /// registered once for SceneObject and once for Transform with equal argument counts, so only
    /// the type of the first argument tells the forms apart. Uid and StringFormat replace a null
    /// string with an empty one before calling Util. Properties have getters only, evaluated at
    /// each read.
    /// </summary>
    private static void BindUtil(LuaClass c) => c
        .Raw("CallMethod", static call => call.PushValues(Util.CallMethod(call.Get<string?>(1), call.Get<string?>(2), VarArgs(call, 3))))
        .Raw("CallGlobalMethod", static call => call.PushValues(Util.CallGlobalMethod(call.Get<string>(1)!, VarArgs(call, 2))))
        .Function("Int", static (object? o) => Util.Int(o))
        .Function("Float", static (object? o) => Util.Float(o))
        .Function("Long", static (object? o) => Util.Long(o))
        .Raw("Random", static call => RandomForm(call))
        .Function("Uid", static (string uid) => Util.Uid(uid ?? string.Empty))
        .Raw("StringFormat", static call => call.Push(Util.StringFormat(call.Get<string>(1) ?? string.Empty, VarArgs(call, 2))))
        .Function("CheckAcountRight", static (string? s) => Util.CheckAcountRight(s))
        .Function("CheckEnvironment", static () => Util.CheckEnvironment())
        .Function("GetTime", static () => Util.GetTime())
        .Function("GetTimeStamp", static () => Util.GetTimeStamp())
        .Function("GetEngineTime", static () => Util.GetEngineTime())
        .Function("GetEngineRealtimeSinceStartup", static () => Util.GetEngineRealtimeSinceStartup())
        .Function("Child", static (Tovrin.Engine.SceneObject? go, string subnode) => Util.Child(go, subnode))
        .Function("Child", static (Tovrin.Engine.Transform? go, string subnode) => Util.Child(go, subnode))
        .Function("TranChild", static (Tovrin.Engine.Transform? go, string subnode) => Util.TranChild(go, subnode))
        .Function("Peer", static (Tovrin.Engine.SceneObject? go, string subnode) => Util.Peer(go, subnode))
        .Function("Peer", static (Tovrin.Engine.Transform? go, string subnode) => Util.Peer(go, subnode))
        .Function("TranPeer", static (Tovrin.Engine.Transform? go, string subnode) => Util.TranPeer(go, subnode))
        .Function("ClearChild", static (Tovrin.Engine.Transform? go) => Util.ClearChild(go))
        .Function("md5", static (string source) => Util.md5(source))
        .Function("md5file", static (string file) => Util.md5file(file))
        .Function("GetSecurityMd5String", static (string? user, string? passwd) => Util.GetSecurityMd5String(user, passwd))
        .StaticProperty("DataPath", static () => Util.DataPath)
        .StaticProperty("PBDataPath", static () => Util.PBDataPath)
        .StaticProperty("NetAvailable", static () => Util.NetAvailable)
        .StaticProperty("IsWifi", static () => Util.IsWifi)
        .Function("GetRelativePath", static () => Util.GetRelativePath())
        .StaticProperty("AppContentBundlePath", static () => Util.AppContentBundlePath)
        .Function("GetFileText", static (string path) => Util.GetFileText(path))
        .Function("CheckRuntimeFile", static () => Util.CheckRuntimeFile())
        .Function("Log", static (string? s) => Util.Log(s))
        .Function("LogWarning", static (string? s) => Util.LogWarning(s))
        .Function("LogError", static (string? s) => Util.LogError(s))
        .Function("StartLoadServiceConf", static (LuaFunction? func) => Util.StartLoadServiceConf(func))
        .Function("StartLoadServiceRoleList", static (LuaFunction? func) => Util.StartLoadServiceRoleList(func))
        .Function("ChargeReadyRequest", static (int charge_id, string? product_id, int price, int num) => Util.ChargeReadyRequest(charge_id, product_id, price, num))
        .Function("ClearMemory", static () => Util.ClearMemory());

    /// <summary>
    /// Three kinds of access. Properties with a setter let a script change the C# static itself, so
    /// host code that reads AppConst afterwards sees the new value. FrameworkRoot has only a
    /// getter, which runs at each read. Constants hand over their value while Bind runs, so a
    /// setting that may change later has to be a property and not a constant.
    /// </summary>
    private static void BindAppConst(LuaClass c) => c
        .StaticProperty("DebugMode", static () => AppConst.DebugMode, static v => AppConst.DebugMode = v)
        .StaticProperty("UpdateMode", static () => AppConst.UpdateMode, static v => AppConst.UpdateMode = v)
        .StaticProperty("LuaByteMode", static () => AppConst.LuaByteMode, static v => AppConst.LuaByteMode = v)
        .StaticProperty("LuaBundleMode", static () => AppConst.LuaBundleMode, static v => AppConst.LuaBundleMode = v)
        .StaticProperty("UserId", static () => AppConst.UserId, static v => AppConst.UserId = v)
        .StaticProperty("SocketPort", static () => AppConst.SocketPort, static v => AppConst.SocketPort = v)
        .StaticProperty("SocketAddress", static () => AppConst.SocketAddress, static v => AppConst.SocketAddress = v)
        .StaticProperty("FrameworkRoot", static () => AppConst.FrameworkRoot)
        .Constant("TimerInterval", AppConst.TimerInterval)
        .Constant("GameFrameRate", AppConst.GameFrameRate)
        .Constant("LuaTempDir", AppConst.LuaTempDir)
        .Constant("Lua64TempDir", AppConst.Lua64TempDir)
        .Constant("OutPutDir", AppConst.OutPutDir)
        .Constant("ProjectLuaRootPath", AppConst.ProjectLuaRootPath)
        .Constant("AppName", AppConst.AppName)
        .Constant("AppPrefix", AppConst.AppPrefix)
        .Constant("AssetDir", AppConst.AssetDir)
        .Constant("WebUrl", AppConst.WebUrl);

    // The UI facade's operations the demo panels use, under the facade's names.
    private static LuaClass BindPanels(LuaClass c) => c
        .Function("ShowPanel", static (string? name, int show) => PanelManager.ShowPanel(name, show))
        .Function("ShowShareCanvas", static (bool show) => PanelManager.ShowShareCanvas(show))
        .Function("IsShowMainRoot", static () => PanelManager.IsShowMainRoot())
        .Function("IsShowPopRoot", static () => PanelManager.IsShowPopRoot())
        .Function("IsInitOver", static (string? name) => PanelManager.IsInitOver(name))
        .Function("IsActiveAndEnabled", static (string? name) => PanelManager.IsActiveAndEnabled(name))
        .Function("IsChildActiveAndEnabled", static (string? name, string? target) => PanelManager.IsChildActiveAndEnabled(name, target))
        .Function("GetUIObjForPath", static (string? path) => PanelManager.GetUIObjForPath(path))
        .Function("CloseAllUI", static () => PanelManager.CloseAllUI())
        .Function("CloseAllUIByGuide", static (string? name) => PanelManager.CloseAllUIByGuide(name))
        .Function("IsPanelLayerVisible", static (int layer) => PanelManager.IsPanelLayerVisible(layer))
        .Function("GetLuaBehaviourByID", static (int pid) => PanelManager.GetLuaBehaviourByID(pid))
        // Kept for the scripts that still call it: templates come with their panels, so it does nothing.
        .Function("LoadPrefabid", static (int _, string? _, LuaFunction? _) => { })
        .Function("Print64Numb", static (long num) => PanelManager.Print64Numb(num))
        .Function("ReplacePanelBg", static (string? name, string? bg) => PanelManager.ReplacePanelBg(name, bg))
        .Function("RemovePanelBg", static (string? name) => PanelManager.RemovePanelBg(name))
        .Function("RemoveAllPanelBg", static () => PanelManager.RemoveAllPanelBg())
        .Function("IsPanelVisible", static (string? name, int realShow) => PanelManager.IsPanelVisible(name, realShow))
        .Function("GetPanelComponent", static (int pid, int gtype, string? subnode) => PanelManager.GetPanelComponent(pid, gtype, subnode))
        .Function("GetPanelComponent", static (int pid, int subpid, int gtype, string? subnode) => PanelManager.GetPanelComponent(pid, subpid, gtype, subnode))
        .Function("GetChildComponent", static (int pid, int parent, int gtype, string? subnode) => PanelManager.GetChildComponent(pid, parent, gtype, subnode))
        .Function("GetChildComponent", static (int pid, int subpid, int parent, int gtype, string? subnode) =>
            PanelManager.GetChildComponent(pid, subpid, parent, gtype, subnode))
        .Function("SetActive", static (int pid, int compid, int gtype, int active) => PanelManager.SetActive(pid, compid, gtype, active))
        .Function("SetActive", static (int pid, int subpid, int compid, int gtype, int active) => PanelManager.SetActive(pid, subpid, compid, gtype, active))
        .Function("ActiveSelf", static (int pid, int compid, int gtype) => PanelManager.ActiveSelf(pid, compid, gtype))
        .Function("ActiveSelf", static (int pid, int subpid, int compid, int gtype) => PanelManager.ActiveSelf(pid, subpid, compid, gtype))
        .Function("SetInputFieldValue", static (int pid, int compid, string? content) => PanelManager.SetInputFieldValue(pid, compid, content))
        .Function("GetInputFieldValue", static (int pid, int compid) => PanelManager.GetInputFieldValue(pid, compid))
        .Function("OnChangeValue", static (int pid, int compid, int comptype, LuaFunction? fn) => PanelManager.OnChangeValue(pid, compid, comptype, fn))
        .Function("OnChangeRemove", static (int pid, int compid, int comptype) => PanelManager.OnChangeRemove(pid, compid, comptype));

    /// <summary>
    /// Entries work on a LuaManager that the script passes first, as the colon call
    /// m:RequireFile(name) does. In the Raw entries that puts the manager at position 1, the
    /// function or file name at 2 and the call's own arguments from 3 on. CallFunction and DoFile
    /// are Raw because the Lua code they run decides how many results come back. If position 1
    /// yields no manager, the call is skipped and PushValues receives null.
    /// </summary>
    private static void BindLuaManager(LuaClass c) => c
        .Function("InitStart", static (LuaManager m) => m.InitStart())
        .Function("RequireFile", static (LuaManager m, string filename) => m.RequireFile(filename))
        .Raw("CallFunction", static call => call.PushValues(call.Get<LuaManager>(1)?.CallFunction(call.Get<string>(2)!, VarArgs(call, 3))))
        .Raw("DoFile", static call => call.PushValues(call.Get<LuaManager>(1)?.DoFile(call.Get<string>(2)!)))
        .Function("LuaGC", static (LuaManager m) => m.LuaGC())
        .Function("Close", static (LuaManager m) => m.Close())
        .Function("InitDebugLib", static (LuaManager m) => m.InitDebugLib())
        .Function("OpenZbsDebugger", static (LuaManager m, string ip) => m.OpenZbsDebugger(ip));

    /// <summary>
    /// Static entries called without a receiver. The manager getters hand host objects to scripts,
    /// and the two callback entries pass data together with the Lua function that takes it.
    /// ServerName and ServerChat go to ServerText although they are listed under LuaHelper, so
    /// changes to that text handling belong in ServerText.
    /// </summary>
    private static void BindLuaHelper(LuaClass c) => c
        .Function("GetType", static (string classname) => LuaHelper.GetType(classname))
        .Function("GetNetManager", static () => LuaHelper.GetNetManager())
        .Function("GetGameConfigManager", static () => LuaHelper.GetGameConfigManager())
        .Function("GetLoginManager", static () => LuaHelper.GetLoginManager())
        .Function("GetSysSettingManager", static () => LuaHelper.GetSysSettingManager())
        .Function("GetPlayerPrefsManager", static () => LuaHelper.GetPlayerPrefsManager())
        .Function("OnCallLuaFunc", static (byte[]? data, LuaFunction? func) => LuaHelper.OnCallLuaFunc(data, func))
        .Function("OnJsonCallFunc", static (string? data, LuaFunction? func) => LuaHelper.OnJsonCallFunc(data, func))
        .Function("ServerName", static (string? text) => ServerText.Name(text))
        .Function("ServerChat", static (string? text) => ServerText.Chat(text));

    /// <summary>
    /// The first lambda parameter is the receiver, so the script writes n:Send(msgId, body) and the
    /// remaining parameters start at the second position. Message bodies cross as raw bytes, with
    /// no encoding done here. Each lambda is a single expression, so whatever the manager's method
    /// returns is also what the entry returns; changing a return type there changes what scripts
    /// receive without any edit here.
    /// </summary>
    private static void BindNet(LuaClass c) => c
        .Function("Connect", static (NetManagerToLua n, string host, int port, LuaFunction? func) => n.Connect(host, port, func))
        .Function("DisConnect", static (NetManagerToLua n, int timeout, int silence) => n.DisConnect(timeout, silence))
        .Function("Send", static (NetManagerToLua n, int msgId, byte[]? body) => n.Send(msgId, body))
        .Function("Register", static (NetManagerToLua n, int msgId, LuaFunction? callback) => n.Register(msgId, callback))
        .Function("UnRegister", static (NetManagerToLua n, int msgId) => n.UnRegister(msgId))
        .Function("RegisterDisconnectDelegate", static (NetManagerToLua n, LuaFunction? callback) => n.RegisterDisconnectDelegate(callback))
        .Function("ReConnect", static (NetManagerToLua n) => n.ReConnect())
        .Function("SetAutoReconnectFlag", static (NetManagerToLua n, int flag) => n.SetAutoReconnectFlag(flag))
        .Function("AutoReconnect", static (NetManagerToLua n) => n.AutoReconnect())
        .Function("StopAutoReconnect", static (NetManagerToLua n) => n.StopAutoReconnect())
        .Function("Vp_TimerIn", static (NetManagerToLua n, float timeout, LuaFunction? fun) => n.Vp_TimerIn(timeout, fun))
        .Function("Vp_TimerCancel", static (NetManagerToLua n, int index) => n.Vp_TimerCancel(index))
        .Function("OnReturnLogin", static (NetManagerToLua n, int code) => n.OnReturnLogin(code))
        .Function("OnSceneServiceDisconnected", static (NetManagerToLua n) => n.OnSceneServiceDisconnected());

    /// <summary>
    /// Data classes that scripts can create with a constructor and then read or fill field by
    /// field. A field added to one of these C# classes stays invisible to scripts until it gets a
    /// Property line here with both a getter and a setter.
    /// </summary>
    private static void BindRecords(LuaState lua)
    {
        // The setter takes its types from the getter, so each pair names the same field twice; a
        // copied line has to be changed in the string, the getter and the setter.
        lua.RegisterClass<PlayerBuffToLua>(FrameworkModule + ".PlayerBuffToLua")
            .Constructor(static () => new PlayerBuffToLua())
            .Property("buffID", static (PlayerBuffToLua b) => b.buffID, static (b, v) => b.buffID = v)
            .Property("buffEndTime", static (PlayerBuffToLua b) => b.buffEndTime, static (b, v) => b.buffEndTime = v)
            .Property("buffCtn", static (PlayerBuffToLua b) => b.buffCtn, static (b, v) => b.buffCtn = v)
            .Property("buffAllTime", static (PlayerBuffToLua b) => b.buffAllTime, static (b, v) => b.buffAllTime = v);

        // The setters for m_Name and m_GuildName store an empty string when given null, so
        // assigning nil from a script clears the name without leaving null for host code to meet.
        // The other setters store the value as it arrives.
        lua.RegisterClass<PlayerEntityToLua>(FrameworkModule + ".PlayerEntityToLua")
            .Constructor(static () => new PlayerEntityToLua())
            .Property("m_EntityType", static (PlayerEntityToLua p) => p.m_EntityType, static (p, v) => p.m_EntityType = v)
            .Property("m_EntityID", static (PlayerEntityToLua p) => p.m_EntityID, static (p, v) => p.m_EntityID = v)
            .Property("m_Occupation", static (PlayerEntityToLua p) => p.m_Occupation, static (p, v) => p.m_Occupation = v)
            .Property("m_Gender", static (PlayerEntityToLua p) => p.m_Gender, static (p, v) => p.m_Gender = v)
            .Property("m_Style", static (PlayerEntityToLua p) => p.m_Style, static (p, v) => p.m_Style = v)
            .Property("m_RoleLevel", static (PlayerEntityToLua p) => p.m_RoleLevel, static (p, v) => p.m_RoleLevel = v)
            .Property("m_AttributesLevel", static (PlayerEntityToLua p) => p.m_AttributesLevel, static (p, v) => p.m_AttributesLevel = v)
            .Property("m_Name", static (PlayerEntityToLua p) => p.m_Name, static (p, v) => p.m_Name = v ?? string.Empty)
            .Property("m_PosX", static (PlayerEntityToLua p) => p.m_PosX, static (p, v) => p.m_PosX = v)
            .Property("m_PosY", static (PlayerEntityToLua p) => p.m_PosY, static (p, v) => p.m_PosY = v)
            .Property("m_PosZ", static (PlayerEntityToLua p) => p.m_PosZ, static (p, v) => p.m_PosZ = v)
            .Property("m_GuildID", static (PlayerEntityToLua p) => p.m_GuildID, static (p, v) => p.m_GuildID = v)
            .Property("m_GuildName", static (PlayerEntityToLua p) => p.m_GuildName, static (p, v) => p.m_GuildName = v ?? string.Empty)
            .Property("m_GuildTitle", static (PlayerEntityToLua p) => p.m_GuildTitle, static (p, v) => p.m_GuildTitle = v)
            .Property("m_RoleId", static (PlayerEntityToLua p) => p.m_RoleId, static (p, v) => p.m_RoleId = v)
            .Property("m_VipLevel", static (PlayerEntityToLua p) => p.m_VipLevel, static (p, v) => p.m_VipLevel = v)
            .Property("m_CurExp", static (PlayerEntityToLua p) => p.m_CurExp, static (p, v) => p.m_CurExp = v)
            .Property("m_MaxExp", static (PlayerEntityToLua p) => p.m_MaxExp, static (p, v) => p.m_MaxExp = v);

        // Only the sheet id crosses to scripts for this record.
        lua.RegisterClass<NpcEntityToLua>(FrameworkModule + ".NpcEntityToLua")
            .Constructor(static () => new NpcEntityToLua())
            .Property("m_SheetID", static (NpcEntityToLua n) => n.m_SheetID, static (n, v) => n.m_SheetID = v);
    }

    // Out-values come back as the results, after the arguments the script passed.
    private static void BindConfig(LuaClass c) => c
        .Function("GetInstance", static () => GameConfigManager.GetInstance())
        .Raw("GetXMLData", static call =>
        {
            // The manager is at position 1 because scripts call this on the instance, so the key
            // is at 2. The exclamation marks only quiet the compiler and check nothing: the caller
            // has to supply both values. Lua has no out parameters, which is why this entry is
            // Raw.
            call.Get<GameConfigManager>(1)!.GetXMLData(call.Get<string>(2)!, out var type, out var bytes);
            // C# evaluates the sum from left to right, so type is pushed before bytes and the
            // script reads them as local type, bytes = m:GetXMLData(name). Each Push reports what
            // it added, and the total is the result count. Swapping the operands would swap the
            // script's results.
            return call.Push(type) + call.Push(bytes);
        })
        .Raw("GetISheetData", static call =>
        {
            // Two whole numbers follow the receiver, at positions 2 and 3, and the record comes
            // back through the out variable.
            call.Get<GameConfigManager>(1)!.GetISheetData(call.Get<int>(2), call.Get<int>(3), out var bytes);
            // The bytes are the single result; the script decodes them itself.
            return call.Push(bytes);
        })
        .Raw("GetISheetDataByGroup", static call =>
        {
            // The group name takes position 2, which moves the two whole numbers to 3 and 4, one
            // place later than in GetISheetData.
            call.Get<GameConfigManager>(1)!.GetISheetDataByGroup(call.Get<string>(2)!, call.Get<int>(3), call.Get<int>(4), out var bytes);
            return call.Push(bytes);
        })
        .Raw("GetMessageCodeData", static call =>
        {
            // Same argument layout as GetISheetData, with a different lookup behind it.
            call.Get<GameConfigManager>(1)!.GetMessageCodeData(call.Get<int>(2), call.Get<int>(3), out var bytes);
            return call.Push(bytes);
        });

    // Integers pick the integer form (max exclusive); a fraction on either bound picks the float form.
    private static int RandomForm(LuaCall call)
    {
        // Checked before anything is read, so a wrong count fails with a clear script error and
        // not with a conversion error on a missing argument.
        if (call.ArgCount != 2)
        {
            // A call such as Util.Random(5) ends here with the count 1 in the message.
            throw new LuaScriptException("no overload for method takes '" + call.ArgCount + "' arguments");
        }

        // Both bounds are read as double first, because reading them as int would lose the
        // fraction that decides which form to use.
        var min = call.Get<double>(1);
        var max = call.Get<double>(2);
        // A bound equal to its own floor is whole. Random(1, 4) has two whole bounds and takes the
        // integer form, giving 1, 2 or 3; Random(1, 2.5) takes the float form because 2.5 differs
        // from its floor, 2. How the script wrote the number does not matter: 1.0 is as whole as
        // 1, so Random(0, 1.0) is still an integer draw. Keep both tests, since one fractional
        // bound is enough to need the float form.
        return min == Math.Floor(min) && max == Math.Floor(max)
            ? call.Push(Util.Random((int)min, (int)max))
            : call.Push(Util.Random((float)min, (float)max));
    }

    // A variable tail: the values themselves, or one host array passed as the whole tail.
    private static object?[] VarArgs(LuaCall call, int first)
    {
        // The start is a position counted from 1, so for CallMethod(module, name, x, y) a start of
        // 3 gives x and y.
        var args = call.GetArgs(first);
        // The pattern matches only a tail of exactly one element that is itself an object array; a
        // tail holding an array and a 5 stays as two values. The matched array is returned as it
        // is, not copied. It follows that a script wanting to pass one such array as a single
        // argument has to wrap it in another array, or its elements become the arguments.
        return args is [object?[] array] ? array : args;
    }
}
