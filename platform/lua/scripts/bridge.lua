-- The bridge's base script, run once in every new machine before any other script.
-- It receives the error marker and a table of host entries (C closures), and returns the functions the host
-- keeps: class set-up, namespace tables, dotted-name resolution, the host-call error handler and the
-- per-frame entries. Host entries never raise: on failure they return (ERR, message) and `check` below
-- raises the message from Lua, where unwinding is safe.
local ERR, host = ...

local error, type, tostring, pairs, rawget, rawset, setmetatable, getmetatable, select =
      error, type, tostring, pairs, rawget, rawset, setmetatable, getmetatable, select
local xpcall, traceback, gmatch = xpcall, debug.traceback, string.gmatch
local co_create, co_resume, co_yield, co_running, co_status =
      coroutine.create, coroutine.resume, coroutine.yield, coroutine.running, coroutine.status

local function check(a, ...)
  if a == ERR then error((...), 2) end
  return a, ...
end

-- Turns a host entry into a Lua function that raises the entry's error marker as a Lua error.
local function wrap(cf)
  return function(...) return check(cf(...)) end
end

-- Wrappers for entries with fixed Lua arguments (shape = arity * 2 + results): no varargs on the hot path.
local makers = {}
local function wrapshape(cf, shape)
  if shape == nil or shape < 0 then return wrap(cf) end
  local m = makers[shape]
  if m == nil then
    local arity, nret = math.floor(shape / 2), shape % 2
    local names = {}
    for i = 1, arity do names[i] = "a" .. i end
    local list = table.concat(names, ", ")
    local src = "local ERR, error = ... return function(cf) return function(" .. list .. ") " ..
                "local r, e = cf(" .. list .. ") if r == ERR then error(e, 2) end " ..
                (nret == 1 and "return r " or "") .. "end end"
    m = assert(loadstring(src, "=wrap"))(ERR, error)
    makers[shape] = m
  end
  return m(cf)
end

local log = wrap(host.log)          -- log(level, text): 0 info, 1 warning, 2 error
local function logerror(text) log(2, text) end

local function onerror(msg)
  if type(msg) ~= "string" then msg = tostring(msg) end
  return traceback(msg, 1)
end

---------------------------------------------------------------------------------------------------- classes

local eq, tostr, isnil = wrap(host.eq), wrap(host.tostring), wrap(host.isnil)

local function wrapall(t)
  for k, v in pairs(t) do t[k] = wrapshape(v[1], v[2]) end
  return t
end

-- cls: the script-visible class table; mt: metatable of instances; the other tables map member names to
-- host entries. Static methods land in cls itself, static properties go through cls's metatable.
local function makeclass(cls, mt, name, statics, methods, getters, setters, sgetters, ssetters)
  wrapall(methods); wrapall(getters); wrapall(setters); wrapall(sgetters); wrapall(ssetters)
  for k, v in pairs(statics) do rawset(cls, k, wrapshape(v[1], v[2])) end
  mt.__index = function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then return g(self) end
    error(name .. " has no member '" .. tostring(k) .. "'", 2)
  end
  mt.__newindex = function(self, k, v)
    local s = setters[k]
    if s ~= nil then s(self, v) return end
    if getters[k] ~= nil then error(name .. "." .. tostring(k) .. " is read-only", 2) end
    error(name .. " has no writable member '" .. tostring(k) .. "'", 2)
  end
  mt.__eq = eq
  mt.__tostring = tostr
  mt.__gc = host.gc
  mt.__name = name
  mt.__metatable = cls          -- getmetatable(obj) gives the class; scripts cannot reach __gc
  setmetatable(cls, {
    __index = function(t, k)
      local g = sgetters[k]
      if g ~= nil then return g() end
      return nil
    end,
    __newindex = function(t, k, v)
      local s = ssetters[k]
      if s ~= nil then s(v) return end
      if sgetters[k] ~= nil then error(name .. "." .. tostring(k) .. " is read-only", 2) end
      rawset(t, k, v)
    end,
    __tostring = function() return "class " .. name end,
  })
  rawset(cls, "__name", name)
  return cls
end

