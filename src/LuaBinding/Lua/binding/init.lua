-- The binding's plumbing, run once per state before anything else. Its C functions raise their own errors
-- (through the native boundary frame), so Lua calls them directly.
local log, logerror = ...
local error, select, tostring, type, setmetatable, rawget, rawset =
  error, select, tostring, type, setmetatable, rawget, rawset
local concat = table.concat

-- the engine log, for the binding's base scripts
package.loaded['binding.log'] = { info = log, error = logerror }

-- obj.key: methods first (a table lookup), then property and field getters, then indexers or the error.
-- The tables start empty: the first time a name is met, resolve(o, k) looks it up in C# and fills them.
local function makeindex(methods, getters, resolve, missing)
  return function(o, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then return g(o) end
    if type(k) == 'string' and resolve(o, k) then
      m = methods[k]
      if m ~= nil then return m end
      g = getters[k]
      if g ~= nil then return g(o) end
    end
    return missing(o, k)
  end
end

local function makenewindex(setters, resolve, missing)
  return function(o, k, v)
    local s = setters[k]
    if s ~= nil then return s(o, v) end
    if type(k) == 'string' and resolve(o, k) then
      s = setters[k]
      if s ~= nil then return s(o, v) end
    end
    return missing(o, k, v)
  end
end

-- a class table: static methods, constants and the constructor land in it on first use; static properties and
-- fields go through the getters and setters; anything else a script assigns stays in the table, except a value for
-- a property or field without a setter, which would hide it from the script while C# kept the old value
local function makeclass(class, getters, setters, typehandle, resolve)
  return setmetatable(class, {
    __index = function(t, k)
      local g = getters[k]
      if g ~= nil then return g() end
      if type(k) == 'string' and resolve(t, k) then
        local v = rawget(t, k)
        if v ~= nil then return v end
        g = getters[k]
        if g ~= nil then return g() end
      end
      return nil
    end,
    __newindex = function(t, k, v)
      local s = setters[k]
      if s ~= nil then return s(v) end
      if type(k) == 'string' and resolve(t, k) then
        s = setters[k]
        if s ~= nil then return s(v) end
      end
      if getters[k] ~= nil then
        error("field or property '" .. k .. "' cannot be set on " .. tostring(typehandle), 2)
      end
      rawset(t, k, v)
    end,
    __typehandle = typehandle,
  })
end

-- a delegate handle called like a function calls its Invoke
local function callinvoke(d, ...) return d:Invoke(...) end

-- Lua calls a unary minus with the operand twice; the C# operator takes it once
local function unary(f)
  return function(a) return f(a) end
end

-- indexing that may run metamethods, for C# callers that must stay inside a protected call
local function get(t, k) return t[k] end
local function set(t, k, v) t[k] = v end

print = function(...)
  local n = select('#', ...)
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  log(concat(parts, '\t'))
end

return {
  makeindex = makeindex,
  makenewindex = makenewindex,
  makeclass = makeclass,
  callinvoke = callinvoke,
  unary = unary,
  get = get,
  set = set,
  logerror = logerror,
}
