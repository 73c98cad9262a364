-- The chat panel: lines whose player names and items are links (a click opens the name's or the item's card) and
-- whose emotes are inline sprites, an outlined gradient title, a bag of icons packed into a run-time atlas, a
-- greyed buy button beside a plain sell button and an amount picker whose buttons step on a tap and count while held.
local P = Panel.Define("ChatPanel")
local C = CallMethodFromHost

P.lines = {
  "<color=#ffd24a>[世界]</color> <a href=card_Tharian>Tharian</a>: 出售 <a href=item_1001>[月刃 Moonblade]</a> <quad name=smile size=30 width=1/>",
  "<a href=card_Lysa>Lysa</a>: 多少钱? how much? <quad name=heart size=30 width=1/><quad name=smile size=30 width=1/>",
  "<color=#9ad0ff>[队伍]</color> <a href=card_Oren>Oren</a>: 城门见 meet at the gate <quad name=star size=30 width=1/>",
}

-- What a link's card shows: a player's name and line, or an item's name and kind.
P.cards = {
  card_Tharian = { "Tharian", "Lv 42 战士 Warrior" },
  card_Lysa = { "Lysa", "Lv 38 法师 Mage" },
  card_Oren = { "Oren", "Lv 40 弓手 Archer" },
  item_1001 = { "月刃 Moonblade", "武器 Weapon · Lv 40" },
}

P.icons = { "sword", "shield", "potion", "ring", "scroll", "gem", "boots", "helm" }
P.MAX_AMOUNT = 99

function P.Start(id)
  PanelManager.SetTextGradient(id, Panel.Find(P, UIKind.Gradient, "Frame/Title"), "#FFEC78", "#FF6E28")
  for i, line in ipairs(P.lines) do
    PanelManager.SetRichTextValue(id, Panel.Find(P, UIKind.RichText, "Frame/Lines/Line" .. (i - 1)), line)
  end
  P.card = Panel.Find(P, UIKind.Object, "Frame/Card")
  P.cardName = Panel.Find(P, UIKind.Text, "Frame/Card/Name")
  P.cardInfo = Panel.Find(P, UIKind.Text, "Frame/Card/Info")
  Panel.OnClick(P, "Frame/Card", function() PanelManager.SetActive(id, P.card, UIKind.Object, 0) end)
  Panel.OnClick(P, "Frame/CloseBtn", function() PanelManager.ShowPanel("ChatPanel", 0) end)
  for i, icon in ipairs(P.icons) do
    PanelManager.SetImageIcon(id, Panel.Find(P, UIKind.AtlasIcon, "Frame/Icons/Icon" .. (i - 1)), "icon_" .. icon)
  end
  -- Buying is closed in the demo: the button shows it greyed and takes no clicks.
  PanelManager.SetButtonGray(id, Panel.Find(P, UIKind.Button, "Frame/BuyBtn"), true)
  Panel.OnClick(P, "Frame/SellBtn", function() Util.Log("ChatPanel: sell " .. P.amount) end)
  P.amountText = Panel.Find(P, UIKind.Text, "Frame/Amount")
  P.Stepper("Frame/Minus", -1)
  P.Stepper("Frame/Plus", 1)
  P.SetAmount(1)
end

-- An amount button: a tap steps once; held past the hold button's delay it steps at once and then every
-- REPEAT_EVERY seconds until let go (the click that ends a hold adds nothing more).
P.REPEAT_EVERY = 0.08
function P.Stepper(path, step)
  local obj = Panel.Find(P, UIKind.Object, path)
  PanelManager.SetOnPressEventListener(P.id, obj, function()
    P.pressFired = true
    P.SetAmount(P.amount + step)
    P.repeating = { step = step, wait = P.REPEAT_EVERY }
  end)
  PanelManager.SetOnReleaseEventListener(P.id, obj, function()
    P.repeating = nil
    P.releasedAt = Game.time
  end)
  Panel.OnClick(P, path, function()
    local endsHold = P.pressFired and (P.repeating or Game.time - (P.releasedAt or -1) < 0.05)
    P.pressFired = false
    if not endsHold then P.SetAmount(P.amount + step) end
  end)
end

UpdateBeat:Add(function(dt)
  local r = P.repeating
  if not r then return end
  r.wait = r.wait - dt
  while r.wait <= 0 and P.repeating do
    P.SetAmount(P.amount + r.step)
    r.wait = r.wait + P.REPEAT_EVERY
  end
end)

function P.Close() P.repeating = nil end

function P.SetAmount(n)
  P.amount = math.max(1, math.min(P.MAX_AMOUNT, n))
  PanelManager.SetTextValue(P.id, P.amountText, tostring(P.amount))
end

-- A link of a shown line: its card opens with what it names.
function P.OnLink(href)
  local card = P.cards[href]
  if not card or P.id < 0 or not P.shown then return end
  P.opened = href
  PanelManager.SetTextValue(P.id, P.cardName, card[1])
  PanelManager.SetTextValue(P.id, P.cardInfo, card[2])
  PanelManager.SetActive(P.id, P.card, UIKind.Object, 1)
end

local keptClick = C.OnClickTextEvent
function C.OnClickTextEvent(href, ...)
  if keptClick then keptClick(href, ...) end
  P.OnLink(href)
end

return P