-- Metatable of objects whose type is not registered: identity, text and collection only.
local function makeopaque(mt)
  mt.__eq = eq
  mt.__tostring = tostr
  mt.__gc = host.gc
  mt.__index = function(self, k) error("object of an unregistered type has no member '" .. tostring(k) .. "'", 2) end
  mt.__metatable = "host object"
  return mt
end

---------------------------------------------------------------------------------------------------- namespaces

-- pending[tbl][name] = key of a registered type not yet bound; bound on first read.
local pending = setmetatable({}, { __mode = "k" })
local bind = wrap(host.bind)

local function lazyindex(t, k)
  local p = pending[t]
  local key = p and p[k]
  if key == nil then return nil end
  local cls = bind(key)
  p[k] = nil
  return cls
end

local nsmeta = { __index = lazyindex }

-- Returns the table for a dotted namespace ("" = globals), creating the chain; adds `name` as pending.
local function namespace(path, name, key)
  local t = _G
  if path ~= "" then
    for part in gmatch(path, "[^%.]+") do
      local nxt = rawget(t, part)
      if nxt == nil then
        nxt = setmetatable({}, nsmeta)
        pending[nxt] = {}
        rawset(t, part, nxt)
      end
      t = nxt
    end
  elseif pending[_G] == nil then
    pending[_G] = {}
    local gmt = getmetatable(_G)
    if gmt == nil then
      setmetatable(_G, nsmeta)
    else
      local old = gmt.__index
      gmt.__index = function(t, k)
        local v = lazyindex(t, k)
        if v ~= nil then return v end
        if type(old) == "function" then return old(t, k) end
        if type(old) == "table" then return old[k] end
        return nil
      end
    end
  end
  if name ~= nil then
    local p = pending[t]
    if p == nil then p = {}; pending[t] = p end
    p[name] = key
  end
  return t
end

local function resolve(name)
  local v = _G
  for part in gmatch(name, "[^%.]+") do
    local tv = type(v)
    if tv ~= "table" and tv ~= "userdata" then return nil end
    v = v[part]
    if v == nil then return nil end
  end
  return v
end

_G.IsNil = function(v)
  if v == nil then return true end
  if type(v) == "userdata" then return isnil(v) end
  return false
end

---------------------------------------------------------------------------------------------------- script files

local hostload = wrap(host.loadfile)   -- (name, isModule) -> chunk | nil, message

loadfile = function(name)
  if type(name) ~= "string" then return nil, "loadfile needs a file name" end
  return hostload(name, false)
end

dofile = function(name)
  if type(name) ~= "string" then error("dofile needs a file name", 2) end
  local f, err = hostload(name, false)
  if f == nil then error(err, 2) end
  return f()
end

local loaders = package.loaders
loaders[2] = function(modname)
  local f, err = hostload(modname, true)
  if f == nil then return "\n\t" .. tostring(err) end
  return f
end

---------------------------------------------------------------------------------------------------- events

local Event = {}
Event.__index = Event

local function newevent(name)
  return setmetatable({ name = name, list = {}, n = 0, depth = 0, dirty = false }, Event)
end

function Event:Add(fn, obj)
  if type(fn) ~= "function" then error((self.name or "event") .. ":Add needs a function", 2) end
  local n = self.n + 1
  self.n = n
  self.list[n] = { fn = fn, obj = obj }
end

function Event:Remove(fn, obj)
  local list = self.list
  for i = 1, self.n do
    local e = list[i]
    if not e.removed and e.fn == fn and e.obj == obj then
      e.removed = true
      self.dirty = true
      break
    end
  end
  if self.depth == 0 then self:Compact() end
end

function Event:Clear()
  for i = 1, self.n do self.list[i].removed = true end
  self.dirty = true
  if self.depth == 0 then self:Compact() end
end

function Event:Count()
  local c = 0
  for i = 1, self.n do if not self.list[i].removed then c = c + 1 end end
  return c
end

function Event:Compact()
  if not self.dirty then return end
  local list, j = self.list, 0
  for i = 1, self.n do
    local e = list[i]
    list[i] = nil
    if not e.removed then j = j + 1; list[j] = e end
  end
  self.n, self.dirty = j, false
