-- The account's first three roles side by side on the group backdrop, over the role screen: a view of its own,
-- opened and closed by the role screen, so that the backdrop's camera is up only while the player asks for it.
local P = Panel.Define("SelectRolesPanel")

local MAX_SHOWN = 3
local BACKDROP = "ui_scene_roles"
-- Each role in the demo's dress (101) with its occupation's weapon (the sword 1001, the staff 2001).
local DRESS = 101

-- The backdrop is up (event 2007 for this panel): each role in its place.
function P.OnBackdrop()
  local login = LoginManager.GetInstance()
  for index = 0, math.min(login.roleCount, MAX_SHOWN) - 1 do
    local _, _, occupation = login:GetRoleInfoStr(index)
    if occupation and occupation > 0 then
      PanelManager.ShowMultipModel(occupation <= 2 and 1001 or 2001, occupation, DRESS, 0, index)
    end
  end
end

-- The models go with the view; the next opening stands the roles of the list as it is then.
function P.Close()
  PanelManager.ClearMulPlayerEntity(BACKDROP)
end
