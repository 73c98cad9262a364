-- How other players look: the server's divine-weapon switch and fashion-switch notices re-dress the player they name
-- (the XP form's notice is the host's own). The HUD's re-dress button asks the sandbox to re-dress a player in view.
Appearance = Appearance or {}
local M = Appearance

local MSGID_WEAPON_SWITCH_NOTIFY, MSGID_FASHION_SWITCH_NOTIFY = 3932176, 2097232
local WEAPON_SWITCH = { [1] = "entity_id", [2] = "shenbing_id" }
local FASHION_SWITCH, FASHION_VIEW, FASHION = { [1] = "entity_id", [2] = "fashion_show" }, { [1] = "show_data" }, { [1] = "id" }

-- A view of two fashions is the weapon's then the dress; a view of one is a dress.
function M.OnFashionSwitch(pb)
  local ids = {}
  for _, entry in ipairs(Proto.Read(pb.fashion_show or "", FASHION_VIEW, { "show_data" }).show_data) do
    ids[#ids + 1] = Proto.Read(entry, FASHION).id or 0
  end
  local weapon, dress = 0, ids[1] or 0
  if #ids >= 2 then weapon, dress = ids[1], ids[2] end
  CallHostFromLua.OnEntityFashionChange(pb.entity_id or 0, weapon, dress)
end

function M.Listen()
  local net = Framework.LuaHelper.GetNetManager()
  net:Register(MSGID_WEAPON_SWITCH_NOTIFY, function(_, bytes)
    local pb = Proto.Read(bytes, WEAPON_SWITCH)
    EntityManagerToLua.GodWeaponSwitch(pb.entity_id or 0, pb.shenbing_id or 0)
  end)
  net:Register(MSGID_FASHION_SWITCH_NOTIFY, function(_, bytes)
    M.OnFashionSwitch(Proto.Read(bytes, FASHION_SWITCH))
  end)
end

local C = CallMethodFromHost
local keptCreate = C.CreateUserEntity
function C.CreateUserEntity(...)
  if keptCreate then keptCreate(...) end
  M.Listen()
end

return M
