-- The HUD's side buttons: the wardrobe, the war-soul screen, the wing screen, the motion-capture screen, the tutorial, the companion commands and
-- the re-dress command, the chat and bag buttons and the camera-lock switch at the top left, the task tracker's box and the experience line under
-- them, and the notice line of pick-ups and gains.
-- The tutorial has two steps: it darkens the screen but for the skill 1 button, then for skill 2; touching the lit
-- button ends each step.
local P = Panel.Define("MainInterfacePanel")
require "UI/RoleCardPanel"

local HUD_LAYER, GUIDE_CLICK = 0, 1
local SKILLS = "MainWindowPanel/skillbar_panel/root/skill_root/"
local steps = {
  { path = SKILLS .. "ak_root/item_skill_0/Button", tip = "点击技能一" },
  { path = SKILLS .. "ak_root/item_skill_1/Button", tip = "再点击技能二" },
}

function P.Start(id)
  Panel.OnClick(P, "WardrobeBtn", function() PanelManager.ShowPanel("WardrobePanel", 1) end)
  Panel.OnClick(P, "ZhanhunBtn", function() PanelManager.ShowPanel("ZhanhunPanel", 1) end)
  Panel.OnClick(P, "WingShowBtn", function() PanelManager.ShowPanel("WingShowPanel", 1) end)
  Panel.OnClick(P, "MocapBtn", function() PanelManager.ShowPanel("MocapPanel", 1) end)
  Panel.OnClick(P, "GuideBtn", P.StartTutorial)
  Panel.OnClick(P, "ChatBtn", function() PanelManager.ShowPanel("ChatPanel", 1) end)
  Panel.OnClick(P, "BagBtn", function() PanelManager.ShowPanel("BagPanel", 1) end)
  Panel.OnClick(P, "RideBtn", function() Companions.Command("ride") end)
  Panel.OnClick(P, "PetBtn", function() Companions.Command("pet") end)
  Panel.OnClick(P, "RiderBtn", function() Companions.Command("rider") end)
  Panel.OnClick(P, "WingBtn", function() Companions.Command("wing") end)
  Panel.OnClick(P, "FabaoBtn", function() Companions.Command("fabao") end)
  Panel.OnClick(P, "DressBtn", function() Companions.Command("dress") end)
  Panel.OnClick(P, "CardBtn", function() PanelManager.ShowPanel("RoleCardPanel", 1) end)
  Panel.OnClick(P, "TaskBox/TrackBtn", function() TaskTracker.Track() end)
  TaskTracker.stepText = nil
  TaskTracker.Refresh()
  P.expText = Panel.Find(P, UIKind.Text, "Exp/Text")
  P.notice = Panel.Find(P, UIKind.Object, "Notice")
  P.noticeText = Panel.Find(P, UIKind.Text, "Notice/content")
  PanelManager.SetTextValue(id, P.expText, Bag.ExpLine())
  if Bag.noticeLeft > 0 then Bag.Notice(Bag.lastNotice) end
  -- The camera switch: locked, the view keeps its angle band and the wheel steps the zoom ladder.
  P.cameraLock = Panel.Find(P, UIKind.Slider, "CameraLock")
  PanelManager.OnSwitchBtnValueChanged(id, P.cameraLock, function(value) SystemSettingManager.SetCameraLock(value >= 1) end)
  P.autoTip = Panel.Find(P, UIKind.Object, "AutoTip")
  P.autoTipText = Panel.Find(P, UIKind.Text, "AutoTip/Text")
  if P.arrivedIn then P.SceneArrived(P.arrivedIn) end
end

-- Why auto-fight came on by itself: a scene whose row starts it on arrival (can_auto_fight, a hang-up area) says so
-- under the buttons for a few seconds, naming the scene and the way out, whenever it has started it.
local SCENE_SHEET, AUTO_TIP_SECONDS = 800, 8
local SCENE_ROW, SCENE_CLIENT = { [2] = "client", [12] = "autoFight" }, { [1] = "name" }
P.tipLeft = 0

function P.SceneArrived(sceneId)
  P.arrivedIn = sceneId
  if P.id < 0 or not P.autoTip then return end
  local configs = Tovrin.Common.GameConfigManager.GetInstance()
  local row = Proto.Read(configs:GetISheetData(SCENE_SHEET, tonumber(sceneId) or 0) or "", SCENE_ROW)
  local started = row.autoFight == 1 and CallHostFromLua.IsAutoFight()
  if started then
    local name = Proto.Read(row.client or "", SCENE_CLIENT).name or ""
    PanelManager.SetTextValue(P.id, P.autoTipText, name .. "是挂机区域：进入即自动战斗，点「自动」可停下")
  end
  P.tipLeft = started and AUTO_TIP_SECONDS or 0
  PanelManager.SetActive(P.id, P.autoTip, UIKind.Object, started and 1 or 0)
end

UpdateBeat:Add(function(dt)
  if P.tipLeft <= 0 then return end
  P.tipLeft = P.tipLeft - dt
  if P.tipLeft <= 0 and P.id >= 0 then PanelManager.SetActive(P.id, P.autoTip, UIKind.Object, 0) end
end)

-- The scene is loaded (client event 37, with its id): auto-fight has had its say by then.
local CE_SCENE_LOAD_FINISHED = 37
local keptPush = CallMethodFromHost.PushClientEvent
function CallMethodFromHost.PushClientEvent(id, ...)
  if keptPush then keptPush(id, ...) end
  if id == CE_SCENE_LOAD_FINISHED then P.SceneArrived(select(3, ...)) end
end

Tutorial = { step = 0 }

-- The guide's mask is on the guide panel: the first step waits for the panel to be up.
function P.StartTutorial()
  Tutorial.step = 0
  Tutorial.wanted = true
  if GuidePanel.shown then
    Tutorial.Begin()
  else
    PanelManager.ShowPanel("GuidePanel", 1)
  end
end

function Tutorial.Begin()
  if Tutorial.wanted then
    Tutorial.wanted = false
    Tutorial.Next()
  end
end

function Tutorial.Next()
  Tutorial.step = Tutorial.step + 1
  local step = steps[Tutorial.step]
  if not step then
    PanelManager.CloseGuide()
    PanelManager.ShowPanel("GuidePanel", 0)
    Tutorial.step = 0
    return
  end
  GuidePanel.SetTip(step.tip)
  PanelManager.ShowGuide(step.path, HUD_LAYER, false, false, GUIDE_CLICK)
end

-- The guide panel's tip line.
GuidePanel = Panel.Define("GuidePanel")
function GuidePanel.Start(id)
  GuidePanel.tip = Panel.Find(GuidePanel, UIKind.Text, "root/Tip")
  if GuidePanel.pending then GuidePanel.SetTip(GuidePanel.pending) end
end
function GuidePanel.Show(normal)
  Tutorial.Begin()
end
function GuidePanel.SetTip(text)
  GuidePanel.pending = text
  if GuidePanel.tip and GuidePanel.id >= 0 then PanelManager.SetTextValue(GuidePanel.id, GuidePanel.tip, text) end
end

-- The player touched the lit button: the next step.
local keptClick = CallMethodFromHost.OnClickGuide
function CallMethodFromHost.OnClickGuide(...)
  if keptClick then keptClick(...) end
  if Tutorial.step > 0 then Tutorial.Next() end
end
