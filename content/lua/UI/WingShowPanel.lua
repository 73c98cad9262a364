-- The wing screen: the player in the demo's dress with its occupation's weapon, the wings on its back playing
-- their show/hide cycle, turned by dragging across the backdrop.
local P = Panel.Define("WingShowPanel")

local DRESS, WING = 101, 1

function P.Start(id)
  Panel.OnClick(P, "TitleBar/CloseBtn", function() PanelManager.ShowPanel(P.name, 0) end)
end

-- The backdrop is up (event 2007 for this panel): the player with the wings.
function P.OnBackdrop()
  local occupation = LoginManager.GetInstance().m_RoleOccupID
  if not occupation or occupation <= 0 then occupation = 1 end
  -- The sword for occupations 1 and 2, the staff for 3 and 4.
  local weapon = occupation <= 2 and 1001 or 2001
  PanelManager.ShowPlayerWithWingModel(0, DRESS, weapon, occupation, WING, true, occupation)
end

function P.Show(normal)
  if normal then P.OnBackdrop() end
end
