-- What every demo panel shares: the widget kinds, finding widgets by path, a table per panel with the four
-- lifecycle calls, and reading the protobuf records the host hands over.
UIKind = { Image = 1, Text = 2, Button = 3, Toggle = 5, Slider = 6, InputField = 9, WarpList = 12, Object = 13, Rect = 15, TabGroup = 16,
  AtlasIcon = 17, RichText = 19, DynamicList = 21, NewSlider = 25, Gradient = 27 }

Panel = {}

-- The table the host calls for a panel (its global of the panel's name), with lifecycle calls that keep
-- the panel id and whether the panel is shown; a panel adds Start, Show and Close of its own.
function Panel.Define(name)
  local t = _G[name] or {}
  _G[name] = t
  t.name = name
  t.id = t.id or -1
  function t.OnStart(id)
    t.id = id
    if t.Start then t.Start(id) end
  end
  function t.OnShow(normal)
    t.shown = true
    if t.Show then t.Show(normal) end
  end
  function t.OnClose(normal)
    t.shown = false
    if t.Close then t.Close(normal) end
  end
  function t.OnRemove()
    t.id = -1
    t.shown = false
  end
  function t.AddBackspaceParams() end
  function t.OnClick() end
  return t
end

-- A widget's control id under the panel, or an error naming the path the template lacks.
function Panel.Find(t, kind, path)
  local id = PanelManager.GetPanelComponent(t.id, kind, path)
  if id < 0 then Util.LogError(t.name .. ": no widget " .. path) end
  return id
end

function Panel.OnClick(t, path, fn)
  PanelManager.ButtonAddClick(t.id, Panel.Find(t, UIKind.Button, path), fn)
end

-- The panels the client opens that the demo draws nothing on.
for _, name in ipairs({ "ScreenFxPanel", "ScreenEffectPanel", "BubblePanel", "OperationActivityPanel" }) do
  Panel.Define(name)
end

-- The power-saving shade: its template draws it, and the touch that ends it is the host's to hear.
Panel.Define("PowerSavingPanel")

-- Protobuf fields of a record's bytes, in order: { field, value } with numbers for varints and strings for
-- length-delimited values (text and nested records).
Proto = {}

local function varint(s, i)
  local value, scale = 0, 1
  while i <= #s do
    local b = s:byte(i)
    i = i + 1
    value = value + (b % 128) * scale
    scale = scale * 128
    if b < 128 then return value, i end
  end
  return nil, i
end

function Proto.Fields(s)
  local fields, i = {}, 1
  s = s or ""
  while i <= #s do
    local key
    key, i = varint(s, i)
    if key == nil then break end
    local field, wire = math.floor(key / 8), key % 8
    local value
    if wire == 0 then
      value, i = varint(s, i)
    elseif wire == 2 then
      local n
      n, i = varint(s, i)
      if n == nil then break end
      value = s:sub(i, i + n - 1)
      i = i + n
    elseif wire == 1 then
      i = i + 8
    elseif wire == 5 then
      i = i + 4
    else
      break
    end
    fields[#fields + 1] = { field, value }
  end
  return fields
end

-- A number's varint bytes, as a record's field value or key is written.
function Proto.Varint(n)
  local bytes = {}
  repeat
    local b = n % 128
    n = math.floor(n / 128)
    bytes[#bytes + 1] = string.char(n > 0 and b + 128 or b)
  until n == 0
  return table.concat(bytes)
end

-- A record as a table by field name; fields listed in `lists` collect every value.
function Proto.Read(s, names, lists)
  local record = {}
  for _, name in pairs(lists or {}) do record[name] = {} end
  for _, f in ipairs(Proto.Fields(s)) do
    local name = names[f[1]]
    if name then
      if record[name] and type(record[name]) == "table" then
        table.insert(record[name], f[2])
      else
        record[name] = f[2]
      end
    end
  end
  return record
end

-- A field of a record being written: a number (varint) or bytes (text or a nested record).
function Proto.Number(field, n)
  return Proto.Varint(field * 8) .. Proto.Varint(n)
end

function Proto.Bytes(field, s)
  return Proto.Varint(field * 8 + 2) .. Proto.Varint(#s) .. s
end

