-- The frame beats: UpdateBeat (deltaTime, unscaledDeltaTime), LateUpdateBeat (), FixedUpdateBeat (fixedDeltaTime).
-- A listener is a function, or a function and an object to call it on. A failing listener is logged with its
-- traceback and the others still run. Listeners added during a beat first run in the next one; removed ones at once
-- stop running.
local log = require 'binding.log'
local setmetatable, xpcall, traceback, tostring, type, error = setmetatable, xpcall, debug.traceback, tostring, type, error

local Event = {}
Event.__index = Event

local function new(name)
  return setmetatable({ name = name, list = {}, firing = 0, dirty = false }, Event)
end

function Event:AddListener(fn, obj)
  if type(fn) ~= 'function' then error(self.name .. ':AddListener expects a function, got ' .. type(fn), 2) end
  local list = self.list
  for i = 1, #list do
    local l = list[i]
    if l.fn == fn and l.obj == obj and not l.removed then return end
  end
  list[#list + 1] = { fn = fn, obj = obj }
end

function Event:RemoveListener(fn, obj)
  local list = self.list
  for i = 1, #list do
    local l = list[i]
    if l.fn == fn and l.obj == obj and not l.removed then
      if self.firing > 0 then
        l.removed = true
        self.dirty = true
      else
        table.remove(list, i)
      end
      return
    end
  end
end

function Event:__call(...)
  local list = self.list
  self.firing = self.firing + 1
  for i = 1, #list do
    local l = list[i]
    if not l.removed then
      local ok, err
      if l.obj ~= nil then ok, err = xpcall(l.fn, traceback, l.obj, ...)
      else ok, err = xpcall(l.fn, traceback, ...) end
      if not ok then log.error(self.name .. ': ' .. tostring(err)) end
    end
  end
  self.firing = self.firing - 1
  if self.firing == 0 and self.dirty then
    local kept = {}
    for i = 1, #list do
      if not list[i].removed then kept[#kept + 1] = list[i] end
    end
    self.list = kept
    self.dirty = false
  end
end

UpdateBeat = new('UpdateBeat')
LateUpdateBeat = new('LateUpdateBeat')
FixedUpdateBeat = new('FixedUpdateBeat')

-- what the per-frame loop component calls
return {
  update = function(deltaTime, unscaledDeltaTime) UpdateBeat(deltaTime, unscaledDeltaTime) end,
  lateupdate = function() LateUpdateBeat() end,
  fixedupdate = function(fixedDeltaTime) FixedUpdateBeat(fixedDeltaTime) end,
}
