-- The HUD's buttons beside the main window: the chat button opens the chat panel.
local P = Panel.Define("MainInterfacePanel")

function P.Start()
  Panel.OnClick(P, "ChatBtn", function() PanelManager.ShowPanel("ChatPanel", 1) end)
end

return P
