-- The chat panel: the players' lines in a recycled list of rich-text items whose heights follow their text (player
-- names and items are links: a click opens the name's or the item's card; an http or https link opens the browser;
-- emotes, typed as their bracketed names, are inline sprites), a field to type in with the channel button and the send button, an outlined gradient
-- title, a bag of icons packed into a run-time atlas, a greyed buy button beside a plain sell button and an amount
-- picker whose buttons step on a tap and count while held.
local P = Panel.Define("ChatPanel")
local C = CallMethodFromHost
local ITEM_SHEET = 1700
local ITEM_ROW, ITEM_CLIENT = { [3] = "client" }, { [1] = "name", [2] = "description" }

P.channel = P.channel or Chat.WORLD

-- What an item link's card shows: the item's name and description from its row.
function P.ItemCard(href)
  local id = tonumber(href:match("^item_(%d+)$") or "")
  if not id then return nil end
  local row = Proto.Read(Tovrin.Common.GameConfigManager.GetInstance():GetISheetData(ITEM_SHEET, id) or "", ITEM_ROW)
  local client = Proto.Read(row.client or "", ITEM_CLIENT)
  if not client.name then return nil end
  return { client.name, client.description or "" }
end

P.icons = { "sword", "shield", "potion", "ring", "scroll", "gem", "boots", "helm" }
P.MAX_AMOUNT = 99

function P.Start(id)
  PanelManager.SetTextGradient(id, Panel.Find(P, UIKind.Gradient, "Frame/Title"), "#FFEC78", "#FF6E28")
  P.list = Panel.Find(P, UIKind.DynamicList, "Frame/Lines")
  -- A line's height once measured is kept with it, so a rebuild places every item where it was.
  PanelManager.SetDynamicWarpGetItemSize(id, P.list, function(index)
    local line = Chat.lines[index + 1]
    return line and line.height or 0
  end)
  P.input = Panel.Find(P, UIKind.InputField, "Frame/Input")
  P.tip = Panel.Find(P, UIKind.Text, "Frame/Tip")
  P.channelText = Panel.Find(P, UIKind.Text, "Frame/ChannelBtn/Text")
  Panel.OnClick(P, "Frame/SendBtn", P.Send)
  P.VoiceButton(Panel.Find(P, UIKind.Object, "Frame/VoiceBtn"))
  P.TeamVoiceButton(Panel.Find(P, UIKind.Object, "Frame/TeamVoiceBtn"))
  Panel.OnClick(P, "Frame/ChannelBtn", function() P.SetChannel(P.channel == Chat.WORLD and Chat.NEAR or Chat.WORLD) end)
  P.SetChannel(P.channel)
  P.Fill()
  P.card = Panel.Find(P, UIKind.Object, "Frame/Card")
  P.cardName = Panel.Find(P, UIKind.Text, "Frame/Card/Name")
  P.cardInfo = Panel.Find(P, UIKind.Text, "Frame/Card/Info")
  Panel.OnClick(P, "Frame/Card", function() PanelManager.SetActive(id, P.card, UIKind.Object, 0) end)
  Panel.OnClick(P, "Frame/CloseBtn", function() PanelManager.ShowPanel("ChatPanel", 0) end)
  for i, icon in ipairs(P.icons) do
    PanelManager.SetImageIcon(id, Panel.Find(P, UIKind.AtlasIcon, "Frame/Icons/Icon" .. (i - 1)), "icon_" .. icon)
  end
  -- Buying is closed in the demo: the button shows it greyed and takes no clicks.
  PanelManager.SetButtonGray(id, Panel.Find(P, UIKind.Button, "Frame/BuyBtn"), true)
  Panel.OnClick(P, "Frame/SellBtn", function() Util.Log("ChatPanel: sell " .. P.amount) end)
  P.amountText = Panel.Find(P, UIKind.Text, "Frame/Amount")
  P.Stepper("Frame/Minus", -1)
  P.Stepper("Frame/Plus", 1)
  P.SetAmount(1)
end

-- An amount button: a tap steps once; held past the hold button's delay it steps at once and then every
-- REPEAT_EVERY seconds until let go (the click that ends a hold adds nothing more).
P.REPEAT_EVERY = 0.08
function P.Stepper(path, step)
  local obj = Panel.Find(P, UIKind.Object, path)
  PanelManager.SetOnPressEventListener(P.id, obj, function()
    P.pressFired = true
    P.SetAmount(P.amount + step)
    P.repeating = { step = step, wait = P.REPEAT_EVERY }
  end)
  PanelManager.SetOnReleaseEventListener(P.id, obj, function()
    P.repeating = nil
    P.releasedAt = Game.time
  end)
  Panel.OnClick(P, path, function()
    local endsHold = P.pressFired and (P.repeating or Game.time - (P.releasedAt or -1) < 0.05)
    P.pressFired = false
    if not endsHold then P.SetAmount(P.amount + step) end
  end)
end

UpdateBeat:Add(function(dt)
  local r = P.repeating
  if not r then return end
  r.wait = r.wait - dt
  while r.wait <= 0 and P.repeating do
    P.SetAmount(P.amount + r.step)
    r.wait = r.wait + P.REPEAT_EVERY
  end
end)

function P.Close() P.repeating = nil end

