-- The player's bag and numbers as the server tells them: the main bag's grids (its full list on entry, then each
-- change), the experience and the silver. A pick-up and an experience gain are told on the HUD's notice line for a
-- few seconds; the HUD's experience line and the bag panel show the rest. Use and sell go up as requests for a grid;
-- the server's change notices alone change the bag.
Bag = Bag or {}
local B = Bag

local MSGID_ITEM_PACKAGE_INIT_NOTIFY, MSGID_ITEM_PACKAGE_UPDATE_NOTIFY = 458784, 458800
local MSGID_ITEM_SELL_SYS_REQUEST, MSGID_ITEM_SELL_SYS_RESPONSE = 458833, 458834
local MSGID_ITEM_USE_REQUEST, MSGID_ITEM_USE_RESPONSE = 458849, 458850
local MSGID_PLAYER_EXP_CHANGE_NOTIFY, MSGID_PLAYER_NUMERICAL_DATA_NOTIFY = 262208, 262240
local MAIN, UPDATE_DELETE, REASON_PICK_UP = 1, 2, 1
B.ITEM_SHEET = 1700
B.NOTICE_SECONDS = 3

local INIT, PACKAGE = { [1] = "packs" }, { [1] = "type", [3] = "grids" }
local GRID, ITEM, INFO = { [1] = "pos", [2] = "item" }, { [3] = "info" }, { [1] = "tpl", [2] = "count" }
local UPDATES, UPDATE = { [1] = "updates", [2] = "reason" }, { [1] = "type", [2] = "kind", [3] = "grid", [4] = "new" }
local NUMBERS, DATA = { [1] = "data" }, { [4] = "silver", [5] = "exp", [6] = "maxExp" }
local EXP, CODE = { [1] = "change" }, { [1] = "code" }
local ROW, BASICS = { [2] = "basics", [3] = "client" }, { [1] = "family", [4] = "canSell", [6] = "useable", [12] = "class", [14] = "price" }
local CLIENT = { [1] = "name", [2] = "description", [3] = "icon" }
B.REFUSED = { [5001] = "没有这个物品", [5002] = "这个物品不能使用", [5003] = "这个物品不能出售", [5004] = "背包已满" }

-- Grid position -> { tpl, count }; the numbers start unknown.
B.grids = B.grids or {}
B.exp, B.maxExp, B.silver = B.exp or 0, B.maxExp or 0, B.silver or 0
B.rows = B.rows or {}

-- An item's row as the panels use it: name, description, icon, family, quality, price and whether it is used or sold.
function B.Row(tpl)
  local row = B.rows[tpl]
  if row then return row end
  local raw = Proto.Read(Tovrin.Common.GameConfigManager.GetInstance():GetISheetData(B.ITEM_SHEET, tpl) or "", ROW)
  local basics, client = Proto.Read(raw.basics or "", BASICS), Proto.Read(raw.client or "", CLIENT)
  row = { name = client.name or ("#" .. tpl), description = client.description or "", icon = client.icon or "",
    family = basics.family or 0, class = basics.class or 0, price = basics.price or 0,
    canSell = basics.canSell == 1, useable = basics.useable == 1 }
  B.rows[tpl] = row
  return row
end

