-- The bag panel: the bag's grids in a recycled grid list under three tabs (all, gear, the rest), each cell the item's
-- icon from the run-time atlas with its count. A click selects a cell and opens its tip (name, count and the rich-text
-- description); the use and sell buttons act on the selected grid, and a cell dragged onto the sell slot is sold.
-- The ? button opens the bag's rules in the tip frame.
local P = Panel.Define("BagPanel")
local GEAR = 1
local EVENT_BEGIN_DRAG, EVENT_DROP, EVENT_END_DRAG = 8, 10, 11
local QUALITY = { [0] = "#ffffff", [1] = "#7cff7c", [2] = "#6cb8ff", [3] = "#c58cff", [4] = "#ffa040", [5] = "#ff5050" }

P.FILTERS = {
  [0] = nil,
  [1] = function(row) return row.family == GEAR end,
  [2] = function(row) return row.family ~= GEAR end,
}
P.tab = P.tab or 0

function P.Start(id)
  P.cellPos, P.bound = {}, {}
  P.list = Panel.Find(P, UIKind.WarpList, "Frame/Grid")
  P.tabs = Panel.Find(P, UIKind.TabGroup, "Frame/Tabs")
  P.tip = Panel.Find(P, UIKind.Object, "Frame/Tip")
  P.tipIcon = Panel.Find(P, UIKind.AtlasIcon, "Frame/Tip/Icon")
  P.tipName = Panel.Find(P, UIKind.Text, "Frame/Tip/Name")
  P.tipCount = Panel.Find(P, UIKind.Text, "Frame/Tip/Count")
  P.tipDesc = Panel.Find(P, UIKind.RichText, "Frame/Tip/Desc")
  P.silver = Panel.Find(P, UIKind.Text, "Frame/Silver")
  PanelManager.SetUITabClick(id, P.tabs, function(index)
    P.tab = index
    P.Refresh()
  end)
  Panel.OnClick(P, "Frame/CloseBtn", function() PanelManager.ShowPanel("BagPanel", 0) end)
  Panel.OnClick(P, "Frame/UseBtn", function() if P.selected then Bag.Use(P.selected) end end)
  Panel.OnClick(P, "Frame/SellBtn", function() if P.selected then Bag.Sell(P.selected) end end)
  PanelManager.OnRegisterEvent(id, Panel.Find(P, UIKind.Object, "Frame/SellSlot"), EVENT_DROP, function()
    if P.dragged then Bag.Sell(P.dragged) end
    P.dragged = nil
  end)
  P.Refresh()
end

function P.Show() P.Refresh() end

-- The shown grids anew: the cells of the tab's items, and the tip of the selected grid while it holds something.
function P.Refresh()
  if P.id < 0 or not P.list then return end
  P.shownGrids = Bag.List(P.FILTERS[P.tab])
  PanelManager.InitWarpContent(P.id, P.list, #P.shownGrids, P.InitCell)
  if P.selected and not Bag.grids[P.selected] then P.selected = nil end
  local index = -1
  for i, grid in ipairs(P.shownGrids) do
    if grid.pos == P.selected then index = i - 1 end
  end
  if index < 0 then P.selected = nil end
  PanelManager.SetSelectByIndex(P.id, P.list, index)
  P.ShowTip()
  PanelManager.SetTextValue(P.id, P.silver, "银两 Silver " .. Bag.silver)
end

function P.InitCell(pid, list, sub, index)
  local grid = P.shownGrids[index + 1]
  if not grid then return end
  local row = Bag.Row(grid.tpl)
  PanelManager.SetImageIcon(pid, sub, PanelManager.GetPanelComponent(pid, sub, UIKind.AtlasIcon, "Icon"), row.icon)
  PanelManager.SetTextValue(pid, sub, PanelManager.GetPanelComponent(pid, sub, UIKind.Text, "Count"), grid.count > 1 and tostring(grid.count) or "")
  -- A recycled cell keeps its handlers (a click adds to the ones bound before): they read the grid it shows now.
  P.cellPos[sub] = grid.pos
  if P.bound[sub] then return end
  P.bound[sub] = true
  local cell = PanelManager.GetPanelComponent(pid, sub, UIKind.Object, "")
  PanelManager.SetEventListener(pid, sub, cell, function() P.Select(P.cellPos[sub]) end)
  PanelManager.OnRegisterEvent(pid, sub, cell, EVENT_BEGIN_DRAG, function() P.dragged = P.cellPos[sub] end)
  -- A drop lands before the drag ends: the end forgets a drag that was dropped nowhere.
  PanelManager.OnRegisterEvent(pid, sub, cell, EVENT_END_DRAG, function() P.dragged = nil end)
end

function P.Select(pos)
  P.selected = pos
  for i, grid in ipairs(P.shownGrids) do
    if grid.pos == pos then PanelManager.SetSelectByIndex(P.id, P.list, i - 1) end
  end
  P.ShowTip()
end

-- The bag's rules page (its ? button's rule id), shown in the tip frame.
P.rules = {
  [1] = { title = "背包规则 Rules", text = "拾取的物品放入背包，同类物品自动堆叠。\n点击物品查看说明；使用或出售请选中后按按钮，也可把物品拖到出售栏。" },
}

function P.ShowRule(id)
  local rule = P.rules[id]
  if not rule or P.id < 0 then return false end
  P.selected = nil
  PanelManager.SetActive(P.id, P.tip, UIKind.Object, 1)
  PanelManager.SetImageIcon(P.id, P.tipIcon, "icon_scroll")
  PanelManager.SetTextValue(P.id, P.tipName, rule.title)
  PanelManager.SetTextValue(P.id, P.tipCount, "")
  PanelManager.SetRichTextValue(P.id, P.tipDesc, rule.text)
  return true
end

function P.ShowTip()
  local grid = P.selected and Bag.grids[P.selected]
  PanelManager.SetActive(P.id, P.tip, UIKind.Object, grid and 1 or 0)
  if not grid then return end
  local row = Bag.Row(grid.tpl)
  PanelManager.SetImageIcon(P.id, P.tipIcon, row.icon)
  PanelManager.SetTextValue(P.id, P.tipName, row.name)
  PanelManager.SetTextValue(P.id, P.tipCount, string.format("数量 ×%d   售价 %d", grid.count, row.price))
  PanelManager.SetRichTextValue(P.id, P.tipDesc, string.format("<color=%s>%s</color>\n%s", QUALITY[row.class] or QUALITY[0], row.name, row.description))
end

return P
