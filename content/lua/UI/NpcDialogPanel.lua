-- An NPC's dialog: the speaker in close-up on the dialog stage, its name and its line, until the player goes on.
local P = Panel.Define("NpcDialogPanel")

-- What each NPC says, by creature sheet id.
P.lines = {
  [1] = { name = "城主", text = "青岚城的大门永远为勇士敞开。" },
  [3] = { name = "斥候", text = "你来得正好！风吟原的野狼越来越多了。先去瞭望点点燃信号烟，再替我采些风铃草来。" },
}

function P.Start(id)
  P.stage = Panel.Find(P, UIKind.Object, "Stage")
  P.nameText = Panel.Find(P, UIKind.Text, "Box/Name")
  P.lineText = Panel.Find(P, UIKind.Text, "Box/Line")
  Panel.OnClick(P, "Box/NextBtn", P.Next)
  if P.npc then P.Fill() end
end

-- Opens the dialog of an NPC (with a line of its own, else the NPC's); onDone runs once the player has read it.
function P.Open(npcId, onDone, line)
  P.npc, P.onDone, P.line = npcId, onDone, line
  PanelManager.ShowPanel(P.name, 1)
  if P.id >= 0 then P.Fill() end
end

function P.Fill()
  local line = P.line or P.lines[P.npc] or { name = "", text = "……" }
  PanelManager.SetTextValue(P.id, P.nameText, line.name)
  PanelManager.SetTextValue(P.id, P.lineText, line.text)
  PanelManager.SetActive(P.id, P.stage, UIKind.Object, 1)
  PanelManager.SetNpcDialogCamera(P.id, P.stage, P.npc)
end

function P.Show(normal)
  if normal and P.npc and P.id >= 0 then P.Fill() end
end

-- The stage goes with the panel, however it closes: the world camera draws again.
function P.Close()
  if P.id < 0 then return end
  PanelManager.SetDialogCameraActive(P.id, P.stage, false)
  PanelManager.SetActive(P.id, P.stage, UIKind.Object, 0)
end

function P.Next()
  local done = P.onDone
  P.npc, P.onDone, P.line = nil, nil, nil
  PanelManager.ShowPanel(P.name, 0)
  if done then done() end
end
