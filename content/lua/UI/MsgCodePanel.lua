-- The message box: shows the text of a numbered message (or any text) until the player confirms it.
local P = Panel.Define("MsgCodePanel")

local texts = {
  [80000] = "登录服务器连接超时", [80001] = "连接登录服务器失败", [80002] = "登录失败",
  [80003] = "账号只能包含字母、数字和下划线", [80004] = "请输入账号", [80005] = "登录服务器没有应答",
  [80006] = "角色名已被使用", [80007] = "角色名不合适", [80008] = "创建角色超时",
  [80009] = "进入游戏失败", [80010] = "进入游戏超时", [80011] = "连接场景服务器超时",
  [80012] = "场景服务器没有应答", [80013] = "进入场景失败", [80014] = "连接场景服务器失败",
  [80015] = "与服务器断开了连接", [80016] = "账号在别处登录", [80017] = "角色名不能为空",
  [80018] = "场景不存在", [80022] = "请先选择一个角色", [80023] = "多次进入失败，请重新登录",
  [80024] = "与服务器断开了连接，正在重新连接（第 %d 次，共 %d 次）", [80025] = "已重新连接服务器",
  [80026] = "无法重新连接服务器，请重新登录",
  -- The login server's refusals.
  [1001] = "账号不存在", [1002] = "密码错误", [1003] = "角色名不合适", [1004] = "角色不存在，请重新登录",
  [1005] = "尚未登录", [1006] = "角色已标记删除",
  -- The fight: the server's refusals of a cast, then the client's own.
  [3001] = "没有这个技能", [3002] = "技能冷却中", [3003] = "目标太远", [3004] = "目标无效",
  [3005] = "你已经倒下了", [3006] = "物品已被拾取",
  [50022] = "附近没有可选的目标", [50099] = "当前状态不能使用技能", [50909] = "正在进行特殊动作，不能使用技能",
  [53006] = "正在反击",
}

function P.Start(id)
  P.box = Panel.Find(P, UIKind.Object, "Box")
  P.text = Panel.Find(P, UIKind.Text, "Box/Message")
  Panel.OnClick(P, "Box/OkBtn", P.Hide)
  PanelManager.SetActive(id, P.box, UIKind.Object, 0)
  if P.pending then P.Show(P.pending) end
end

function P.Show(text)
  -- The panel's own show hands a boolean (shown as usual or not): that shows no new message.
  if type(text) ~= "string" then return end
  P.last = text
  P.onOk = nil
  if P.id < 0 then
    P.pending = text
    return
  end
  P.pending = nil
  PanelManager.SetTextValue(P.id, P.text, text)
  PanelManager.SetActive(P.id, P.box, UIKind.Object, 1)
end

-- A text with placeholders takes the code's arguments; arguments that do not fit leave the text as it is.
function P.ShowCode(code, ...)
  local text = texts[code]
  if text and select("#", ...) > 0 then
    local ok, filled = pcall(string.format, text, ...)
    if ok then text = filled end
  end
  P.Show(text or ("消息 " .. tostring(code)))
  return true
end

-- The message shown with what its OK does once the player confirms it.
function P.ShowCodeThen(code, onOk)
  P.ShowCode(code)
  P.onOk = onOk
end

function P.Hide()
  local onOk = P.onOk
  P.onOk = nil
  PanelManager.SetActive(P.id, P.box, UIKind.Object, 0)
  if onOk then onOk() end
end
