-- Role selection: the account's roles (name, level, occupation, the countdown of a role marked for
-- deletion), the role to enter with, deleting and recovering.
local P = Panel.Define("SelectPlayerPanel")
local MAX_ROLES = 4
-- A role's occupation is its role template: the sword for 1 and 2, the staff for 3 and 4.
local OCCUPATIONS = { [1] = "剑士", [2] = "剑士", [3] = "法师", [4] = "法师" }
P.selected = 0
-- The roles that stand side by side on the role backdrop.
local MAX_SHOWN = 3

function P.Start(id)
  P.slots = {}
  for i = 1, MAX_ROLES do
    local path = "Frame/Roles/Role" .. i
    P.slots[i] = { obj = Panel.Find(P, UIKind.Object, path), text = Panel.Find(P, UIKind.Text, path .. "/Text") }
    Panel.OnClick(P, path, function() P.Select(i - 1) end)
  end
  P.info = Panel.Find(P, UIKind.Text, "Frame/Info")
  Panel.OnClick(P, "Frame/EnterBtn", P.Enter)
  Panel.OnClick(P, "Frame/DeleteBtn", function() LoginManager.GetInstance():OnDeleteRole(P.selected) end)
  Panel.OnClick(P, "Frame/RecoverBtn", function() LoginManager.GetInstance():OnCancelDeleteRole(P.selected) end)
end

function P.Show()
  P.selected = 0
  P.Refresh()
end

-- The role backdrop is up (event 2007 for this panel): each role in its place, in the demo's dress (101) with its
-- occupation's weapon (the sword 1001, the staff 2001).
local DRESS = 101
function P.OnBackdrop()
  local login = LoginManager.GetInstance()
  for index = 0, math.min(login.roleCount, MAX_SHOWN) - 1 do
    local _, _, occupation = login:GetRoleInfoStr(index)
    if occupation and occupation > 0 then
      PanelManager.ShowMultipModel(occupation <= 2 and 1001 or 2001, occupation, DRESS, 0, index)
    end
  end
end

function P.Refresh()
  if P.id < 0 then return end
  local login = LoginManager.GetInstance()
  local count = login.roleCount
  for i, slot in ipairs(P.slots) do
    local index = i - 1
    PanelManager.SetActive(P.id, slot.obj, UIKind.Object, index < count and 1 or 0)
    if index < count then
      local name, deleting, occupation = login:GetRoleInfoStr(index)
      local line = string.format("%s%s  %d级  %s", index == P.selected and "▶ " or "", name,
        login:GetRoleLoginLevelByIndex(index), OCCUPATIONS[occupation] or "")
      if deleting and deleting ~= "" then line = line .. "  删除倒计时 " .. deleting end
      PanelManager.SetTextValue(P.id, slot.text, line)
    end
  end
  PanelManager.SetTextValue(P.id, P.info, count > 0 and ("共 " .. count .. " 个角色") or "还没有角色")
end

function P.Select(index)
  P.selected = index
  LoginManager.GetInstance():OnSelectRole(index)
  P.Refresh()
end

function P.Enter()
  LoginManager.GetInstance():JoinGame(P.selected)
end
