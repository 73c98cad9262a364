-- The war-soul screen: the stage's figure on its backdrop and the ten pins of the stage, three of them lit; the
-- upgrade button lights the next pin with its upgrade glow. A lit pin burns for as long as it stays lit.
local P = Panel.Define("ZhanhunPanel")

local FIGURE, PIN_LIT, PIN_UP = 1, "fx_pin_glow", "fx_hit_spark"
P.stars = 3

function P.Start(id)
  Panel.OnClick(P, "TitleBar/CloseBtn", function() PanelManager.ShowPanel(P.name, 0) end)
  Panel.OnClick(P, "UpgradeBtn", P.Upgrade)
end

function P.OnBackdrop()
  CallHostFromLua.CreateZhanhunNpc(FIGURE, 0)
  CallHostFromLua.ShowPinEffect(P.stars, PIN_LIT)
end

function P.Upgrade()
  if P.stars >= 10 then
    P.stars = 1
    CallHostFromLua.ZhanhunUpgrade(PIN_UP, FIGURE, 0, PIN_LIT, PIN_UP)
    return
  end
  P.stars = P.stars + 1
  CallHostFromLua.ZhanhunPinUpgrade(P.stars, PIN_UP, PIN_LIT)
end
