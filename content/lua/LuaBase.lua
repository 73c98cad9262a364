-- The base script: per-frame events and the names every other script uses.
-- The host steps the three beats through Update, LateUpdate and FixedUpdate below.

Util = Framework.Util
LuaHelper = Framework.LuaHelper
AppConst = Framework.AppConst

local Event = {}
Event.__index = Event

-- An ordered list of listeners; listeners added or removed while the event fires take effect next time.
function Event.New(name)
  return setmetatable({ name = name, list = {}, firing = false, dirty = false }, Event)
end

function Event:Add(func, obj)
  assert(type(func) == "function", "Event:Add needs a function")
  self.list[#self.list + 1] = { func = func, obj = obj }
end

function Event:Remove(func, obj)
  for _, l in ipairs(self.list) do
    if l.func == func and l.obj == obj and not l.removed then
      l.removed = true
      self.dirty = true
      break
    end
  end
  if not self.firing then self:Compact() end
end

function Event:Compact()
  if not self.dirty then return end
  local kept = {}
  for _, l in ipairs(self.list) do
    if not l.removed then kept[#kept + 1] = l end
  end
  self.list, self.dirty = kept, false
end

function Event:Count()
  local n = 0
  for _, l in ipairs(self.list) do
    if not l.removed then n = n + 1 end
  end
  return n
end

function Event:Fire(...)
  self.firing = true
  local list = self.list
  for i = 1, #list do
    local l = list[i]
    if not l.removed then
      if l.obj ~= nil then l.func(l.obj, ...) else l.func(...) end
    end
  end
  self.firing = false
  self:Compact()
end

_G.Event = Event
UpdateBeat = Event.New("Update")
LateUpdateBeat = Event.New("LateUpdate")
FixedUpdateBeat = Event.New("FixedUpdate")

function Update(deltaTime, unscaledDeltaTime)
  UpdateBeat:Fire(deltaTime, unscaledDeltaTime)
end

function LateUpdate()
  LateUpdateBeat:Fire()
end

function FixedUpdate(fixedDeltaTime)
  FixedUpdateBeat:Fire(fixedDeltaTime)
end
