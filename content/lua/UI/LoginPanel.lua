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
  P.noticeHeading = Panel.Find(P, UIKind.Text, "Notice/Heading")
  P.noticeBody = Panel.Find(P, UIKind.Text, "Notice/Body")
  LoginManager.GetInstance():NoticeRequest()
end

-- The notice board beside the login frame: the host fetches it (the server's or the channel's address, else the
-- packaged copy) and says when it has loaded; each notice shows its section and title, then its paragraphs.
local CE_NOTICE_LOAD_SUCCESS = 2010
local SECTION = { [2] = "name", [3] = "titles" }
local TITLE = { [2] = "name", [3] = "content" }
local CONTENT = { [1] = "items" }
local ITEM = { [1] = "title", [2] = "text" }

function P.ShowNotices(bytes)
  if P.id < 0 or not P.noticeBody then return end
  local heading, lines = nil, {}
  for _, f in ipairs(Proto.Fields(bytes)) do
    if f[1] == 1 then
      local section = Proto.Read(f[2], SECTION, { "titles" })
      for _, raw in ipairs(section.titles) do
        local title = Proto.Read(raw, TITLE)
        local head = "【" .. (section.name or "") .. "】" .. (title.name or "")
        if heading then
          lines[#lines + 1] = ""
          lines[#lines + 1] = head
        end
        heading = heading or head
        for _, item in ipairs(Proto.Read(title.content or "", CONTENT, { "items" }).items) do
          local paragraph = Proto.Read(item, ITEM)
          lines[#lines + 1] = (paragraph.title or "") .. "：" .. (paragraph.text or "")
        end
      end
    end
  end
  PanelManager.SetTextValue(P.id, P.noticeHeading, heading or "")
  PanelManager.SetTextValue(P.id, P.noticeBody, table.concat(lines, "\n"))
end

local keptPush = CallMethodFromHost.PushClientEvent
function CallMethodFromHost.PushClientEvent(id, ...)
  if keptPush then keptPush(id, ...) end
  if id == CE_NOTICE_LOAD_SUCCESS then LoginManager.GetInstance():StartLoadNoticeConf(P.ShowNotices) end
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
