-- The motion-capture screen: the recorded video plays on the left, and the player beside it does what the video
-- shows, from the clip the video service made of it (downloaded once into the "dongbu" folder, then kept).
local P = Panel.Define("MocapPanel")

-- The demo's recording on the store, the packaged film standing in for its video, and the looping machine that
-- plays a recording on a backdrop model.
P.recording = "mocap_demo"
P.video = "demo_cg"
P.storeUrl = Framework.AppConst.WebUrl .. "dongbu/clip/"
local RECORDING_MACHINE, DRESS = 70002, 101
local VIDEO = 31

function P.Start(id)
  Panel.OnClick(P, "TitleBar/CloseBtn", function() PanelManager.ShowPanel(P.name, 0) end)
  P.videoWidget = Panel.Find(P, VIDEO, "Video")
  PanelManager.SetCountDownTime(id, P.videoWidget, 0)
end

local function Occupation()
  local occupation = LoginManager.GetInstance().m_RoleOccupID
  return (occupation and occupation > 0) and occupation or 1
end

-- The backdrop is up (event 2007 for this panel, each time the screen opens): the player stands in it and takes up
-- the recording once it is here.
function P.OnBackdrop()
  local occupation = Occupation()
  PanelManager.ShowPlayerModel(0, DRESS, occupation <= 2 and 1001 or 2001, occupation, true, occupation)
  if P.fetching then return end
  P.fetching = true
  CallHostFromLua.CheckDongbuAnimExit(P.recording, P.storeUrl .. P.recording .. ".anim", function(code, file)
    P.fetching = false
    if code ~= 0 then
      Util.LogWarning("MocapPanel: the recording " .. tostring(file) .. " did not arrive (" .. tostring(code) .. ")")
      return
    end
    if P.shown then PanelManager.ShowInstanceDongbuAnim(RECORDING_MACHINE, file) end
  end)
end

function P.Show(normal)
  PanelManager.SetLoop(P.id, P.videoWidget, true)
  PanelManager.PlayWithUrl(P.id, P.videoWidget, P.video, false, nil)
end
