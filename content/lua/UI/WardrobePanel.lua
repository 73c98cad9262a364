-- The wardrobe: a full copy of the player in the demo's dress with its wings, standing in the backdrop's UI view,
-- turned by dragging across it; the ride button seats the copy on the horse (the rider's view) and takes it off.
local P = Panel.Define("WardrobePanel")

local DRESS, WING, MOUNT = 101, 1, 1
-- The wardrobe's camera rows: a standing player, and a rider seen farther back.
local STAND_VIEW, RIDE_VIEW = 1, 3
-- The pick volume of the copy (and of its horse while it rides).
local PICK = { 0, 1.2, 0, 1.4, 2.4 }
P.riding = false

function P.Start(id)
  Panel.OnClick(P, "TitleBar/CloseBtn", function() PanelManager.ShowPanel(P.name, 0) end)
  Panel.OnClick(P, "RideBtn", P.ToggleRide)
end

local function Occupation()
  local occupation = LoginManager.GetInstance().m_RoleOccupID
  return (occupation and occupation > 0) and occupation or 1
end

local function Turnable()
  CallHostFromLua.OnWardrobeSetPlayerRotate(PICK[1], PICK[2], PICK[3], PICK[4], PICK[5])
end

-- The backdrop is up (event 2007 for this panel): the copy stands in the UI view, on foot.
function P.OnBackdrop()
  P.riding = false
  CallHostFromLua.InitDardrobeScene(false)
  CallHostFromLua.CreateWardrobePlayerEntity(0, DRESS, WING, 0, 0, 0)
  CallHostFromLua.SetWardrobeCameraParam(STAND_VIEW, Occupation())
  Turnable()
end

function P.ToggleRide()
  P.riding = not P.riding
  CallHostFromLua.OnWardrobeMountChange(P.riding and MOUNT or 0, true)
  CallHostFromLua.SetWardrobeCameraParam(P.riding and RIDE_VIEW or STAND_VIEW, Occupation())
  Turnable()
end

function P.Show(normal)
  if normal then P.OnBackdrop() end
end
