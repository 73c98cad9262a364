-- Flight: whether the player may fly here (the init notice once a scene is ready, the open notice when flying
-- opens) and every character's fly state (the change notice). The host applies the local player's own changes
-- before it asks the server for them; only the take-off of the fly button waits for the server, so of the local
-- player's notices the take-off alone is applied (a late echo of an older change would undo a newer one).
Flight = Flight or {}
local M = Flight

local MSGID_FLY_CHANGE_STATE_NOTIFY, MSGID_FLY_INIT_NOTIFY, MSGID_FLY_OPEN_NOTIFY = 983056, 983072, 983088
local CHANGE, INIT, FLY_DATA = { [1] = "entity_id", [2] = "fly_state" }, { [1] = "fly_data" }, { [1] = "is_open" }
local ENTITY = { [1] = "entity_id" }
local EFLYSTATE_FLY = 1

-- The local player's entity id (0 before it entered the world).
M.userId = M.userId or 0

function M.OnChangeState(pb)
  local id, state = pb.entity_id or 0, pb.fly_state or 0
  if id == 0 or (id == M.userId and state ~= EFLYSTATE_FLY) then return end
  CallHostFromLua.OnEntityFlyStateChange(id, state, false, true)
end

function M.OnInit(pb)
  local data = pb.fly_data and Proto.Read(pb.fly_data, FLY_DATA) or {}
  CallHostFromLua.OnFlyOpenStateChange((data.is_open or 0) ~= 0)
end

-- The local player flies at the speeds of the wings it wears.
function M.OnWingChange(entityId, wingId)
  if entityId ~= 0 and entityId == M.userId then CallHostFromLua.SetUserFlySpeedWing(wingId) end
end

function M.Listen()
  local net = Framework.LuaHelper.GetNetManager()
  net:Register(MSGID_FLY_CHANGE_STATE_NOTIFY, function(_, bytes)
    M.OnChangeState(Proto.Read(bytes, CHANGE))
  end)
  net:Register(MSGID_FLY_INIT_NOTIFY, function(_, bytes)
    M.OnInit(Proto.Read(bytes, INIT))
  end)
  net:Register(MSGID_FLY_OPEN_NOTIFY, function()
    CallHostFromLua.OnFlyOpenStateChange(true)
  end)
end

-- The player entered the world: its id tells its own notices from the others', and the notices are heard from now on.
local C = CallMethodFromHost
local keptCreate = C.CreateUserEntity
function C.CreateUserEntity(user, ...)
  if keptCreate then keptCreate(user, ...) end
  M.userId = (type(user) == "string" and Proto.Read(user, ENTITY).entity_id) or 0
  M.Listen()
end

return M
