-- The bars over a playing cutscene, with a skip button where the cutscene allows one.
local P = Panel.Define("CinemaPanel")

function P.Start(id)
  P.skip = Panel.Find(P, UIKind.Button, "SkipBtn")
  Panel.OnClick(P, "SkipBtn", P.Skip)
end

function P.Show()
  if P.skip >= 0 then
    PanelManager.SetActive(P.id, P.skip, UIKind.Button, CallHostFromLua.EnableSkipCurCutscene())
  end
end

function P.Skip()
  if CallHostFromLua.EnableSkipCurCutscene() == 1 then CallHostFromLua.StopCurCutscene() end
end

-- The cover while a cutscene loads; its template says it all.
Panel.Define("CinemaLoadingPanel")