end

-- Listeners added during a dispatch run from the next one; removed ones stop at once. The listeners run
-- unprotected inside one xpcall; when one fails, the error is logged and the run resumes after it, so a
-- failing listener costs a restart and the others still run. Listeners get up to four arguments.
local function runfrom(self, depth, from, n, a, b, c, d)
  local list, cursor = self.list, self.cursor
  for i = from, n do
    local e = list[i]
    if not e.removed then
      cursor[depth] = i
      local obj = e.obj
      if obj ~= nil then e.fn(obj, a, b, c, d) else e.fn(a, b, c, d) end
    end
  end
end

function Event:Dispatch(a, b, c, d)
  local depth = self.depth + 1
  self.depth = depth
  local cursor = self.cursor
  if cursor == nil then cursor = {}; self.cursor = cursor end
  local n, from = self.n, 1
  while from <= n do
    local ok, err = xpcall(runfrom, onerror, self, depth, from, n, a, b, c, d)
    if ok then break end
    logerror((self.name or "event") .. ": " .. tostring(err))
    from = cursor[depth] + 1
  end
  self.depth = depth - 1
  if depth == 1 and self.dirty then self:Compact() end
end
Event.__call = Event.Dispatch

UpdateBeat = newevent("UpdateBeat")
LateUpdateBeat = newevent("LateUpdateBeat")
FixedUpdateBeat = newevent("FixedUpdateBeat")
_G.NewEvent = newevent

---------------------------------------------------------------------------------------------------- coroutines

-- Waiting coroutines, resumed by the Update entry after UpdateBeat's listeners.
local waiting = {}
local recordOf = setmetatable({}, { __mode = "k" })
-- Coroutines stopped while they ran (one that stops itself, or is stopped by what it called): their next
-- wait or step never returns.
local stoppedCo = setmetatable({}, { __mode = "k" })

local function resume(co, ...)
  local ok, err = co_resume(co, ...)
  if not ok then logerror("coroutine: " .. traceback(co, tostring(err))) end
  return ok
end

local function current(what)
  local co, ismain = co_running()
  if co == nil or ismain then error("coroutine." .. what .. " must be called inside a coroutine", 3) end
  return co
end

function coroutine.start(f, ...)
  if type(f) ~= "function" then error("coroutine.start needs a function", 2) end
  local co = co_create(f)
  resume(co, ...)
  return co
end

function coroutine.wait(seconds)
  local co = current("wait")
  if stoppedCo[co] then return co_yield() end
  local r = { co = co, remain = tonumber(seconds) or 0 }
  recordOf[co] = r
  waiting[#waiting + 1] = r
  return co_yield()
end

function coroutine.step(frames)
  local co = current("step")
  if stoppedCo[co] then return co_yield() end
  local r = { co = co, frames = tonumber(frames) or 1 }
  recordOf[co] = r
  waiting[#waiting + 1] = r
  return co_yield()
end

function coroutine.stop(co)
  if type(co) ~= "thread" then return end
  stoppedCo[co] = true
  local r = recordOf[co]
  if r then r.stopped = true; recordOf[co] = nil end
end

local function tick(dt)
  local cur = waiting
  if #cur == 0 then return end
  waiting = {}
  for i = 1, #cur do
    local r = cur[i]
    if not r.stopped then
      local due
      if r.frames then r.frames = r.frames - 1; due = r.frames <= 0
      else r.remain = r.remain - dt; due = r.remain <= 0 end
      if due then
        recordOf[r.co] = nil
        if co_status(r.co) == "suspended" then resume(r.co) end
      else
        waiting[#waiting + 1] = r
      end
    end
  end
end

local function dispatch(ev, ...)
  local d = ev.Dispatch
  if d ~= nil then d(ev, ...) end
end

local function update(ev, dt, udt)
  dispatch(ev, dt, udt)
  tick(dt)
end

return {
  makeclass = makeclass,
  makeopaque = makeopaque,
  namespace = namespace,
  resolve = resolve,
  onerror = onerror,
  update = update,
  dispatch = dispatch,
  waiting = function() return #waiting end,
}
