-- Bridge runtime: the Lua half of the host boundary. Host functions never raise; they return the
-- marker and a message, and the wrappers below raise in the calling script.
local error, type, tostring, pcall, setmetatable, rawget, rawset =
      error, type, tostring, pcall, setmetatable, rawget, rawset
local traceback, gmatch, gsub = debug.traceback, string.gmatch, string.gsub
local G, package, collectgarbage, insert = _G, package, collectgarbage, table.insert
local rawmetatableof = debug.getmetatable

local MARK = setmetatable({}, { __tostring = function() return "host error marker" end })
local rt = { mark = MARK }

function rt.handler(m)
  if type(m) ~= "string" then
    local ok, s = pcall(tostring, m)
    m = ok and s or ("(error object is a " .. type(m) .. " value)")
  end
  local tb = traceback("", 2)
  return { m, tb }
end

-- every result passed on (host functions with several results, out parameters); called as a tail
-- call, so level 2 is the script that called the wrapper
local function passon(r, e, ...)
  if r == MARK then error(e, 2) end
  return r, e, ...
end

function rt.wrap(f, n)
  if n == -2 then
    return function(...) return passon(f(...)) end
  elseif n == 0 then
    return function()
      local r, e = f()
      if r == MARK then error(e, 2) end
      return r
    end
  elseif n == 1 then
    return function(a)
      local r, e = f(a)
      if r == MARK then error(e, 2) end
      return r
    end
  elseif n == 2 then
    return function(a, b)
      local r, e = f(a, b)
      if r == MARK then error(e, 2) end
      return r
    end
  elseif n == 3 then
    return function(a, b, c)
      local r, e = f(a, b, c)
      if r == MARK then error(e, 2) end
      return r
    end
  elseif n == 4 then
    return function(a, b, c, d)
      local r, e = f(a, b, c, d)
      if r == MARK then error(e, 2) end
      return r
    end
  end
  return function(...)
    local r, e = f(...)
    if r == MARK then error(e, 2) end
    return r
  end
end

-- Wrapper that checks the Lua types of number and boolean parameters itself (checks: one letter per
-- parameter, "n" number, "b" boolean, "-" anything) and then calls the entry that reads them without
-- asking the C API again; any other value goes to the entry that checks everything and words the error.
local loadstring, concat = loadstring, table.concat
local checkedMakers = {}

