-- Runs once per environment, before any script. Receives the failure marker and a few C
-- functions; returns the helpers that the C# side uses to install bindings.
local M, pending, logInfo, isNull, searcher = ...
local error, rawget, rawset, setmetatable, getmetatable, type, tostring, select, load, pairs =
      error, rawget, rawset, setmetatable, getmetatable, type, tostring, select, load, pairs
local concat, pack, insert = table.concat, table.pack, table.insert

-- A C function of the bindings never raises a Lua error itself (that would unwind through C#
-- frames); it returns the marker instead, and these stubs fetch the message and level with
-- pending() and raise the error.
local function check(a, ...)
  if a == M then error(pending()) end
  return a, ...
end

local factories = {}

-- Wraps a binding's C function in a stub with a fixed argument and result count where known
-- (-1: variable), which keeps the success path down to one comparison.
local function wrap(f, nargs, nres)
  local key = nargs .. "/" .. nres
  local factory = factories[key]
  if not factory then
    local params = "..."
    if nargs >= 0 then
      local p = {}
      for i = 1, nargs do p[i] = "a" .. i end
      params = concat(p, ", ")
    end
    local src
    if nres < 0 then
      src = "local f, M, check = ... return function(" .. params .. ") return check(f(" .. params .. ")) end"
    else
      local locals, results = {}, {}
      for i = 1, (nres > 1 and nres or 1) do locals[i] = "r" .. i end
      for i = 1, nres do results[i] = "r" .. i end
      src = "local f, M, error, pending = ... return function(" .. params .. ") local " .. concat(locals, ", ") ..
            " = f(" .. params .. ") if r1 == M then error(pending()) end return " .. concat(results, ", ") .. " end"
    end
    factory = load(src, "=binding")
    factories[key] = factory
  end
  return factory(f, M, nres < 0 and check or error, pending)
end

-- Turns a flat list {name, f, nargs, nres, ...} into a table of stubs by name.
local function stubs(list)
  local t = {}
  for i = 1, #list, 4 do t[list[i]] = wrap(list[i + 1], list[i + 2], list[i + 3]) end
  return t
end

local function tableAt(path)
  local t = _G
  for part in path:gmatch("[^.]+") do
    local nxt = rawget(t, part)
    if nxt == nil then nxt = {} rawset(t, part, nxt) end
    t = nxt
  end
  return t
end

local function defineClass(path, name, ctor, ctorArgs, statics, sgetters, ssetters, constants)
  local cls = tableAt(path)
  for k, f in pairs(stubs(statics)) do rawset(cls, k, f) end
  for i = 1, #constants, 2 do rawset(cls, constants[i], constants[i + 1]) end
  local getters, setters = stubs(sgetters), stubs(ssetters)
  local mt = { __name = name }
  if ctor then
    local make = wrap(ctor, ctorArgs >= 0 and ctorArgs + 1 or -1, 1)
    mt.__call = make
  else
    local text = name .. " does not have a constructor!"
    mt.__call = function() error(text, 2) end
  end
  mt.__index = function(_, k)
    local g = getters[k]
    if g ~= nil then return g() end
    return nil
  end
  mt.__newindex = function(t, k, v)
    local s = setters[k]
    if s ~= nil then return s(v) end
    if getters[k] ~= nil then error(name .. "." .. tostring(k) .. " is read-only", 2) end
    rawset(t, k, v)
  end
  mt.__tostring = function() return name end
  setmetatable(cls, mt)
  return cls, mt
end

local function defineInstance(name, methodList, getterList, setterList, metaList, indexGet, indexSet, kind)
  local methods, getters, setters = stubs(methodList), stubs(getterList), stubs(setterList)
  local mt = { __name = name }
  for i = 1, #metaList, 4 do mt[metaList[i]] = wrap(metaList[i + 1], metaList[i + 2], metaList[i + 3]) end
  indexGet = indexGet and wrap(indexGet, 2, 1)
  indexSet = indexSet and wrap(indexSet, 3, 0)
  mt.__index = function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then return g(self) end
    if indexGet ~= nil and (type(k) ~= "string" or kind == "map") then return indexGet(self, k) end
    return nil
  end
  mt.__newindex = function(self, k, v)
    local s = setters[k]
    if s ~= nil then return s(self, v) end
    if indexSet ~= nil and (type(k) ~= "string" or kind == "map") then return indexSet(self, k, v) end
    if getters[k] ~= nil or methods[k] ~= nil then error(name .. "." .. tostring(k) .. " is read-only", 2) end
    error(name .. " has no member '" .. tostring(k) .. "'", 2)
  end
  if kind == "list" then
    mt.__pairs = function(list)
      local i, n = -1, list.Count
      return function()
        i = i + 1
        if i < n then return i, list[i] end
      end, list, nil
    end
  elseif kind == "map" then
    mt.__pairs = function(map)
      local keys, i = map:GetKeys(), 0
      return function()
        i = i + 1
        local k = keys[i]
        if k ~= nil then return k, map[k] end
      end, map, nil
    end
  end
  return mt
