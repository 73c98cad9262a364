-- The game's entry table: the host calls these functions during start-up, on reconnects, on returns to
-- the login and at quit. The login road's panels are loaded with it.
require "Logic/CallMethodFromHost"
require "Logic/Companions"
require "Logic/Appearance"
require "Logic/Flight"
require "Logic/TaskTracker"
require "Logic/Chat"
require "Logic/Bag"
require "Logic/GraphicSettings"

Game = Game or {}

-- The last calls the host made, oldest first (kept short: some calls come every frame).
Game.calls = Game.calls or {}
local MAX_CALLS = 64

function Game.Record(name, ...)
  local calls = Game.calls
  calls[#calls + 1] = { name = name, args = { ... } }
  if #calls > MAX_CALLS then table.remove(calls, 1) end
end

Game.time = 0
UpdateBeat:Add(function(dt) Game.time = Game.time + dt end)

function Game.SetPlatForm(platform)
  Game.Record("SetPlatForm", platform)
  Game.platform = platform
end

function Game.SetClientCodeVersion(version)
  Game.Record("SetClientCodeVersion", version)
  Game.codeVersion = version
end

function Game.SetVersion(appVersion, resVersion, channelId, updateCheckUrl)
  Game.Record("SetVersion", appVersion, resVersion, channelId, updateCheckUrl)
  Game.appVersion, Game.resVersion, Game.channelId = appVersion, resVersion, channelId
end

function Game.EnableCGCallBack()
  Game.Record("EnableCGCallBack")
end

function Game.SetChannelInfoUrl(url)
  Game.Record("SetChannelInfoUrl", url)
  Game.channelInfoUrl = url
end

function Game.OnInitOK()
  Game.Record("OnInitOK")
  Game.ready = true
end

function Game.OnReConnect()
  Game.Record("OnReConnect")
end

function Game.OnChangeScene(...)
  Game.Record("OnChangeScene", ...)
  Game.scene = { ... }
end

function Game.OnSwitchServer(...)
  Game.Record("OnSwitchServer", ...)
end

-- Back at the login: forget the player, keep the account for the login panel.
function Game.ReturnLogin(...)
  Game.Record("ReturnLogin", ...)
  Game.user = nil
end

function Game.OnApplicationQuit()
  Game.Record("OnApplicationQuit")
  Game.ready = false
end

-- A panel script that fails to load leaves its panel without a table, not the game without its start.
for _, panel in ipairs({ "PanelBase", "MsgCodePanel", "ConnectingPanel", "LoginPanel", "ServerListPanel",
    "SelectPlayerPanel", "CreatePlayerPanel", "CinemaPanel", "HeadPanel", "WardrobePanel", "ZhanhunPanel",
    "WingShowPanel", "MocapPanel", "MainInterfacePanel", "ChatPanel", "BagPanel", "NpcDialogPanel" }) do
  local ok, err = pcall(require, "UI/" .. panel)
  if not ok then Util.LogError("Panel script UI/" .. panel .. " failed: " .. tostring(err)) end
end

-- Reads what the head bars learn of the entities in view.
require "Logic/Teleport"

return Game