-- The parameter list "a1, a2, ..." and the type test of the checked ones, for the generated wrappers.
local function checkedParams(checks)
  local params, tests = {}, {}
  for i = 1, #checks do
    local c = checks:sub(i, i)
    params[i] = "a" .. i
    if c == "n" then tests[#tests + 1] = "type(a" .. i .. ") == 'number'"
    elseif c == "b" then tests[#tests + 1] = "type(a" .. i .. ") == 'boolean'" end
  end
  return concat(params, ", "), concat(tests, " and ")
end

function rt.wrapchecked(fast, slow, checks)
  local make = checkedMakers[checks]
  if make == nil then
    local p, test = checkedParams(checks)
    make = assert(loadstring(
      "local fast, slow, MARK, error, type = ...\n" ..
      "return function(" .. p .. ")\n" ..
      "  local r, e\n" ..
      "  if " .. test .. " then r, e = fast(" .. p .. ") else r, e = slow(" .. p .. ") end\n" ..
      "  if r == MARK then error(e, 2) end\n" ..
      "  return r\n" ..
      "end", "=host call"))
    checkedMakers[checks] = make
  end
  return make(fast, slow, MARK, error, type)
end

-- The same test where both entries raise their own errors: tail calls, so the script that called the
-- wrapper is the caller the entry reports and the result is the entry's own.
local directMakers = {}
function rt.wrapdirect(fast, slow, checks)
  local make = directMakers[checks]
  if make == nil then
    local p, test = checkedParams(checks)
    make = assert(loadstring(
      "local fast, slow, type = ...\n" ..
      "return function(" .. p .. ")\n" ..
      "  if " .. test .. " then return fast(" .. p .. ") end\n" ..
      "  return slow(" .. p .. ")\n" ..
      "end", "=host call"))
    directMakers[checks] = make
  end
  return make(fast, slow, type)
end

-- Finalizers. LuaJIT rethrows an error raised in a __gc from whatever allocation ran the collection
-- step: the host pushing an argument outside any protected call (a panic), or an unrelated chunk. So
-- every way a script installs a finalizer goes through a guard that runs it protected and hands the
-- message and traceback to the host's log (rt.finlog, set by the host); a finalizer never raises.
local xpcall, rawgetmetatable, rawnewproxy = xpcall, getmetatable, newproxy
local finlog = function() end
function rt.setfinlog(f) finlog = f end

local function runfinalizer(f, o)
  local ok, e = xpcall(f, rt.handler, o)
  if not ok then
    -- a string when the handler itself could not run (the stack was exhausted)
    if type(e) == "table" then finlog(e[1], e[2]) else finlog(tostring(e), nil) end
  end
end

local guarded = setmetatable({}, { __mode = "k" }) -- guard -> the script's finalizer
local function guard(f)
  if type(f) ~= "function" or guarded[f] ~= nil then return f end
  local g = function(o) runfinalizer(f, o) end
  guarded[g] = f
  return g
end

-- newproxy(true): the real metatable keeps a guard as its __gc for good; scripts see a view of it
-- (getmetatable returns the view through __metatable), whose __gc is the script's function, so
-- setting or replacing __gc later never puts an unguarded function where the collector looks.
local views = setmetatable({}, { __mode = "k" }) -- real metatable -> view
local function makeview(real)
  local fin
  rawset(real, "__gc", function(o) if fin ~= nil then runfinalizer(fin, o) end end)
  local view = setmetatable({}, {
    __index = function(_, k) if k == "__gc" then return fin end return rawget(real, k) end,
    __newindex = function(_, k, v) if k == "__gc" then fin = v else rawset(real, k, v) end end,
  })
  rawset(real, "__metatable", view)
  views[real] = view
  return view
end

if rawnewproxy then
  G.newproxy = function(arg)
    local p = rawnewproxy(arg)
    if arg == true then makeview(rawgetmetatable(p)) end
    return p
  end
end

local debuglib = G.debug
if debuglib then
  local rawdebugget, rawdebugset = debuglib.getmetatable, debuglib.setmetatable
  debuglib.getmetatable = function(o)
    local mt = rawdebugget(o)
    return mt ~= nil and views[mt] or mt
  end
  debuglib.setmetatable = function(o, mt)
    if type(mt) == "table" and views[mt] == nil then
      local f = rawget(mt, "__gc")
      if f ~= nil then rawset(mt, "__gc", guard(f)) end
    end
    return rawdebugset(o, mt)
  end
end

do
  local ok, ffi = pcall(require, "ffi")
  if ok and type(ffi) == "table" then
    local rawgc, rawmetatype = ffi.gc, ffi.metatype
    ffi.gc = function(cd, f) return rawgc(cd, f ~= nil and guard(f) or f) end
    ffi.metatype = function(ct, mt)
      if type(mt) == "table" then
        local f = rawget(mt, "__gc")
        if f ~= nil then rawset(mt, "__gc", guard(f)) end
      end
      return rawmetatype(ct, mt)
    end
  end
end

function rt.index(t, k) return t[k] end
function rt.newindex(t, k, v) t[k] = v end

function rt.path(root, p)
  local v = root or G
  for part in gmatch(p, "[^%.]+") do
    if type(v) ~= "table" then return nil end
    v = v[part]
    if v == nil then return nil end
  end
  return v
end

function rt.setpath(p, value)
  local parts = {}
  for part in gmatch(p, "[^%.]+") do parts[#parts + 1] = part end
  local t = G
  for i = 1, #parts - 1 do
    local n = rawget(t, parts[i])
    if n == nil then
      n = {}
      rawset(t, parts[i], n)
    elseif type(n) ~= "table" then
      error("cannot export '" .. p .. "': '" .. parts[i] .. "' is not a table", 0)
    end
    t = n
  end
  rawset(t, parts[#parts], value)
end

-- metatable of a host type's userdata; __gc, __tostring and __eq are added by the host. coll, for host
-- collections, holds raw entries get/set (obj[key]), len (#obj) and entries (what pairs/ipairs walk).
local iterables = setmetatable({}, { __mode = "k" }) -- metatable -> entries function
function rt.instance(methods, getters, setters, tname, hasgetters, coll)
  local mt = {}
  local cget, cset = coll and coll.get, coll and coll.set
  -- without readable members the method table itself serves as __index, which the VM looks up
  -- without a call; a missing member still raises through the method table's own metatable
  if not hasgetters and cget == nil then
    setmetatable(methods, { __index = function(_, k)
      error("'" .. tostring(k) .. "' is not a member of " .. tname, 2)
    end })
    mt.__index = methods
  else
    mt.__index = function(self, k)
      local m = methods[k]
      if m ~= nil then return m end
      local g = getters[k]
      if g ~= nil then
        local r, e = g(self)
        if r == MARK then error(e, 2) end
        return r
      end
      if cget ~= nil then
        local r, e = cget(self, k)
        if r == MARK then error(e, 2) end
        return r
      end
      error("'" .. tostring(k) .. "' is not a member of " .. tname, 2)
    end
  end
  mt.__newindex = function(self, k, v)
    local s = setters[k]
    if s ~= nil then
      local r, e = s(self, v)
      if r == MARK then error(e, 2) end
      return
    end
    if cset ~= nil then
      local r, e = cset(self, k, v)
      if r == MARK then error(e, 2) end
      return
    end
    error("cannot set '" .. tostring(k) .. "' on " .. tname .. " (no such writable member)", 2)
  end
  if coll ~= nil then
    local clen = coll.len
    mt.__len = function(self)
      local r, e = clen(self)
      if r == MARK then error(e, 2) end
      return r
    end
    iterables[mt] = coll.entries
  end
  mt.__metatable = tname
  return mt
end

-- pairs and ipairs also walk host collections (lists and arrays from index 0, dictionaries by key),
-- over a snapshot of the entries taken when the walk starts
local rawpairs, rawipairs = pairs, ipairs
local function walk(u)
  local mt = rawmetatableof(u)
  local entries = mt ~= nil and iterables[mt]
  if not entries then return nil end
  local t, e = entries(u)
  if t == MARK then error(e, 3) end
  local i = -1
  return function()
    i = i + 2
    local k = t[i]
    if k ~= nil then return k, t[i + 1] end
  end
end
G.pairs = function(t)
  if type(t) == "userdata" then
    local it = walk(t)
    if it then return it end
  end
  return rawpairs(t)
end
G.ipairs = function(t)
  if type(t) == "userdata" then
    local it = walk(t)
    if it then return it end
  end
  return rawipairs(t)
end

-- class table: static methods live in it; static properties go through its metatable
function rt.class(cls, getters, setters, tname)
  setmetatable(cls, {
    __index = function(_, k)
      local g = getters[k]
      if g ~= nil then
        local r, e = g()
        if r == MARK then error(e, 2) end
        return r
      end
      error("'" .. tostring(k) .. "' is not a member of " .. tname, 2)
    end,
    __newindex = function(_, k, v)
      local s = setters[k]
      if s ~= nil then
        local r, e = s(v)
        if r == MARK then error(e, 2) end
        return
      end
      error("cannot set '" .. tostring(k) .. "' on " .. tname .. " (no such writable static member)", 2)
    end,
  })
  return cls
end

function rt.unavailable(name)
  local msg = name .. " is not available in this build"
  local fail = function() error(msg, 2) end
  return setmetatable({}, { __index = function() return fail end })
end

function rt.preload(name)
  local path, err = package.searchpath(name, package.cpath)
  if not path then error("module '" .. name .. "' not found:" .. tostring(err), 0) end
  local sym = "luaopen_" .. (gsub(name, "%.", "_"))
  package.preload[name] = function(...)
    local f, e = package.loadlib(path, sym)
    if not f then error(e, 2) end
    return f(...)
  end
end

function rt.setloaded(name, value, global)
  package.loaded[name] = value
  if global and rawget(G, name) == nil then rawset(G, name, value) end
  return value
end

function rt.setpreload(name, value)
  package.preload[name] = function() return value end
end

function rt.require(name) return require(name) end
function rt.collect() collectgarbage("collect") end
function rt.addsearcher(f) insert(package.loaders, 2, f) end

return rt
