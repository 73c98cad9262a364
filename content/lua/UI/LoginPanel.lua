-- The login panel: account, password, remember-me, the chosen server, the login button and the opening film.
-- The password is handed to the login manager and cleared from the field; only the account is remembered.
local P = Panel.Define("LoginPanel")
-- The remember-me choice outlives the run, as the account it remembers does.
local REMEMBER_KEY = "LoginRememberAccount"

function P.Start(id)
  P.account = Panel.Find(P, UIKind.InputField, "Frame/Account")
  P.password = Panel.Find(P, UIKind.InputField, "Frame/Password")
  P.rememberToggle = Panel.Find(P, UIKind.Toggle, "Frame/Remember")
  P.serverText = Panel.Find(P, UIKind.Text, "Frame/ServerBtn/Text")
  P.remember = PlayerPrefsManager.ReadLocalDatabase(REMEMBER_KEY, true)
  PanelManager.OnChangeValue(id, P.rememberToggle, UIKind.Toggle, function(on)
    P.remember = on
    PlayerPrefsManager.SaveLocalDatabase(REMEMBER_KEY, on)
  end)
  Panel.OnClick(P, "Frame/ServerBtn", function() PanelManager.ShowPanel("ServerListPanel", 1) end)
  Panel.OnClick(P, "Frame/LoginBtn", P.Login)
  -- The opening film, full screen with the skip panel (a click shows the tip, a second click skips).
  Panel.OnClick(P, "FilmBtn", function() CallHostFromLua.PlayVideo("demo_cg", true) end)
  -- The designers' tuning overlay of the title's drifting art, opened and closed by its corner button.
  P.gyroTuning = Panel.Find(P, UIKind.Object, "GyroTuning")
  P.gyroTuningOn = false
  Panel.OnClick(P, "GyroBtn", function()
    P.gyroTuningOn = not P.gyroTuningOn
    PanelManager.SetActive(P.id, P.gyroTuning, UIKind.Object, P.gyroTuningOn and 1 or 0)
  end)
  ServerListPanel.Load()
end

function P.Show()
  PanelManager.SetToggleisOn(P.id, P.rememberToggle, P.remember)
  -- The account of this run's login, else the one the last run logged in with; until then the login manager
  -- names its placeholder account and the field stays empty with its hint.
  local known = LoginManager.GetInstance().userAccount
  if known == "UnKnownUserAccount" then known = PlayerPrefsManager.ReadLocalDatabase("USER", "") end
  if P.remember and known and known ~= "" and PanelManager.GetInputFieldValue(P.id, P.account) == "" then
    PanelManager.SetInputFieldValue(P.id, P.account, known)
  end
  P.Refresh()
end

-- The server line shows the server the player picked, else the recommended one.
function P.Refresh()
  if P.id < 0 then return end
  local server = ServerListPanel.Selected()
  PanelManager.SetTextValue(P.id, P.serverText, server and (server.name .. "  [换服]") or "没有可用的服务器")
end

function P.Login()
  local account = PanelManager.GetInputFieldValue(P.id, P.account)
  local password = PanelManager.GetInputFieldValue(P.id, P.password)
  local server = ServerListPanel.Selected()
  local address = server and server.login or ""
  local host, port = address:match("^(.*):(%d+)$")
  local login = LoginManager.GetInstance()
  if server then login:SelectServer(server.id, server.name) end
  P.lastAccount = account
  PanelManager.SetInputFieldValue(P.id, P.password, "")
  login:LoginEntrance(account, password, host or "127.0.0.1", port or "7101")
  if not P.remember then PanelManager.SetInputFieldValue(P.id, P.account, "") end
end

-- The command line's demo account fills the same fields and presses the same button.
function P.FillAndLogin(account, password)
  PanelManager.SetInputFieldValue(P.id, P.account, account)
  PanelManager.SetInputFieldValue(P.id, P.password, password)
  P.Login()
end