end

-- print goes to the engine log at information level.
print = function(...)
  local n = select("#", ...)
  local parts = pack(...)
  for i = 1, n do parts[i] = tostring(parts[i]) end
  logInfo(concat(parts, "\t", 1, n))
end

-- The engine null test: nil, or an engine object that the engine has destroyed.
local engine = tableAt("Engine")
rawset(engine, "IsNull", function(v) return v == nil or isNull(v) end)

-- The host's module loader goes right after the preload searcher, before Lua's own file searchers.
insert(package.searchers, 2, function(name)
  local a, b = searcher(name)
  if a == M then error((pending()), 0) end
  return a, b
end)

-- Scripts get what a game needs and no more: text chunks only (a binary chunk can crash the
-- virtual machine), no process or native-library functions, modules only through the preload
-- table and the host's loaders, and of debug only what error reports use. The originals stay in
-- these closures, out of the scripts' reach.
do
  local load, loadfile, format = load, loadfile, string.format

  -- The originals' argument errors, raised here so that they point at the script's call.
  local text, loadable = { ["nil"] = true, string = true, number = true }, { string = true, number = true, ["function"] = true }
  local function expect(value, n, fname, expected, accepted)
    local t = type(value)
    if not accepted[t] then error(format("bad argument #%d to '%s' (%s expected, got %s)", n, fname, expected, t), 3) end
  end

  -- A reader function is drained here, so that no original is on the stack while script code runs.
  local function drain(reader)
    local parts, n = {}, 0
    while true do
      local piece = reader()
      if piece == nil or piece == "" then return concat(parts, "", 1, n) end
      if type(piece) == "number" then piece = tostring(piece) end
      if type(piece) ~= "string" then error("reader function must return a string", 4) end
      n = n + 1
      parts[n] = piece
    end
  end

  -- Every mode is taken as "t": "b", "bt" and the default load no binary chunk. The extra
  -- arguments keep the original's telling of an env given as nil from no env at all.
  _G.load = function(chunk, name, mode, ...)
    expect(chunk, 1, "load", "function", loadable)
    expect(name, 2, "load", "string", text)
    expect(mode, 3, "load", "string", text)
    if type(chunk) == "function" then
      local ok, source = pcall(drain, chunk)
      if not ok then return nil, source end
      chunk, name = source, name or "=(load)"
    end
    local f, e = load(chunk, name, "t", ...)
    return f, e
  end

  _G.loadfile = function(filename, mode, ...)
    expect(filename, 1, "loadfile", "string", text)
    expect(mode, 2, "loadfile", "string", text)
    local f, e = loadfile(filename, "t", ...)
    return f, e
  end

  _G.dofile = function(filename)
    expect(filename, 1, "dofile", "string", text)
    local f, e = loadfile(filename, "t")
    if not f then error(e, 0) end
    return f()
  end

  os.execute, os.exit, io.popen, package.loadlib = nil, nil, nil, nil
  package.path, package.cpath = "", ""
  local searchers = package.searchers
  for i = #searchers, 3, -1 do searchers[i] = nil end -- Lua's file and C searchers

  local trimmed = { traceback = debug.traceback, getinfo = debug.getinfo }
  _G.debug, package.loaded.debug = trimmed, trimmed
end

local function describe(v)
  local ok, text = pcall(tostring, v)
  if ok and type(text) == "string" then return text end
  return "(error object is a " .. type(v) .. " value)"
end

-- Reads for C# handles follow __index, as Lua code's own reads do (script tables that inherit
-- their functions through a metatable).
local function index(t, k) return t[k] end

-- The values under every key of a key list, read the same way, in one call: t[keys[i]], ...
local function fetch(t, keys, i)
  local k = keys[i]
  if k == nil then return end
  return t[k], fetch(t, keys, i + 1)
end

-- Counts the collector's completed cycles: an object whose finalizer, run once the cycle that
-- found it dead ends, counts and makes the next one. The host frees the object slots of the
-- userdata that a cycle collected once it has ended.
local cyclesDone = 0
local function watchCycle()
  setmetatable({}, { __gc = function() cyclesDone = cyclesDone + 1 watchCycle() end })
end
watchCycle()
local function cycles() return cyclesDone end

return { wrap = wrap, defineClass = defineClass, defineInstance = defineInstance, describe = describe, index = index, fetch = fetch, cycles = cycles }
