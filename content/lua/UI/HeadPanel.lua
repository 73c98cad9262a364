-- The head bars: a name and a life bar over every character in view, copies of the panel's hidden "HeadBar" kept
-- over their entity by the host. Characters come into view with the scene switch and eyeshot notices (heard beside
-- the host's own handlers), the player with its creation; the host asks for a bar when a character is targeted or
-- hit, tells each shown HP change and asks for the bar to go when a dead body's model is replaced. An item on the
-- ground (a creature's drop, or one lying in view) shows its name only; the host asks for its bar as it shows.
local P = Panel.Define("HeadPanel")
local C = CallMethodFromHost

local MSGID_SCENE_SWITCH_SCENE_NOTIFY, MSGID_SCENE_ENTITY_IN_EYESHOT_NOTIFY = 196624, 196656
local MSGID_SCENE_ENTITY_OUT_EYESHOT_NOTIFY, MSGID_SCENE_CREATURE_DROP_NOTIFY = 196672, 196832
local CREATURE_SHEET, ITEM_SHEET = 1100, 1700
-- The sandbox's fighters all have this much life; the demo hears no property notices.
local MAX_HP = 1000

P.bars = P.bars or {}
P.names = P.names or {}
P.nameOnly = P.nameOnly or {}
P.pending = P.pending or {}

function P.Start(id)
  P.template = Panel.Find(P, UIKind.Object, "HeadBar")
  PanelManager.SetActive(id, P.template, UIKind.Object, 0)
  local pending = P.pending
  P.pending = {}
  for entityId in pairs(pending) do P.Add(entityId) end
end

-- Head types that show a life bar (EHeadType: Name 3, Boss 4, Monster_Rare 5, Monster 6); the others (an NPC, a
-- teleport point, a gathering spot) show their name only. A record without one is name-only.
local LIFE_BAR_HEADS = { [3] = true, [4] = true, [5] = true, [6] = true }
local EHEAD_NAME_ONLY = 2

-- A creature's shown name and head type, from its sheet record (client_info = 6: show_name = 1, head_type = 2).
local function creatureHead(sheetId)
  local configs = Tovrin.Common.GameConfigManager.GetInstance()
  local record = Proto.Read(configs:GetISheetData(CREATURE_SHEET, sheetId) or "", { [6] = "client" })
  local client = Proto.Read(record.client or "", { [1] = "name", [2] = "head" })
  return client.name or "", client.head or EHEAD_NAME_ONLY
end

-- An item's shown name, from its sheet record (item_client = 3: show_name = 1).
local function itemName(itemId)
  local configs = Tovrin.Common.GameConfigManager.GetInstance()
  local record = Proto.Read(configs:GetISheetData(ITEM_SHEET, itemId) or "", { [3] = "client" })
  return Proto.Read(record.client or "", { [1] = "name" }).name or ""
end

-- A name the server sent, as the host lets it be shown (cut to the names' length).
local function serverName(name)
  return Framework.LuaHelper.ServerName(name or "")
end

-- What the demo knows of a character from its entity record: the role's name, a pet's own name, an item's (its sheet
-- id is the item's, not a creature's; it has no life), else the creature's.
function P.Learn(bytes)
  local entity = Proto.Read(bytes, { [1] = "id", [3] = "sheet", [15] = "role", [17] = "pet", [35] = "item" })
  if not entity.id then return nil end
  if entity.role then
    P.names[entity.id] = serverName(Proto.Read(entity.role, { [3] = "name" }).name)
  elseif entity.pet then
    P.names[entity.id] = serverName(Proto.Read(entity.pet, { [4] = "name" }).name)
  elseif entity.item then
    local info = Proto.Read(Proto.Read(entity.item, { [1] = "info" }).info or "", { [1] = "tpl" })
    P.names[entity.id] = itemName(info.tpl or 0)
    P.nameOnly[entity.id] = true
  elseif entity.sheet and entity.sheet > 0 then
    local name, head = creatureHead(entity.sheet)
    P.names[entity.id] = name
    P.nameOnly[entity.id] = not LIFE_BAR_HEADS[head] or nil
  end
  return entity.id
end

local function nameBar(entityId, bar)
  PanelManager.SetTextValue(P.id, bar.sub, PanelManager.GetPanelComponent(P.id, bar.sub, UIKind.Text, "name"),
    P.names[entityId] or "")
end

local function showLife(entityId, bar)
  PanelManager.SetActive(P.id, bar.sub, PanelManager.GetPanelComponent(P.id, bar.sub, UIKind.Object, "hp"),
    UIKind.Object, P.nameOnly[entityId] and 0 or 1)
end

function P.Add(entityId)
  if P.bars[entityId] then return end
  if P.id < 0 or not P.template then
    P.pending[entityId] = true
    return
  end
  local sub = PanelManager.AddHeadInfo(P.id, P.template, entityId)
  if sub < 0 then return end
  local bar = {
    sub = sub,
    root = PanelManager.GetPanelComponent(P.id, sub, UIKind.Object, ""),
    hp = PanelManager.GetPanelComponent(P.id, sub, UIKind.NewSlider, "hp"),
  }
  P.bars[entityId] = bar
  nameBar(entityId, bar)
  PanelManager.QuickSetSliderValue(P.id, sub, bar.hp, 1)
  showLife(entityId, bar)
  PanelManager.SetActive(P.id, sub, bar.root, UIKind.Object, 1)
end

-- A bar asked for before its entity was known shows what is known now.
function P.Dress(entityId)
  local bar = P.bars[entityId]
  if not bar then return end
  nameBar(entityId, bar)
  showLife(entityId, bar)
end

function P.SetHp(entityId, hp)
  local bar = P.bars[entityId]
  if bar then
    PanelManager.SetSliderValue(P.id, bar.sub, bar.hp, math.max(0, math.min(1, (tonumber(hp) or 0) / MAX_HP)))
  end
end

-- A bar that goes is destroyed, not hidden: a character that comes back gets a new one, and one kept hidden for
-- every character ever seen would never be given back.
function P.Remove(entityId)
  local bar = P.bars[entityId]
  P.pending[entityId] = nil
  if bar then
    PanelManager.RemoveHeadInfo(P.id, bar.sub)
    P.bars[entityId] = nil
  end
end

-- A scene takes every copy away with its characters: the next scene's notices bring new ones, the player's again.
function P.Forget()
  P.bars, P.pending, P.arrived = {}, {}, {}
  PanelManager.RemoveAllHeadInfo()
end

-- Characters of a notice's entity list (field `field`) get their bars a frame later: the host makes the character
-- from the same notice, before or after this handler.
local function hear(field, switching)
  return function(_, notice)
    if switching then
      P.Forget()
      if P.user then P.arrived[#P.arrived + 1] = P.user end
    end
    for _, entity in ipairs(Proto.Read(notice, { [field] = "list" }, { "list" }).list) do
      local seen = P.Learn(entity)
      if seen then P.arrived[#P.arrived + 1] = seen end
    end
  end
end

P.arrived = P.arrived or {}
UpdateBeat:Add(function()
  if #P.arrived == 0 then return end
  local arrived = P.arrived
  P.arrived = {}
  for _, id in ipairs(arrived) do P.Add(id) end
end)

-- The notices are heard from the end of start-up, before any login: a body that arrives before its script handler
-- is not kept for it.
local keptInit = Game.OnInitOK
function Game.OnInitOK(...)
  keptInit(...)
  local net = Framework.LuaHelper.GetNetManager()
  net:Register(MSGID_SCENE_SWITCH_SCENE_NOTIFY, hear(7, true))
  net:Register(MSGID_SCENE_ENTITY_IN_EYESHOT_NOTIFY, hear(1, false))
  -- A creature's drops: the host shows each item (and asks for its bar) as its batch flies out, which may come before
  -- this handler; a bar asked for already is dressed again.
  net:Register(MSGID_SCENE_CREATURE_DROP_NOTIFY, function(_, notice)
    for _, item in ipairs(Proto.Read(notice, { [2] = "list" }, { "list" }).list) do
      local seen = P.Learn(item)
      if seen then P.Dress(seen) end
    end
  end)
  -- A character leaving the view takes its bar with it.
  net:Register(MSGID_SCENE_ENTITY_OUT_EYESHOT_NOTIFY, function(_, notice)
    for _, id in ipairs(Proto.Read(notice, { [2] = "ids" }, { "ids" }).ids) do P.Remove(id) end
  end)
end

local keptCreate = C.CreateUserEntity
function C.CreateUserEntity(bytes, ...)
  keptCreate(bytes, ...)
  P.Forget()
  P.user = P.Learn(bytes)
  if P.user then P.arrived[#P.arrived + 1] = P.user end
end

function C.AddEntityHeadInfo(entityId) P.Add(entityId) end
function C.RemoveEntityHeadInfo(entityId) P.Remove(entityId) end
function C.SetEntityCurHp(entityId, hp) P.SetHp(entityId, hp) end
function C.GetEntityMaxHp() return MAX_HP end

return P