-- The list anew with every kept line, scrolled to the newest.
function P.Fill()
  if P.id < 0 or not P.list then return end
  PanelManager.InitDynamicWarpContent(P.id, P.list, #Chat.lines, P.InitItem)
  PanelManager.DynamicMoveToEnd(P.id, P.list, true)
end

-- An item of the list takes its line; its height, known once the text is laid out at the list's width, places the
-- items after it.
function P.InitItem(pid, list, sub, index)
  local line = Chat.lines[index + 1]
  local text = PanelManager.GetPanelComponent(pid, sub, UIKind.RichText, "")
  PanelManager.SetRichTextValue(pid, sub, text, line and line.text or "")
  local height = math.ceil(PanelManager.GetTextPreferredHeight(pid, sub, text))
  PanelManager.SetHeight(pid, sub, PanelManager.GetPanelComponent(pid, sub, UIKind.Rect, ""), height)
  if line then line.height = height end
  PanelManager.SetWarpContentItemSize(pid, list, index, height)
end

function P.Show() P.Fill() end

-- A new line: shown at once while the panel is open, scrolled to it when the player was reading the newest.
function P.OnChatLine()
  if P.id < 0 or not P.shown or not P.list then return end
  local atEnd = PanelManager.IsDynamicMoveEnd(P.id, P.list)
  PanelManager.ChangeDynamicWarpContent(P.id, P.list, #Chat.lines, P.InitItem)
  if atEnd then PanelManager.DynamicMoveToEnd(P.id, P.list, true) end
end

function P.SetChannel(channel)
  P.channel = channel
  PanelManager.SetTextValue(P.id, P.channelText, Chat.CHANNELS[channel].name)
end

-- A typed emote code ("[heart]") goes up as the emote's inline sprite, as tall as the line's text; brackets that name
-- no emote stay as typed.
P.EMOTES = { smile = true, heart = true, star = true }
P.EMOTE_SIZE = 22
function P.Emotes(text)
  return (text:gsub("%[(%a+)%]", function(name)
    if P.EMOTES[name] then return string.format("<quad name=%s size=%d width=1/>", name, P.EMOTE_SIZE) end
  end))
end

function P.Send()
  local text = P.Emotes(PanelManager.GetInputFieldValue(P.id, P.input) or "")
  if Chat.Send(P.channel, text) then
    PanelManager.SetInputFieldValue(P.id, P.input, "")
    P.Tell("")
  end
end

function P.Tell(text)
  if P.id >= 0 and P.tip then PanelManager.SetTextValue(P.id, P.tip, text) end
end

function P.SetAmount(n)
  P.amount = math.max(1, math.min(P.MAX_AMOUNT, n))
  PanelManager.SetTextValue(P.id, P.amountText, tostring(P.amount))
end

-- The voice button: held, it records; let go, the message goes up and, once recognised, is sent as a line on the
-- chosen channel.
function P.VoiceButton(obj)
  PanelManager.SetOnPressEventListener(P.id, obj, function()
    local code = PanelManager.StartRecording()
    P.recording = code == 0
    P.Tell(P.recording and "录音中…" or ("不能录音 " .. code))
  end)
  PanelManager.SetOnReleaseEventListener(P.id, obj, function()
    if not P.recording then return end
    P.recording = false
    local code = PanelManager.StopRecording(true)
    P.uploading = code == 0 and {} or nil
    P.Tell(code == 0 and "" or ("录音失败 " .. code))
  end)
end

-- The team voice button: a tap asks for a team, whose voice room is then joined; once in it, held, the microphone
-- is open.
function P.TeamVoiceButton(obj)
  Panel.OnClick(P, "Frame/TeamVoiceBtn", function()
    if Chat.team then return end
    Chat.JoinTeam()
    P.Tell("加入队伍语音…")
  end)
  PanelManager.SetOnPressEventListener(P.id, obj, function()
    if not Chat.team then return end
    local code = PanelManager.ChangeRealTimeVoiceMicState(true)
    P.talking = code == 0
    P.Tell(P.talking and "队伍语音中…" or ("不能开麦 " .. code))
  end)
  PanelManager.SetOnReleaseEventListener(P.id, obj, function()
    if not P.talking then return end
    P.talking = false
    PanelManager.ChangeRealTimeVoiceMicState(false)
    P.Tell("")
  end)
end

function P.OnTeam(id) P.Tell("队伍 " .. id .. " 语音：按住说话") end

-- Told once the message is up (no text yet) and again with what was recognised: the second sends the line.
local keptSpeech = C.OnSpeechToText
function C.OnSpeechToText(kind, fileId, seconds, text, ...)
  if keptSpeech then keptSpeech(kind, fileId, seconds, text, ...) end
  local up = P.uploading
  if not up or not fileId or fileId == "" then return end
  if up.fileId ~= fileId then
    up.fileId, up.seconds = fileId, seconds
    return
  end
  P.uploading = nil
  Chat.SendVoice(P.channel, fileId, up.seconds or seconds, text)
end

-- A link of a shown line: a voice message plays; a name or an item opens its card.
function P.OnLink(href)
  local voice = href:match("^voice_(.+)$")
  if voice then
    local code = PanelManager.PlayReocrdFile(voice)
    if code ~= 0 then P.Tell("不能播放 " .. code) end
    return
  end
  local card = Chat.cards[href] or P.ItemCard(href)
  if not card or P.id < 0 or not P.shown then return end
  P.opened = href
  PanelManager.SetTextValue(P.id, P.cardName, card[1])
  PanelManager.SetTextValue(P.id, P.cardInfo, card[2])
  PanelManager.SetActive(P.id, P.card, UIKind.Object, 1)
end

local keptClick = C.OnClickTextEvent
function C.OnClickTextEvent(href, ...)
  if keptClick then keptClick(href, ...) end
  P.OnLink(href)
end

return P
