-- Role creation: occupation, gender, a name typed or drawn at random, then create; back leaves it. Each choice
-- plays that role's presentation on the create-role stage.
local P = Panel.Define("CreatePlayerPanel")
local OCCUPATIONS = { "剑士", "法师" }
local GENDERS = { [1] = "男", [2] = "女" }
-- The role template (style) of each occupation and gender.
local STYLES = { { 1, 2 }, { 3, 4 } }
P.occupation, P.gender = 1, 1

function P.Start(id)
  P.nameField = Panel.Find(P, UIKind.InputField, "Frame/Name")
  P.choice = Panel.Find(P, UIKind.Text, "Frame/Choice")
  for i = 1, #OCCUPATIONS do
    Panel.OnClick(P, "Frame/Occupations/Occu" .. i, function() P.occupation = i P.Present() end)
  end
  Panel.OnClick(P, "Frame/Genders/Male", function() P.SetGender(1) end)
  Panel.OnClick(P, "Frame/Genders/Female", function() P.SetGender(2) end)
  Panel.OnClick(P, "Frame/RandomBtn", P.RandomName)
  Panel.OnClick(P, "Frame/CreateBtn", P.Create)
  Panel.OnClick(P, "Frame/BackBtn", function() LoginManager.GetInstance():OnCancelCreateRole() end)
end

function P.Show()
  P.SetGender(P.gender)
  if PanelManager.GetInputFieldValue(P.id, P.nameField) == "" then P.RandomName() end
end

-- The server's names (which are free) come a moment after the panel opens: until then the field stays empty and
-- the panel asks again each frame; after a while without an answer the host draws from its name tables.
UpdateBeat:Add(function()
  if not P.awaitingName or P.id < 0 or not P.shown then return end
  if PanelManager.GetInputFieldValue(P.id, P.nameField) ~= "" then
    P.awaitingName = nil
    return
  end
  P.RandomName()
end)

function P.SetGender(gender)
  P.gender = gender
  LoginManager.GetInstance().m_RoleGender = gender
  P.Present()
end

function P.Style()
  return STYLES[P.occupation][P.gender]
end

-- The chosen role's presentation, with its backdrop.
function P.Present()
  P.Refresh()
  if P.id < 0 then return end
  LoginManager.GetInstance():CreatePlayerInstance(P.Style(), P.gender)
end

-- A presentation that ended plays again while the panel is up.
function P.OnPresentationEnd()
  if P.id >= 0 and PanelManager.IsPanelVisible("CreatePlayerPanel", 0) then P.Present() end
end

function P.Refresh()
  if P.id < 0 then return end
  PanelManager.SetTextValue(P.id, P.choice, "职业：" .. OCCUPATIONS[P.occupation] .. "    性别：" .. GENDERS[P.gender])
end

-- Without the name tables the host answers a placeholder: the panel then draws from its own parts, with the
-- game's random numbers (the script engine's own start from the same seed every run, so each run would offer the
-- names of the last one, already taken by the roles made with them).
local FAMILY = { "林", "苏", "楚", "叶", "萧" }
local GIVEN = { "清风", "明月", "远山", "星河", "流云", "听雪" }
local NO_NAMES = "Stupid"

local function pick(list) return list[Util.Random(1, #list + 1)] end

function P.RandomName()
  local name = LoginManager.GetInstance():GetRandomName()
  -- None yet: the server's answer is on its way.
  P.awaitingName = not name or nil
  if not name then return end
  if name == "" or name == NO_NAMES then
    name = pick(FAMILY) .. pick(GIVEN) .. tostring(Util.Random(10, 100))
  end
  PanelManager.SetInputFieldValue(P.id, P.nameField, name)
end

function P.Create()
  local login = LoginManager.GetInstance()
  login.m_RoleGender = P.gender
  login:OnCreateRole(PanelManager.GetInputFieldValue(P.id, P.nameField), P.Style(), P.Style())
end