-- The grids in position order, those of one family filter only (nil: all).
function B.List(filter)
  local list = {}
  for pos, grid in pairs(B.grids) do
    if not filter or filter(B.Row(grid.tpl)) then list[#list + 1] = { pos = pos, tpl = grid.tpl, count = grid.count } end
  end
  table.sort(list, function(a, b) return a.pos < b.pos end)
  return list
end

local function readGrid(raw)
  local grid = Proto.Read(raw or "", GRID)
  local info = Proto.Read(Proto.Read(grid.item or "", ITEM).info or "", INFO)
  return grid.pos or 0, info.tpl or 0, info.count or 0
end

function B.OnInit(bytes)
  B.grids = {}
  for _, raw in ipairs(Proto.Read(bytes, INIT, { "packs" }).packs) do
    local pack = Proto.Read(raw, PACKAGE, { "grids" })
    if (pack.type or MAIN) == MAIN then
      for _, g in ipairs(pack.grids) do
        local pos, tpl, count = readGrid(g)
        if tpl > 0 and count > 0 then B.grids[pos] = { tpl = tpl, count = count } end
      end
    end
  end
  B.Changed()
end

function B.OnUpdate(bytes)
  local notice = Proto.Read(bytes, UPDATES, { "updates" })
  for _, raw in ipairs(notice.updates) do
    local update = Proto.Read(raw, UPDATE)
    if (update.type or 0) == MAIN then
      local pos, tpl, count = readGrid(update.grid)
      local was = B.grids[pos] and B.grids[pos].count or 0
      if update.kind == UPDATE_DELETE or count <= 0 then
        B.grids[pos] = nil
      else
        B.grids[pos] = { tpl = tpl, count = count }
      end
      if notice.reason == REASON_PICK_UP and update.new == 1 and count > was then
        B.Notice(string.format("获得 %s ×%d", B.Row(tpl).name, count - was))
      end
    end
  end
  B.Changed()
end

function B.OnNumbers(bytes)
  local data = Proto.Read(Proto.Read(bytes, NUMBERS).data or "", DATA)
  B.exp, B.maxExp, B.silver = data.exp or B.exp, data.maxExp or B.maxExp, data.silver or B.silver
  B.Changed()
end

function B.OnExp(bytes)
  local gain = Proto.Read(bytes, EXP).change or 0
  if gain <= 0 then return end
  B.exp = B.exp + gain
  B.Notice(string.format("经验 +%d", gain))
  B.Changed()
end

-- A refusal of a use or a sale is told on the notice line.
function B.OnAnswer(bytes)
  local code = Proto.Read(bytes, CODE).code or 0
  if code ~= 0 then B.Notice(B.REFUSED[code] or ("操作失败 " .. code)) end
end

function B.Use(pos)
  local grid = B.grids[pos]
  if not grid then return end
  B.Send(MSGID_ITEM_USE_REQUEST, Proto.Number(1, MAIN) .. Proto.Number(2, pos) .. Proto.Number(3, 1) .. Proto.Number(4, grid.tpl))
end

function B.Sell(pos)
  if not B.grids[pos] then return end
  B.Send(MSGID_ITEM_SELL_SYS_REQUEST, Proto.Number(1, MAIN) .. Proto.Number(2, pos))
end

function B.Send(id, bytes)
  Framework.LuaHelper.GetNetManager():Send(id, bytes)
end

function B.ExpLine()
  return string.format("经验 EXP %d/%d", B.exp, B.maxExp)
end

-- The HUD's notice line: the newest notice, hidden NOTICE_SECONDS later.
B.noticeLeft = 0
function B.Notice(text)
  local hud = MainInterfacePanel
  B.noticeLeft = B.NOTICE_SECONDS
  B.lastNotice = text
  if hud and hud.id and hud.id >= 0 and hud.notice then
    PanelManager.SetTextValue(hud.id, hud.noticeText, text)
    PanelManager.SetActive(hud.id, hud.notice, UIKind.Object, 1)
  end
end

UpdateBeat:Add(function(dt)
  if B.noticeLeft <= 0 then return end
  B.noticeLeft = B.noticeLeft - dt
  local hud = MainInterfacePanel
  if B.noticeLeft <= 0 and hud and hud.id and hud.id >= 0 and hud.notice then
    PanelManager.SetActive(hud.id, hud.notice, UIKind.Object, 0)
  end
end)

-- The HUD's experience line and an open bag panel follow each change.
function B.Changed()
  local hud = MainInterfacePanel
  if hud and hud.id and hud.id >= 0 and hud.expText then PanelManager.SetTextValue(hud.id, hud.expText, B.ExpLine()) end
  if BagPanel and BagPanel.Refresh then BagPanel.Refresh() end
end

-- The handlers are bound before the entry's notices come: a notice that arrives with no handler is dropped. Binding
-- again (each entry) replaces them.
function B.Listen()
  local net = Framework.LuaHelper.GetNetManager()
  net:Register(MSGID_ITEM_PACKAGE_INIT_NOTIFY, function(_, bytes) B.OnInit(bytes) end)
  net:Register(MSGID_ITEM_PACKAGE_UPDATE_NOTIFY, function(_, bytes) B.OnUpdate(bytes) end)
  net:Register(MSGID_PLAYER_NUMERICAL_DATA_NOTIFY, function(_, bytes) B.OnNumbers(bytes) end)
  net:Register(MSGID_PLAYER_EXP_CHANGE_NOTIFY, function(_, bytes) B.OnExp(bytes) end)
  net:Register(MSGID_ITEM_USE_RESPONSE, function(_, bytes) B.OnAnswer(bytes) end)
  net:Register(MSGID_ITEM_SELL_SYS_RESPONSE, function(_, bytes) B.OnAnswer(bytes) end)
end

B.Listen()

-- The player entered the world: the bag's full list and the numbers follow the entry.
local C = CallMethodFromHost
local keptCreate = C.CreateUserEntity
function C.CreateUserEntity(...)
  if keptCreate then keptCreate(...) end
  B.Listen()
end

return B
