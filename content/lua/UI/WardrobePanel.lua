-- The wardrobe: a copy of the player in its own look on the wardrobe backdrop, turned by dragging across it.
local P = Panel.Define("WardrobePanel")

-- The model kinds of the backdrop (the user's copy is 0).
local MODEL_USER = 0

function P.Start(id)
  Panel.OnClick(P, "TitleBar/CloseBtn", function() PanelManager.ShowPanel(P.name, 0) end)
end

-- The backdrop is up (event 2007 for this panel): show the player on it.
function P.OnBackdrop()
  PanelManager.Show3DModel(MODEL_USER, 0, 0)
end

function P.Show(normal)
  if normal then P.OnBackdrop() end
end
