-- Chat between players: the lines the server relays (a speaker, a channel and the text) are kept, newest last, up to
-- MAX_LINES, as rich text the chat panel shows: the channel's tag, the speaker's name as a link to its card, then
-- the line with its own links and emotes. What the player types goes up on the channel the panel has chosen; a
-- refusal (too long, too fast, ...) is told in the panel's tip line.
Chat = Chat or {}
local H = Chat

local MSGID_CHAT_BROADCAST, MSGID_CHAT_CHAT_REQUEST, MSGID_CHAT_CHAT_RESPONSE = 1376304, 1376321, 1376322
local MSGID_TEAM_NEW_REQUEST, MSGID_TEAM_NEW_RESPONSE, MSGID_TEAM_INIT_NOTIFY = 720929, 720930, 720992
local TEAM_INIT, TEAM_DATA, TEAM_BASE = { [1] = "data" }, { [1] = "base" }, { [1] = "team_id" }
H.WORLD, H.NEAR = 1, 2
H.CHANNELS = { [1] = { name = "世界", color = "#ffd24a" }, [2] = { name = "附近", color = "#9ad0ff" } }
H.MAX_LINES = 50
H.REFUSED = { [4001] = "这个频道不能发言", [4002] = "消息太长了", [4003] = "发言太快，请稍后再试", [4004] = "不能发送空消息",
  [4005] = "进入游戏后才能发言" }

local BROADCAST = { [1] = "speaker", [2] = "channel", [3] = "content", [5] = "sequence" }
local SPEAKER, ROLE = { [2] = "role" }, { [1] = "role_id", [3] = "role_name", [6] = "role_lv" }
local CHANNEL, RESPONSE = { [1] = "type" }, { [2] = "return_code" }
local RESPONSE_CODE = { [1] = "return_code" }
local CONTENT = { [1] = "kind", [3] = "text", [4] = "params", [5] = "seconds" }
H.VOICE = 2

H.lines = H.lines or {}
-- The cards of the speakers in the kept lines, by link name.
H.cards = H.cards or {}

-- Server text shown as plain text inside rich text: its tag brackets become look-alikes that open no tag.
function H.Plain(s)
  return (tostring(s or ""):gsub("<", "‹"):gsub(">", "›"))
end

-- Bound at load and again at each entry (binding replaces): a line that arrives with no handler is dropped.
function H.Listen()
  local net = Framework.LuaHelper.GetNetManager()
  net:Register(MSGID_CHAT_BROADCAST, function(_, bytes) H.OnLine(bytes) end)
  net:Register(MSGID_CHAT_CHAT_RESPONSE, function(_, bytes)
    local code = Proto.Read(bytes, RESPONSE).return_code or 0
    if code ~= 0 and ChatPanel and ChatPanel.Tell then ChatPanel.Tell(H.REFUSED[code] or ("发送失败 " .. code)) end
  end)
  net:Register(MSGID_TEAM_NEW_RESPONSE, function(_, bytes)
    local code = Proto.Read(bytes, RESPONSE_CODE).return_code or 0
    if code ~= 0 and ChatPanel and ChatPanel.Tell then ChatPanel.Tell("不能组队 " .. code) end
  end)
  net:Register(MSGID_TEAM_INIT_NOTIFY, function(_, bytes)
    local data = Proto.Read(Proto.Read(bytes, TEAM_INIT).data or "", TEAM_DATA)
    H.OnTeam(Proto.Read(data.base or "", TEAM_BASE).team_id)
  end)
end

-- Asks for a team (the server puts the player in its line's team).
function H.JoinTeam()
  Framework.LuaHelper.GetNetManager():Send(MSGID_TEAM_NEW_REQUEST, Proto.Number(2, 1))
end

-- In a team: its voice room is joined as a speaker, so every member hears who talks.
function H.OnTeam(id)
  if not id or id == 0 then return end
  H.team = id
  H.teamRoom = "team_" .. id
  PanelManager.AnchorJoinGuildRoom(H.teamRoom)
  if ChatPanel and ChatPanel.OnTeam then ChatPanel.OnTeam(id) end
end

-- A relayed line: kept as the panel shows it, the oldest dropped past MAX_LINES.
function H.OnLine(bytes)
  local line = Proto.Read(bytes, BROADCAST)
  local role = Proto.Read(Proto.Read(line.speaker or "", SPEAKER).role or "", ROLE)
  local channel = H.CHANNELS[Proto.Read(line.channel or "", CHANNEL).type or 0]
  local content = Proto.Read(line.content or "", CONTENT, { "params" })
  local text = Framework.LuaHelper.ServerChat(content.text or "")
  -- A voice message is a link that plays it, with what was recognised of it beside.
  local voice = content.kind == H.VOICE and content.params[1]
  if voice and voice:match("^[%w_%-]+$") then
    text = string.format("<a href=voice_%s>[语音 %ds]</a> %s", voice, content.seconds or 0, text)
  end
  if not channel or text == "" then return end
  local name = H.Plain(Framework.LuaHelper.ServerName(role.role_name or ""))
  local href = "card_" .. (role.role_id or 0)
  H.cards[href] = { name, "Lv " .. (role.role_lv or 1) }
  local lines = H.lines
  lines[#lines + 1] = { href = href, text = string.format("<color=%s>[%s]</color> <a href=%s>%s</a>: %s",
    channel.color, channel.name, href, name, text) }
  if #lines > H.MAX_LINES then
    local gone = table.remove(lines, 1).href
    local kept = false
    for _, l in ipairs(lines) do kept = kept or l.href == gone end
    if not kept then H.cards[gone] = nil end
  end
  if ChatPanel and ChatPanel.OnChatLine then ChatPanel.OnChatLine() end
end

-- Sends a line on a channel; an empty one is not sent.
function H.Send(channel, text)
  if not text or text == "" then return false end
  local request = Proto.Bytes(1, Proto.Number(1, channel)) .. Proto.Bytes(2, Proto.Number(1, 1) .. Proto.Bytes(3, text))
  Framework.LuaHelper.GetNetManager():Send(MSGID_CHAT_CHAT_REQUEST, request)
  return true
end

-- Sends a recorded voice message (its uploaded file id, its length and what was recognised of it).
function H.SendVoice(channel, fileId, seconds, text)
  if not fileId or fileId == "" then return false end
  local content = Proto.Number(1, H.VOICE) .. Proto.Bytes(3, text or "") .. Proto.Bytes(4, fileId) .. Proto.Number(5, seconds or 0)
  Framework.LuaHelper.GetNetManager():Send(MSGID_CHAT_CHAT_REQUEST, Proto.Bytes(1, Proto.Number(1, channel)) .. Proto.Bytes(2, content))
  return true
end

H.Listen()

-- The player entered the world: hear the chat.
local C = CallMethodFromHost
local keptCreate = C.CreateUserEntity
function C.CreateUserEntity(...)
  if keptCreate then keptCreate(...) end
  H.Listen()
end

return H
