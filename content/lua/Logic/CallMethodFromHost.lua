-- Calls the host makes into the scripts outside the Game table. Each keeps what it is given in
-- CallMethodFromHost.kept (the latest arguments by name) where the demo panels can show it.
CallMethodFromHost = CallMethodFromHost or {}
local C = CallMethodFromHost
C.kept = C.kept or {}

local function record(name, ...)
  C.kept[name] = { ... }
  if Game and Game.Record then Game.Record(name, ...) end
end

-- Questions and frequent notices are only kept, so the call log stays the host's story.
local function keep(name, ...)
  C.kept[name] = { ... }
end

-- Functions that only keep what they are given.
local keepers = {
  "ChargeReadySuc", "OnMiniClientInit", "OnQuitGame", "PushClientEvent",
  "SetSDKLoginState", "SetGameID", "SetServerTime", "KuaFuOpenState", "SetWorldLevel", "SetCurGateWayId",
  "SetCampRoom", "SetCampRoomBgServerZoneId", "OnUpdateUserNumerical", "OnShowGMBtn", "OnLoginSuc",
  "OnSwitchLogout", "OnUserRideMount", "OnUserRestMount", "AddUIPanelToBackspace", "AddEntityHeadInfo",
  "AddClientHeadInfo", "InitClientHeadInfo", "DestoryClientHeadInfo", "ShieldClientEntityHeadInfo",
  "UpdateEntityState", "OnEntityTriggerEnter", "OnEntityTriggerExit", "LoadSceneFailed",
  "MiniClientLocalSpaceNotEnough", "OnMiniClientNetStateChange", "OnMiniClientUpdateEnd",
  "OnMiniSceneResDownloadFail", "ShowMiniClientSceneResTips", "ShowMiniClientUIResTips",
  "ResetLoadingTips", "SystemSettingInitFixed", "SystemSettingInitGraphic",
  "SystemSettingInitBloomLimitByLevel", "OpenNPCFunc", "OpenClientNPC", "OpenNPC", "StopDialogAction",
  "OnClickTextEvent", "CloseUICheckTaskAutoTrack", "StopTaskAutoTrack", "PauseTaskAutoTrack",
  "RecoverTaskAutoTrack", "StopUserFollow", "ShowTalkAlone", "CreateBubbleTalk", "OpenClickSelectPanel",
  "ShowHudSkill", "ShowAside", "PlayAside", "OnClickGuide", "OnHideGuide", "ResetEffectPosition",
  "UserBuffEffectChange", "PlayCutsceneAside", "PlayCutsceneDialoge", "PlayCutsceneCaption",
  "OnJoystickMoveSta", "OnJoystickMoveEnd", "DoJoystickMoveEnd", "OnStopFindingPath", "UseSkillBySlot",
  "MoveCallBack", "UpdateEntityTargetID", "SetEntityMaxHp", "HandleTouchEntity", "OnLongPressSkill",
  "OnMountJoystickClick", "PlayLevelUpEffect", "QuitChangeGodWeapon", "SwitchOccu", "TakePhotoSuc",
  "TryUseMarrySkill", "ItemFlyBag", "RemoveEntity", "BeginRecording", "OnSpeechToText", "OnPlayRecordFilComplete",
  "CurContextPlayEnd",
}
local frequent = {
  ResetLoadingTips = true, OnJoystickMoveSta = true, OnJoystickMoveEnd = true, DoJoystickMoveEnd = true,
  MoveCallBack = true, UpdateEntityState = true, AddEntityHeadInfo = true, AddClientHeadInfo = true,
  InitClientHeadInfo = true, DestoryClientHeadInfo = true, OnUpdateUserNumerical = true, SetEntityMaxHp = true,
}
for _, name in ipairs(keepers) do
  if C[name] == nil then
    local note = frequent[name] and keep or record
    C[name] = function(...) note(name, ...) end
  end
end

-- A rules button's page: the panel that owns the rule shows it.
function C.OpenRule(id)
  record("OpenRule", id)
  if BagPanel and BagPanel.ShowRule then BagPanel.ShowRule(id) end
end

