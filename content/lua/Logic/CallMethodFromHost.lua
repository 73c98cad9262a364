-- Calls the host makes into the scripts outside the Game table.
CallMethodFromHost = CallMethodFromHost or {}

local function record(name, ...)
  if Game and Game.Record then Game.Record(name, ...) end
end

function CallMethodFromHost.IsJ8User(flag)
  record("IsJ8User", flag)
  CallMethodFromHost.accountMode = flag
end

function CallMethodFromHost.OnMiniClientInit(isMini)
  record("OnMiniClientInit", isMini)
end

function CallMethodFromHost.OnQuitGame()
  record("OnQuitGame")
end

function CallMethodFromHost.PushClientEvent(...)
  record("PushClientEvent", ...)
end

-- No message texts in the demo content: nothing is shown, so the answer is false.
function CallMethodFromHost.ParseMsgCode(code)
  record("ParseMsgCode", code)
  return false
end

function CallMethodFromHost.LostConnectionPrompt(checkUpdate)
  record("LostConnectionPrompt", checkUpdate)
end

function CallMethodFromHost.SetSDKLoginState(state)
  record("SetSDKLoginState", state)
end

return CallMethodFromHost
