-- The teleport points in view: the player walking into one asks the server to be carried to the point's
-- destination (the server checks the player stands by it). The points are known from the entity records the
-- scene notices bring, which the head bars read.
Teleport = Teleport or {}
local T = Teleport

local MSGID_SCENE_TELEPORT_REQ_REPORT = 196755
local CREATURE_SHEET, ECREATURE_TELEPORT = 1100, 3

-- Entity id -> true for the teleport points of the scene the player is in.
T.points = T.points or {}

local function isTeleportSheet(sheetId)
  local configs = Tovrin.Common.GameConfigManager.GetInstance()
  local record = Proto.Read(configs:GetISheetData(CREATURE_SHEET, sheetId) or "", { [4] = "kind" })
  return record.kind == ECREATURE_TELEPORT
end

function T.Listen()
  if T.listening or not (HeadPanel and HeadPanel.Learn) then return end
  T.listening = true
  local learn = HeadPanel.Learn
  function HeadPanel.Learn(bytes)
    local entity = Proto.Read(bytes, { [1] = "id", [3] = "sheet", [15] = "role", [17] = "pet", [35] = "item" })
    if entity.id and not (entity.role or entity.pet or entity.item) and entity.sheet and entity.sheet > 0 then
      T.points[entity.id] = isTeleportSheet(entity.sheet) or nil
    end
    return learn(bytes)
  end
end

local C = CallMethodFromHost

-- The host tells when the local player walks into a touchable entity's volume.
local keptEnter = C.OnEntityTriggerEnter
function C.OnEntityTriggerEnter(entityId, ...)
  if keptEnter then keptEnter(entityId, ...) end
  if T.points[entityId] then
    Framework.LuaHelper.GetNetManager():Send(MSGID_SCENE_TELEPORT_REQ_REPORT, "\8" .. Proto.Varint(entityId))
  end
end

-- Loaded after the panels: the head bars hear the notices from the end of start-up, and the first scene's records
-- come with the entry, before the player is made.
T.Listen()

return T
