-- Rides, wings, the magic weapon and companions: the HUD's buttons ask the server with a command report, and the server's mount-update
-- notice mounts, dismounts or seats a character; the wing and magic-weapon notices put them on or off. The host asks the scripts to ride (long walks) and to rest.
Companions = Companions or {}
local M = Companions

local MSGID_CORE_GM_CMD_REPORT, MSGID_SCEEN_ENTITY_MOUNT_UPDATE_NOTIFY = 65779, 197072
local MOUNT_UPDATE = { [1] = "entity_id", [2] = "mount_id", [3] = "driver_role_id", [4] = "seat_id" }
local MSGID_SCENE_WING_CHANGE_NOTIFY, MSGID_SCENE_FABAO_CHANGE_NOTIFY = 197472, 197504
local WING_CHANGE, FABAO_CHANGE = { [1] = "entity_id", [2] = "wing_id" }, { [1] = "entity_id", [2] = "fabao_id" }

-- The bones of the demo mounts' seats, by mount and seat (the driver's seat is the mount's own bone).
local SEAT_BONES = { [1] = { [1] = "Seat_Back" } }

-- Passengers seated now: passenger entity id -> driver entity id.
M.seated = M.seated or {}

local function varint(n)
  return Proto.Varint(n)
end

-- A record of one text field 1, as the command report is.
local function textRecord(text)
  return "\10" .. varint(#text) .. text
end

function M.Command(text)
  local net = Framework.LuaHelper.GetNetManager()
  net:Send(MSGID_CORE_GM_CMD_REPORT, textRecord(text))
end

function M.OnMountUpdate(pb)
  local id, mount = pb.entity_id or 0, pb.mount_id or 0
  local driver, seat = pb.driver_role_id or 0, pb.seat_id or 0
  local was = M.seated[id]
  if was and (mount == 0 or driver ~= was) then
    CallHostFromLua.RestMultiMount(was, id)
    M.seated[id] = nil
  end
  if driver ~= 0 and seat ~= 0 then
    local bone = (SEAT_BONES[mount] or {})[seat]
    if bone then
      CallHostFromLua.RideMultiMount(driver, id, bone)
      M.seated[id] = driver
    else
      Util.LogError("Companions: mount " .. tostring(mount) .. " has no seat " .. tostring(seat))
    end
    return
  end
  CallHostFromLua.OnEntityMountUpdate(id, mount, 0, false)
end

function M.Listen()
  local net = Framework.LuaHelper.GetNetManager()
  net:Register(MSGID_SCEEN_ENTITY_MOUNT_UPDATE_NOTIFY, function(_, bytes)
    M.OnMountUpdate(Proto.Read(bytes, MOUNT_UPDATE))
  end)
  net:Register(MSGID_SCENE_WING_CHANGE_NOTIFY, function(_, bytes)
    local pb = Proto.Read(bytes, WING_CHANGE)
    CallHostFromLua.OnWingChange(pb.entity_id or 0, pb.wing_id or 0)
    if Flight then Flight.OnWingChange(pb.entity_id or 0, pb.wing_id or 0) end
  end)
  net:Register(MSGID_SCENE_FABAO_CHANGE_NOTIFY, function(_, bytes)
    local pb = Proto.Read(bytes, FABAO_CHANGE)
    CallHostFromLua.OnMagicWeaponChange(pb.entity_id or 0, pb.fabao_id or 0)
  end)
end

-- The host's own asks: a long walk may ride, and the mount's joystick button rests.
local C = CallMethodFromHost
local keptRide, keptRest = C.OnUserRideMount, C.OnUserRestMount
function C.OnUserRideMount(...)
  if keptRide then keptRide(...) end
  M.Command("ride 1")
end
function C.OnUserRestMount(...)
  if keptRest then keptRest(...) end
  M.Command("ride 0")
end

return M
