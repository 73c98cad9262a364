-- The HUD's task tracker: it shows the demo task's step as the server reports it and, once the player asks it to
-- track, runs each step by the player's automation (the entity facade's task actions): the talk with the scout
-- across the portal, the signal smoke lit at the watch point (the walk there ends in the task item's use), the herb
-- gathered and handed in to the scout, the omen's cutscene at the ridge, the report to the scout, the wolves, the
-- dungeon's gate, the leave, and the walk home. A scene that comes in (a portal, the dungeon, an auto-fight ground that
-- stopped the walk) takes the step up again.
TaskTracker = TaskTracker or {}
local T = TaskTracker

local MSGID_TASK_LIST_REQUEST, MSGID_TASK_LIST_RESPONSE = 655505, 655506
local MSGID_TASK_CHANGE_LIST_NOTIFY, MSGID_TASK_CLICK_NPC_REPORT = 655440, 655523
local MSGID_TASK_HAND_IN_ITEM_REQUEST, MSGID_TASK_HAND_IN_ITEM_RESPONSE = 655377, 655378
local MSGID_DUNGEON_LEAVE_REQUEST = 3211345
local CE_SCENE_ENTER_READY = 2014
local CITY, FIELD, DUNGEON = 1001, 1002, 1003
local SCOUT, WOLF, TALK_FUNC = 3, 101, 1
local SIGNAL, CE_TASK_USE_ITEM = 7, 102
local HERB, HERB_ITEM, OMEN_CINEMA, TASK_ID, CAN_COMMIT = 4, 8, 1, 1, 1
local LAST = 10

local LIST = { [1] = "task_list" }
local RESPONSE = { [1] = "task_list_id", [2] = "task_list" }
local TASK = { [1] = "task_id", [2] = "task_progress", [3] = "task_status" }
local PROGRESS = { [1] = "cond", [2] = "cur_num", [3] = "max_num" }
local ENTITY = { [1] = "entity_id", [3] = "sheet_id" }

-- The entities of the scene the player is in, by creature sheet id: the server counts a talk by the NPC's entity.
T.bySheet = T.bySheet or {}

-- The steps by the server's condition number: what the tracker shows and how the automation runs it.
T.steps = {
  [1] = { text = "前往风吟原，与斥候交谈",
          run = function() EntityManagerToLua.ExecuteTaskNpcTalkAction(FIELD, SCOUT, TALK_FUNC, true) end },
  -- The point's height is given as 1: the action takes a zero coordinate for no point at all.
  [2] = { text = "在瞭望点点燃信号烟",
          run = function() EntityManagerToLua.ExecuteTaskUseItemAction(FIELD, 10, 1, 62, SIGNAL, true) end },
  [3] = { text = "采集风铃草",
          run = function() EntityManagerToLua.ExecuteGatherAction(FIELD, HERB, true) end },
  -- The walk to the scout ends in nothing of its own: the tracker hands the herb in once it has stopped there.
  [4] = { text = "把风铃草交给斥候",
          run = function()
            T.handIn = true
            EntityManagerToLua.ExecuteTaskCommitItemAction(FIELD, SCOUT, CAN_COMMIT, TASK_ID, true)
          end },
  [5] = { text = "在山脊观看预兆",
          run = function() EntityManagerToLua.ExecuteTaskStory2Action(FIELD, 12, 1, 66, OMEN_CINEMA, true) end },
  [6] = { text = "向斥候回报",
          run = function() EntityManagerToLua.ExecuteTaskDialogAction(FIELD, SCOUT, TASK_ID, true) end },
  [7] = { text = "消灭野狼",
          run = function() EntityManagerToLua.ExecuteTaskAttackAction(FIELD, WOLF, true, true) end },
  [8] = { text = "进入幽石庭",
          run = function() EntityManagerToLua.ExecuteTaskDungeonAction(FIELD, -14, 0, 70, DUNGEON, 0, true) end },
  [9] = { text = "离开幽石庭",
          run = function() T.Send(MSGID_DUNGEON_LEAVE_REQUEST, "") end },
  [10] = { text = "回到青岚城广场",
          run = function() EntityManagerToLua.ExecuteTaskMoveAction(CITY, 0, 0, -26, true) end },
  [11] = { text = "任务完成" },
}

T.cond, T.cur, T.max, T.tracking = T.cond or 0, T.cur or 0, T.max or 0, T.tracking or false

function T.Send(id, bytes)
  Framework.LuaHelper.GetNetManager():Send(id, bytes)
end

-- The line the tracker shows for the step, with the kill count while there is one.
function T.Line()
  local step = T.steps[T.cond]
  if not step then return "点击追踪开始任务" end
  local line = string.format("(%d/%d) %s", math.min(T.cond, LAST), LAST, step.text)
  if T.max > 1 then line = line .. string.format(" %d/%d", T.cur, T.max) end
  if T.tracking and T.cond <= LAST then line = line .. "  · 追踪中" end
  return line
end

function T.Refresh()
  local panel = MainInterfacePanel
  if panel and panel.id and panel.id >= 0 then
    T.stepText = T.stepText or Panel.Find(panel, UIKind.Text, "TaskBox/Step")
    PanelManager.SetTextValue(panel.id, T.stepText, T.Line())
  end
end

