-- The server list: the zones of the list the host read, each zone's servers, and the recommended server.
-- Picking a server closes the list and shows it on the login panel.
local P = Panel.Define("ServerListPanel")
local MAX_ZONES, MAX_SERVERS = 4, 6
P.zones = P.zones or {}
P.zone = 1

local ZONE = { [1] = "id", [2] = "name", [3] = "type", [4] = "servers" }
local SERVER = { [1] = "id", [2] = "gateway", [4] = "state", [5] = "name", [6] = "login", [9] = "new" }
local RECOMMENDED_ZONE, RECOMMENDED_STATE = "2", "3"

-- Reads the host's server list: zones, then each zone's servers. The host has filled the recommended zone
-- (its first server is the one to offer) and the zone of the player's servers.
function P.Load()
  Util.StartLoadServiceConf(function(bytes)
    local zones, recommended = {}, nil
    for _, f in ipairs(Proto.Fields(bytes)) do
      if f[1] == 6 then
        local zone = Proto.Read(f[2], ZONE, { "servers" })
        local servers = {}
        for _, s in ipairs(zone.servers) do servers[#servers + 1] = Proto.Read(s, SERVER) end
        zone.servers = servers
        zones[#zones + 1] = zone
        if zone.type == RECOMMENDED_ZONE and not recommended then recommended = servers[1] end
      end
    end
    P.zones, P.recommended = zones, recommended
    if not P.selected then
      P.selected = recommended
      for _, zone in ipairs(zones) do P.selected = P.selected or zone.servers[1] end
    end
  end)
end

function P.Selected()
  return P.selected
end

function P.Start(id)
  P.zoneButtons, P.serverButtons = {}, {}
  for i = 1, MAX_ZONES do
    P.zoneButtons[i] = { obj = Panel.Find(P, UIKind.Object, "Frame/Zones/Zone" .. i), text = Panel.Find(P, UIKind.Text, "Frame/Zones/Zone" .. i .. "/Text") }
    Panel.OnClick(P, "Frame/Zones/Zone" .. i, function() P.zone = i P.Refresh() end)
  end
  for i = 1, MAX_SERVERS do
    P.serverButtons[i] = { obj = Panel.Find(P, UIKind.Object, "Frame/Servers/Server" .. i), text = Panel.Find(P, UIKind.Text, "Frame/Servers/Server" .. i .. "/Text") }
    Panel.OnClick(P, "Frame/Servers/Server" .. i, function() P.Pick(i) end)
  end
  P.recommendText = Panel.Find(P, UIKind.Text, "Frame/Recommend/Text")
  Panel.OnClick(P, "Frame/Recommend", function() if P.recommended then P.Choose(P.recommended) end end)
  Panel.OnClick(P, "Frame/CloseBtn", function() PanelManager.ShowPanel(P.name, 0) end)
end

function P.Show()
  -- Open on the zone of the chosen server.
  for i, zone in ipairs(P.zones) do
    for _, server in ipairs(zone.servers) do
      if P.selected and server.id == P.selected.id and zone.type ~= RECOMMENDED_ZONE then P.zone = i end
    end
  end
  P.Refresh()
end

local function label(server)
  local mark = server.state == RECOMMENDED_STATE and " (推荐)" or (server.new == "1" and " (新)" or "")
  return server.name .. mark
end

function P.Refresh()
  if P.id < 0 then return end
  PanelManager.SetTextValue(P.id, P.recommendText, P.recommended and ("推荐：" .. label(P.recommended)) or "暂无推荐")
  for i, button in ipairs(P.zoneButtons) do
    local zone = P.zones[i]
    PanelManager.SetActive(P.id, button.obj, UIKind.Object, zone and 1 or 0)
    if zone then PanelManager.SetTextValue(P.id, button.text, (i == P.zone and "▶ " or "") .. zone.name) end
  end
  local servers = P.zones[P.zone] and P.zones[P.zone].servers or {}
  for i, button in ipairs(P.serverButtons) do
    local server = servers[i]
    PanelManager.SetActive(P.id, button.obj, UIKind.Object, server and 1 or 0)
    if server then PanelManager.SetTextValue(P.id, button.text, label(server)) end
  end
end

function P.Pick(i)
  local zone = P.zones[P.zone]
  if zone and zone.servers[i] then P.Choose(zone.servers[i]) end
end

function P.Choose(server)
  P.selected = server
  PanelManager.ShowPanel(P.name, 0)
  LoginPanel.Refresh()
end
