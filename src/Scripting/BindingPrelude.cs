/*
 * Holds the Lua chunk that stands between scripts and native functions. It takes the failure
 * marker and four native callbacks by position, installs the globals CS and typeof and a module
 * searcher, and returns wrap, wrapFixed, bindInstance, bindStatic and handler in that order; the
 * native side must keep to both orders. Calls share one protocol: if the first result is FAIL, the
 * second is the message, raised at level 2 to blame the calling script. Member lookups try the
 * tables they were given, then call resolve and look again, so resolve must fill a table or mark
 * the key in missing, or index would recurse without end.
 */
namespace Tarn.Scripting;

/// <summary>
/// The Lua half of the binding, loaded once per VM. Native entry points never raise Lua errors themselves (see
/// LuaNative); they return the failure marker and a message, and these functions raise it in the script's frame.
/// </summary>
internal static class BindingPrelude
{
    /// <summary>
    /// The leading "=" makes Lua show the rest of the name as it stands, so messages read [binding]
    /// and don't quote the source. The text below repeats this literal when it loads generated
    /// wrappers, so the two have to change together.
    /// </summary>
    public const string ChunkName = "=[binding]";

    /// <summary>
    /// wrapFixed generates one maker per signature and caches it. Two arguments and one result give
    /// the key "2:1" and function(a1, a2) local r1, r2 = f(a1, a2), then the FAIL test and return
    /// r1. At least two results are received even when none is returned, because r2 carries the
    /// message. Namespaces grow on demand: CS.A.B asks for "A", then "A.B", and rawset stores each
    /// hit so that it isn't looked up again, while unknown names are asked for every time. The
    /// methodsOnly path reads with rawget after resolve, which keeps a failed lookup from
    /// re-entering __index.
    /// </summary>
    public const string Source = """
        local FAIL, findType, isNamespace, customSearcher, typeOf = ...
        local error, rawget, rawset, setmetatable, type, tostring = error, rawget, rawset, setmetatable, type, tostring
        local traceback = debug.traceback

        local function checkAll(first, ...)
          if first == FAIL then error((...), 2) end
          return first, ...
        end

        local wrappers = {
          [0] = function(f) return function(...) local r, e = f(...) if r == FAIL then error(e, 2) end end end,
          [1] = function(f) return function(...) local r, e = f(...) if r == FAIL then error(e, 2) end return r end end,
          [2] = function(f) return function(...) local a, b = f(...) if a == FAIL then error(b, 2) end return a, b end end,
          [3] = function(f) return function(...) local a, b, c = f(...) if a == FAIL then error(b, 2) end return a, b, c end end,
        }

        local function wrap(f, results)
          local make = wrappers[results]
          if make then return make(f) end
          return function(...) return checkAll(f(...)) end
        end

        -- A member with one signature gets a wrapper with named parameters: no vararg frame per call.
        local fixed = {}
        local function wrapFixed(f, arguments, results)
          local id = arguments .. ":" .. results
          local make = fixed[id]
          if make == nil then
            local names, outs = {}, {}
            for i = 1, arguments do names[i] = "a" .. i end
            for i = 1, math.max(results, 2) do outs[i] = "r" .. i end
            local parameters = table.concat(names, ", ")
            local returned = results > 0 and ("return " .. table.concat(outs, ", ", 1, results)) or ""
            local source = "local FAIL, error = ... return function(f) return function(" .. parameters .. ") " ..
              "local " .. table.concat(outs, ", ") .. " = f(" .. parameters .. ") " ..
              "if r1 == FAIL then error(r2, 2) end " .. returned .. " end end"
            make = load(source, "=[binding]")(FAIL, error)
            fixed[id] = make
          end
          return make(f)
        end

        local function denied(key, name)
          error("cannot set '" .. tostring(key) .. "' on " .. name .. ": no script-visible writable field or property", 3)
        end

        local function bindInstance(methods, getters, setters, missing, resolve, name, items, setItem, methodsOnly)
          local index
          index = function(self, key)
            local m = methods[key]
            if m ~= nil then return m end
            local g = getters[key]
            if g ~= nil then
              local v, e = g(self)
              if v == FAIL then error(e, 2) end
              return v
            end
            if items ~= nil and type(key) == "number" then
              local v, e = items(self, key)
              if v == FAIL then error(e, 2) end
              return v
            end
            if missing[key] or type(key) ~= "string" then return nil end
            local r, e = resolve(key)
            if r == FAIL then error(e, 2) end
            return index(self, key)
          end
          local function newindex(self, key, value)
            local s = setters[key]
            if s == nil and setItem ~= nil and type(key) == "number" then s = function(o, v) return setItem(o, key, v) end end
            if s == nil and type(key) == "string" and not missing[key] and methods[key] == nil and getters[key] == nil then
              local r, e = resolve(key)
              if r == FAIL then error(e, 2) end
              s = setters[key]
            end
            if s == nil then denied(key, name) end
            local r, e = s(self, value)
            if r == FAIL then error(e, 2) end
          end
          if methodsOnly then
            -- No data members: the methods table itself is __index, so a method lookup runs no Lua function.
            setmetatable(methods, { __index = function(t, key)
              if missing[key] or type(key) ~= "string" then return nil end
              local r, e = resolve(key)
              if r == FAIL then error(e, 2) end
              return rawget(t, key)
            end })
            return methods, newindex
          end
          return index, newindex
        end

        local function bindStatic(cls, getters, setters, missing, resolve, name)
          local index
          index = function(_, key)
            local g = getters[key]
            if g ~= nil then
              local v, e = g(cls)
              if v == FAIL then error(e, 2) end
              return v
            end
            if missing[key] or type(key) ~= "string" then return nil end
            local r, e = resolve(key)
            if r == FAIL then error(e, 2) end
            local v = rawget(cls, key)
            if v ~= nil then return v end
            return index(cls, key)
          end
          local function newindex(_, key, value)
            local s = setters[key]
            if s == nil and type(key) == "string" and not missing[key] and rawget(cls, key) == nil and getters[key] == nil then
              local r, e = resolve(key)
              if r == FAIL then error(e, 2) end
              s = setters[key]
            end
            if s == nil then denied(key, name) end
            local r, e = s(cls, value)
            if r == FAIL then error(e, 2) end
          end
          return index, newindex
        end

        local paths = setmetatable({}, { __mode = "k" })
        local namespace = {}
        namespace.__index = function(t, key)
          if type(key) ~= "string" then return nil end
          local path = paths[t]
          local full = path == "" and key or path .. "." .. key
          local value = findType(full)
          if value == nil and isNamespace(full) then
            value = setmetatable({}, namespace)
            paths[value] = full
          end
          if value ~= nil then rawset(t, key, value) end
          return value
        end
        namespace.__tostring = function(t) return "namespace: " .. paths[t] end
        local CS = setmetatable({}, namespace)
        paths[CS] = ""
        _G.CS = CS
        _G.typeof = wrap(typeOf, 1)

        local function searcher(name)
          local loader, extra = customSearcher(name)
          if loader == FAIL then error(extra, 2) end
          return loader, extra
        end
        table.insert(package.searchers, 2, searcher)

        local function handler(message)
          if type(message) ~= "string" then message = tostring(message) end
          return traceback(message, 2)
        end

        return wrap, wrapFixed, bindInstance, bindStatic, handler
        """;
}