-- The end of a create-role presentation (client event 2102) reaches the create-role panel; a panel's 3D backdrop
-- being up (2007, with the panel's name) reaches that panel.
local GE_ANIMATION_END, CE_UISCENE_LOAD_END = 2102, 2007
local keptPush = C.PushClientEvent
function C.PushClientEvent(id, ...)
  keptPush(id, ...)
  if id == GE_ANIMATION_END and CreatePlayerPanel and CreatePlayerPanel.OnPresentationEnd then
    CreatePlayerPanel.OnPresentationEnd()
  elseif id == CE_UISCENE_LOAD_END then
    local panel = _G[select(3, ...) or ""]
    if type(panel) == "table" and panel.OnBackdrop then panel.OnBackdrop() end
  end
end

-- The player's relation to an entity: the sandbox numbers its creatures from 900001 up, and in the demo every
-- creature is an enemy (2) and every other player a friend (0).
function C.GetUserRelationType(entityId)
  keep("GetUserRelationType", entityId)
  return (tonumber(entityId) or 0) >= 900001 and 2 or 0
end

-- Questions the host asks, each answered from what the scripts know (the demo knows little).
local answers = {
  GetMiniDownloadAllTip = "", GetMiniDownloadSceneTip = "", GetPreLoadingBgTexPath = "",
  IsTriggerStatusOpen = 0, HasNpcFunction = 0, IsFunctionNPC = 0, IsMountOpen = false, IsUserGather = false,
  GetMemoryCount = 0, GetPetSpeed = 0, GetPetJie = 1, GetUserVipLevel = 0, GetYuanBao = 0,
  GetUserZhuanShengLv = 0, GetUserBangPaiID = 0, GetUserBangPaiTitle = 0, GetTeamID = 0,
  GetUserRelationType = 0, GetXinShouCinema = 0, IsInBossRange = false, IsSongshenServerEx = false,
  -- A long walk is walked: the demo has no flight or mount to offer for it.
  CanAutoFly = false, CanAutoRide = false,
  -- The sandbox keeps no rage, so the XP gauge stays empty.
  GetEntityCurAp = 0, GetEntityMaxAp = 100,
  -- Every character of the demo is in the peaceful fight mode.
  GetEntityFightMode = 0,
}
for name, value in pairs(answers) do
  if C[name] == nil then
    C[name] = function(...) keep(name, ...) return value end
  end
end

function C.IsJ8User(flag)
  record("IsJ8User", flag)
  C.accountMode = flag
end

function C.GetCanGatherList(radius) keep("GetCanGatherList", radius) end
function C.GetCinemaReplayRoleIDList(key, count) keep("GetCinemaReplayRoleIDList", key, count) end
function C.GetCinemraReplaceInfo(key) keep("GetCinemraReplaceInfo", key) end
-- A role's motion-capture recording plays on the demo's recording machine (70001) in the role's own look.
local DONGBU_FSM = 70001
function C.GetDongbuSimpleAniFsm(...) keep("GetDongbuSimpleAniFsm", ...) return DONGBU_FSM, 0 end

function C.GetUserLevel()
  return Game.user and Game.user.level or 0
end

function C.GetUserActiveOccu()
  return Game.user and Game.user.occupation or 0
end

-- The scene's loading picture and whether tips show: each demo scene has its picture (the login scene none), and
-- a role's level picks the city's picture below level 30 and the field's from then on.
local loadingPictures = { [1001] = "loading_city", [1002] = "loading_field" }

function C.GetLoadingBgTexPath(sceneId, previous)
  keep("GetLoadingBgTexPath", sceneId, previous)
  return loadingPictures[tonumber(sceneId)] or "", 1
end

function C.GetLoadingBgTexPathByLevel(level)
  keep("GetLoadingBgTexPathByLevel", level)
  return (tonumber(level) or 0) >= 30 and "loading_field" or "loading_city"
end

local tips = { "按住左键拖动可以转动视角", "在城里和野外之间有传送门", "名字最多十二个字" }
local nextTip = 0

function C.GetRandomLoadingTip()
  nextTip = nextTip % #tips + 1
  return tips[nextTip]
end

function C.ResetLoadingTips()
  keep("ResetLoadingTips")
  nextTip = 0
end

-- A character's state (dead, alive) and its revival come to the scripts, which hand them to the host: that is
-- what lets a creature fall and stand up again. The handler of an id is replaced, so listening again is harmless.
local MSGID_SCENE_ACTOR_STATE_NOTIFY, MSGID_SCENE_REVIVE_NOTIFY = 196896, 197040
local ACTOR_STATE, REVIVE = { [1] = "entity_id", [2] = "state" }, { [1] = "entity_id" }

-- A character's properties: its speed on foot (EProperty_MoveSpeed, thousandths of a metre a second) is what
-- lets it walk at all; the host keeps no speed of its own.
local MSGID_SCEEN_ENTITY_PROPERTY_UPDATE_NOTIFY, EPROPERTY_MOVE_SPEED = 196800, 37
local PROPERTIES, PROPERTY = { [1] = "entity_id", [2] = "props" }, { [1] = "type", [2] = "value" }
local MSGID_SCENE_ENTITY_MODE_CHANGE_NOTIFY, MODES = 196848, { [1] = "entity_id", [2] = "modes" }

function C.ListenActorNotices()
  local net = Framework.LuaHelper.GetNetManager()
  net:Register(MSGID_SCENE_ACTOR_STATE_NOTIFY, function(_, bytes)
    local pb = Proto.Read(bytes, ACTOR_STATE)
    CallHostFromLua.OnEntityStateChange(pb.entity_id or 0, pb.state or 0)
  end)
  net:Register(MSGID_SCENE_REVIVE_NOTIFY, function(_, bytes)
    CallHostFromLua.OnEntityRevive(Proto.Read(bytes, REVIVE).entity_id or 0)
  end)
  -- Whether a character fights (PvE or PvP bits): auto-fight walks back to its hang-up point once a fight ends,
  -- and the pet helps only a fighting owner. Handed over once the host offers the entry.
  net:Register(MSGID_SCENE_ENTITY_MODE_CHANGE_NOTIFY, function(_, bytes)
    local pb = Proto.Read(bytes, MODES)
    if CallHostFromLua.OnUpdateFightMode then CallHostFromLua.OnUpdateFightMode(pb.entity_id or 0, pb.modes or 0) end
  end)
  net:Register(MSGID_SCEEN_ENTITY_PROPERTY_UPDATE_NOTIFY, function(_, bytes)
    local pb = Proto.Read(bytes, PROPERTIES, { "props" })
    for _, raw in ipairs(pb.props) do
      local prop = Proto.Read(raw, PROPERTY)
      if prop.type == EPROPERTY_MOVE_SPEED and prop.value then
        CallHostFromLua.SetEntityMoveSpeed(pb.entity_id or 0, prop.value)
      end
    end
  end)
end

-- The player entered the world: keep the player's figures for the panels and hear the characters' states.
function C.CreateUserEntity(...)
  record("CreateUserEntity", ...)
  Game.user = Game.user or {}
  Game.user.created = true
  C.ListenActorNotices()
  if Companions then Companions.Listen() end
end

function C.InitSelectPlayerPanel(...)
  record("InitSelectPlayerPanel", ...)
  if SelectPlayerPanel and SelectPlayerPanel.Refresh then SelectPlayerPanel.Refresh() end
end

function C.LoginFail(...)
  record("LoginFail", ...)
  if MsgCodePanel and MsgCodePanel.Show then MsgCodePanel.Show("登录失败") end
end

-- The host gave the connection up: the message box says so ("与服务器断开了连接", code 80015, or "账号在别处登录",
-- 80016, when the server closed it for a login elsewhere), and its OK takes the player back to the login panel
-- rather than leave them in a world that no longer answers.
local KICK_LOGIN_AGAIN = -16110
function C.LostConnectionPrompt(checkUpdate)
  record("LostConnectionPrompt", checkUpdate)
  if not (MsgCodePanel and MsgCodePanel.ShowCodeThen) then return end
  local login = LoginManager.GetInstance()
  local code = login.disConnectRetCode == KICK_LOGIN_AGAIN and 80016 or 80015
  MsgCodePanel.ShowCodeThen(code, function() LoginManager.GetInstance():Return2Login(0) end)
end

-- The channel refused a request (a pick that found no picture, a photo it could not keep); the panel that asked
-- for it hears so through this function.
function C.OnSDKError(code, message)
  record("OnSDKError", code, message)
end

-- A numbered message: the message box shows its text; true when it was shown.
function C.ParseMsgCode(code, ...)
  record("ParseMsgCode", code, ...)
  if MsgCodePanel and MsgCodePanel.ShowCode then
    return MsgCodePanel.ShowCode(code, ...)
  end
  return false
end

return C
