-- Role selection: the account's roles (name, level, occupation, the countdown of a role marked for
-- deletion), the role to enter with, deleting and recovering.
local P = Panel.Define("SelectPlayerPanel")
local MAX_ROLES = 4
-- A role's occupation is its role template: the sword for 1 and 2, the staff for 3 and 4.
local OCCUPATIONS = { [1] = "剑士", [2] = "剑士", [3] = "法师", [4] = "法师" }
P.selected = 0
-- The three-role view is a panel of its own: its backdrop's camera covers the screen, so it is up only while the
-- player asks for it, and the single role's preview is seen again when it closes.
require "UI/SelectRolesPanel"
P.group = false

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
  P.groupText = Panel.Find(P, UIKind.Text, "Frame/GroupBtn/Text")
  Panel.OnClick(P, "Frame/GroupBtn", function() P.ShowGroup(not P.group) end)
end

function P.Show()
  P.selected = 0
  P.Refresh()
end

-- Switches between the three roles side by side and the selected role's preview. The backdrop stops the world
-- camera while it is up and its close gives it back, and the world camera is what draws the preview.
function P.ShowGroup(on)
  if on == P.group then return end
  P.group = on
  PanelManager.ShowPanel("SelectRolesPanel", on and 1 or 0)
  PanelManager.SetTextValue(P.id, P.groupText, on and "单人预览" or "三人同列")
end

-- Leaving the role screen takes the three-role view with it.
function P.Close()
  if not P.group then return end
  P.group = false
  PanelManager.ShowPanel("SelectRolesPanel", 0)
  PanelManager.SetTextValue(P.id, P.groupText, "三人同列")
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
