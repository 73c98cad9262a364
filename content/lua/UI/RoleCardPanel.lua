-- The player's role card: name, level and portrait. The portrait is picked from the album or taken with the camera;
-- once the store has it,
-- the fresh photo goes into the cache under a new portrait id and the card shows it.
local P = Panel.Define("RoleCardPanel")
local C = CallMethodFromHost

local CUSTOM_RAW_IMAGE = 32
-- The player's record (PBEntityData) holds its role (15: PBRoleMainData).
local ENTITY, ROLE = { [15] = "role" }, { [1] = "id", [3] = "name", [6] = "level", [10] = "portrait" }

P.role = P.role or {}

function P.Start(id)
  P.nameText = Panel.Find(P, UIKind.Text, "Card/Name")
  P.level = Panel.Find(P, UIKind.Text, "Card/Level")
  P.note = Panel.Find(P, UIKind.Text, "Card/Note")
  P.portrait = PanelManager.GetPanelComponent(id, CUSTOM_RAW_IMAGE, "Card/PortraitFrame/Portrait")
  Panel.OnClick(P, "Card/PickBtn", P.Pick)
  Panel.OnClick(P, "Card/PhotoBtn", P.TakePhoto)
  Panel.OnClick(P, "Card/CloseBtn", function() PanelManager.ShowPanel(P.name, 0) end)
end

function P.Show()
  P.Refresh()
end

function P.Refresh()
  if P.id < 0 or not P.shown then return end
  local role = P.role
  PanelManager.SetTextValue(P.id, P.nameText, role.name or "")
  PanelManager.SetTextValue(P.id, P.level, (role.level or 0) .. "级")
  PanelManager.SetTextValue(P.id, P.note, P.status or "")
  if role.id and role.portrait and role.portrait ~= "" then
    PanelManager.SetCustomHead(P.id, P.portrait, role.id, role.portrait)
  end
end

-- How long the card waits for the store's answer: a pick the album could not serve, or an upload that failed, is
-- never answered, and the card must not say "uploading" for good.
local UPLOAD_WAIT = 15

local function Ask(from, call)
  P.status = "上传中…"
  P.waiting = UPLOAD_WAIT
  P.from = from
  P.Refresh()
  call()
end

function P.Pick() Ask("album", CallHostFromLua.CustomHeadPickFromAlbum) end

function P.TakePhoto() Ask("camera", CallHostFromLua.CustomHeadTakePhoto) end

UpdateBeat:Add(function(dt)
  if not P.waiting then return end
  P.waiting = P.waiting - dt
  if P.waiting <= 0 then
    P.waiting = nil
    P.status = "头像未能上传"
    P.Refresh()
  end
end)

-- The channel's refusal of the pick ends the wait at once, saying what went wrong.
local NOTHING_PICKED, PHOTO_NOT_KEPT, PICK_CANCELLED = 1, 3, 4
local REFUSED = {
  [NOTHING_PICKED] = { album = "相册里没有可用的图片，头像未更换", camera = "没有可用的摄像头，头像未更换" },
  [PHOTO_NOT_KEPT] = { album = "头像未能保存，请重试", camera = "头像未能保存，请重试" },
  [PICK_CANCELLED] = { album = "未选择图片，头像未更换", camera = "未拍照，头像未更换" },
}
local keptError = C.OnSDKError
function C.OnSDKError(code, message)
  keptError(code, message)
  if not P.waiting or not REFUSED[code] then return end
  P.waiting = nil
  P.status = REFUSED[code][P.from or "album"]
  P.Refresh()
end

-- The player came into the world: its role is the card's.
local keptCreate = C.CreateUserEntity
function C.CreateUserEntity(bytes, ...)
  keptCreate(bytes, ...)
  local entity = Proto.Read(bytes or "", ENTITY)
  local role = Proto.Read(entity.role or "", ROLE)
  P.role = { id = role.id, name = role.name, level = role.level, portrait = role.portrait }
  P.Refresh()
end

-- The store holds the new portrait: it goes into the cache under a fresh id, which the card then shows.
local uploads = 0
function C.OnCustomHeadUploaded()
  if not P.role.id then return end
  uploads = uploads + 1
  local portrait = os.time() .. "_" .. uploads
  CallHostFromLua.CopyUserCustomHead(P.role.id, portrait)
  P.role.portrait = portrait
  P.waiting = nil
  P.status = "头像已上传"
  P.Refresh()
end
