-- The game's entry table: the host calls these functions during start-up and at quit.
require "Logic/CallMethodFromHost"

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

function Game.OnApplicationQuit()
  Game.Record("OnApplicationQuit")
  Game.ready = false
end

return Game