-- The server's record of the task: its step (the progress row's condition) and the kill count.
function T.OnTask(raw)
  local task = Proto.Read(raw, TASK, { "task_progress" })
  local progress = task.task_progress[1] and Proto.Read(task.task_progress[1], PROGRESS) or {}
  local was = T.cond
  T.cond, T.cur, T.max = progress.cond or 0, progress.cur_num or 0, progress.max_num or 0
  T.Refresh()
  if T.tracking and T.cond ~= was then
    -- The next step waits while the player reads an NPC's dialog.
    if T.talking then T.waiting = true else T.Run() end
  end
end

function T.Run()
  T.handIn = false
  local step = T.steps[T.cond]
  if step and step.run then step.run() end
  T.Refresh()
end

-- The track button: the tracker runs the task from the step the server says it is at.
function T.Track()
  T.tracking = true
  T.Run()
end

function T.Listen()
  if T.listening then return end
  T.listening = true
  local net = Framework.LuaHelper.GetNetManager()
  net:Register(MSGID_TASK_CHANGE_LIST_NOTIFY, function(_, bytes)
    for _, raw in ipairs(Proto.Read(bytes, LIST, { "task_list" }).task_list) do T.OnTask(raw) end
  end)
  net:Register(MSGID_TASK_LIST_RESPONSE, function(_, bytes)
    for _, raw in ipairs(Proto.Read(bytes, RESPONSE, { "task_list" }).task_list) do T.OnTask(raw) end
  end)
  -- A refused hand-in (the walk stopped short of the scout) walks there again.
  net:Register(MSGID_TASK_HAND_IN_ITEM_RESPONSE, function(_, bytes)
    if (Proto.Read(bytes, { [1] = "code" }).code or 0) ~= 0 and T.tracking and T.cond == 4 then T.Run() end
  end)
  -- The head bars read every entity record the scene notices bring; the tracker notes the creatures' ids there.
  local learn = HeadPanel and HeadPanel.Learn
  if learn then
    function HeadPanel.Learn(bytes)
      local entity = Proto.Read(bytes, ENTITY)
      if entity.sheet_id and entity.sheet_id > 0 and entity.entity_id then T.bySheet[entity.sheet_id] = entity.entity_id end
      return learn(bytes)
    end
  end
end

local C = CallMethodFromHost

-- The player entered the world: hear the task's changes.
local keptCreate = C.CreateUserEntity
function C.CreateUserEntity(...)
  if keptCreate then keptCreate(...) end
  T.Listen()
end

-- A scene is in: the first one asks for the task list; while tracking, the step goes on from here.
local keptPush = C.PushClientEvent
function C.PushClientEvent(id, ...)
  if keptPush then keptPush(id, ...) end
  if id == CE_TASK_USE_ITEM then return T.UseItem(...) end
  if id ~= CE_SCENE_ENTER_READY then return end
  if not T.asked then
    T.asked = true
    T.Send(MSGID_TASK_LIST_REQUEST, "\8" .. Proto.Varint(1))
  elseif T.tracking then
    T.Run()
  end
end

-- The walk to the task item's point arrived: the item is used from the bag, which the server counts there.
function T.UseItem(itemId)
  for pos, grid in pairs(Bag and Bag.grids or {}) do
    if grid.tpl == itemId then return Bag.Use(pos) end
  end
end

-- The click the server counts for a creature of the scene: a talk, a report, a gathering.
function T.Click(sheetId)
  local entity = T.bySheet[sheetId]
  if entity then T.Send(MSGID_TASK_CLICK_NPC_REPORT, "\8" .. Proto.Varint(entity)) end
end

-- An NPC's dialog (a task's own line where it has one); the next step waits until the player has read it.
function T.Dialog(npcId, line)
  if not (NpcDialogPanel and NpcDialogPanel.Open) then return end
  T.talking = true
  NpcDialogPanel.Open(npcId, function()
    T.talking = false
    if T.waiting then
      T.waiting = false
      T.Run()
    end
  end, line)
end

-- The automation reached an NPC: its dialog plays, and the talk with the scout is the click the server counts.
local keptOpen = C.OpenNPCFunc
function C.OpenNPCFunc(npcId, funcId, ...)
  if keptOpen then keptOpen(npcId, funcId, ...) end
  if npcId == SCOUT then T.Click(SCOUT) end
  T.Dialog(npcId)
end

-- The automation reached the NPC of a task's dialog: the report to the scout is told and counted.
T.reports = { [SCOUT] = { name = "斥候", text = "风铃草收到了，山脊上的预兆我也看见了。野狼就在西边，去吧！" } }
local keptDialog = C.StopDialogAction
function C.StopDialogAction(npcId, taskId, ...)
  if keptDialog then keptDialog(npcId, taskId, ...) end
  if npcId == SCOUT and taskId == TASK_ID then T.Click(SCOUT) end
  T.Dialog(npcId, T.reports[npcId])
end

-- The automation reached the herb: gathering it is the click the server counts.
local keptGather = C.SetAutoGatherStatus
function C.SetAutoGatherStatus(npcId, ...)
  if keptGather then keptGather(npcId, ...) end
  if npcId == HERB then T.Click(HERB) end
end

-- The hand-in: once the walk to the scout has stopped, the herb goes up from the bag.
UpdateBeat:Add(function()
  if not T.handIn or CallHostFromLua.IsFindingPath() then return end
  T.handIn = false
  local info = "\8" .. Proto.Varint(HERB_ITEM) .. "\16" .. Proto.Varint(1)
  local list = "\10" .. Proto.Varint(#info) .. info
  T.Send(MSGID_TASK_HAND_IN_ITEM_REQUEST, "\10" .. Proto.Varint(#list) .. list)
end)

return T
