/*
 * Runs as one Lua chunk that receives a table of native functions and three metatables as its
 * arguments. A script's lookup such as CS.Name goes through a namespace proxy to the native
 * resolve, which leads to a further namespace or to a class proxy; the class proxy passes reads,
 * writes and construction to native calls by type id. Objects take a parallel path through the
 * rebuilt metatable. Native calls answer with a kind before their values, and the Lua side turns
 * that into results, a cached method closure or an error. Proxies, classes and closures are
 * cached, so later lookups are cheaper.
 */
namespace GameHall.Engine.Scripting;

/// <summary>
/// The Lua half of the bridge and the sandbox, run once when a runtime starts. It builds the "CS"
/// table over the native bridge functions, replaces the metatable of CLR objects with checked
/// dispatch, and cuts the standard libraries down to what downloaded scripts may use.
/// </summary>
internal static class ScriptSandbox
{
    /// <summary>
    /// Order matters: setmetatable, load, xpcall and the rest are captured in locals before their
    /// globals are replaced, and the bridge goes on using the captured ones. Reading CS.ScriptUtil
    /// the first time calls resolve("ScriptUtil"), builds the class and stores it in CS, so the
    /// next read skips __index. A static method is stored likewise, but a plain value is fetched
    /// through sindex each time because it can change. load counts its extra arguments, since an
    /// explicit nil environment differs from none. coleave also runs after a failed coroutine,
    /// because coroutine.resume returns false instead of raising.
    /// </summary>
    public const string Boot = """
        local B, objectmeta, classmeta, functionmeta = ...
        assert(objectmeta, "boot args " .. select("#", ...) .. " " .. type(B) .. type(classmeta) .. type(functionmeta))
        local error, rawset, rawget, type, select, pcall, tostring, next = error, rawset, rawget, type, select, pcall, tostring, next
        local rawsetmetatable = setmetatable
        local resolve, sindex, snewindex, index, newindex, invoke, construct =
          B.resolve, B.sindex, B.snewindex, B.index, B.newindex, B.invoke, B.construct
        local handler = B.handler

        -- kind 0: the values follow; 1: a method id; 2: an error message, raised at the script's line.
        local function done(kind, ...)
          if kind == 0 then return ... end
          error((...), 2)
        end
        local methods = {}
        local function method(id)
          local f = methods[id]
          if f == nil then
            f = function(...) return done(invoke(id, ...)) end
            methods[id] = f
          end
          return f
        end
        local function member(kind, v)
          if kind == 0 then return v end
          if kind == 1 then return method(v) end
          error(v, 2)
        end

        local rawxpcall = xpcall
        local function trycall(f, ...) return rawxpcall(f, handler, ...) end

        local classes = {}
        local function class(id, name)
          local c = classes[id]
          if c ~= nil then return c end
          c = rawsetmetatable({}, {
            __index = function(t, k)
              local kind, v = sindex(id, k)
              if kind == 1 then
                local f = method(v)
                rawset(t, k, f)
                return f
              end
              return member(kind, v)
            end,
            __newindex = function(_, k, v) return done(snewindex(id, k, v)) end,
            __call = function(_, ...) return done(construct(id, ...)) end,
            __tostring = function() return "CS." .. name end,
            __metatable = false,
          })
          if name == "ScriptUtil" then rawset(c, "TryCall", trycall) end
          classes[id] = c
          return c
        end
        local function space(prefix)
          return rawsetmetatable({}, {
            __index = function(t, k)
              if type(k) ~= "string" then return nil end
              local full = prefix and (prefix .. "." .. k) or k
              local kind, v = resolve(full)
              if kind ~= 0 then return nil end
              if v == true then v = space(full) elseif v ~= nil then v = class(v, full) end
              if v ~= nil then rawset(t, k, v) end
              return v
            end,
            __newindex = function() error("CS is read-only", 2) end,
            __metatable = false,
          })
        end
        CS = space(nil)

        -- CLR objects: checked dispatch only; NLua's reflective members are gone.
        local function refuse() error("CLR objects cannot be called or combined by scripts", 2) end
        local function clear(meta, keep)
          local k = next(meta)
          while k ~= nil do
            local nk = next(meta, k)
            if k ~= keep then meta[k] = nil end
            k = nk
          end
          meta.__index = function() return nil end
          meta.__newindex = refuse
          meta.__call = refuse
          meta.__metatable = false
        end
        clear(objectmeta, "__gc")
        objectmeta.__index = function(o, k) return member(index(o, k)) end
        objectmeta.__newindex = function(o, k, v) return done(newindex(o, k, v)) end
        objectmeta.__tostring = B.totext
        objectmeta.__eq = B.equal
        objectmeta.__gc = B.gc
        if classmeta then clear(classmeta, "__gc") end
        if functionmeta then clear(functionmeta, "__gc") end

        -- The standard libraries scripts get.
        local G = _G
        local loaded = package.loaded
        G.io, G.debug, G.dofile, G.loadfile, G.luanet, G.import = nil, nil, nil, nil, nil, nil
        loaded.io, loaded.debug, loaded.luanet = nil, nil, nil
        local os_ = os
        local safeos = { time = os_.time, clock = os_.clock, date = os_.date, difftime = os_.difftime }
        G.os, loaded.os = safeos, safeos
        string.dump = nil
        getmetatable("").__metatable = false

        package.loadlib, package.searchpath = nil, nil
        package.path, package.cpath = "", ""
        local searchers = package.searchers
        local preload = searchers[1]
        for i = #searchers, 1, -1 do searchers[i] = nil end
        searchers[1] = preload
        searchers[2] = B.searcher

        local rawload = load
        G.load = function(chunk, name, mode, ...)
          if select("#", ...) > 0 then return rawload(chunk, name, "t", ...) end
          return rawload(chunk, name, "t")
        end

        local rawcollect = collectgarbage
        local harmless = { collect = true, count = true, step = true, isrunning = true }
        G.collectgarbage = function(opt, arg)
          if opt == nil then opt = "collect" end
          if type(opt) ~= "string" or not harmless[opt] then
            error("collectgarbage('" .. tostring(opt) .. "') is not available to scripts", 2)
          end
          if opt == "step" then return rawcollect("step", type(arg) == "number" and arg or 0) end
          return rawcollect(opt)
        end

        -- Finalizers run with the instruction hook off, so scripts get none.
        G.setmetatable = function(t, mt)
          if type(mt) == "table" and rawget(mt, "__gc") ~= nil then
            error("__gc metamethods are not available to scripts", 2)
          end
          return rawsetmetatable(t, mt)
        end

        -- Coroutines run by a call are stopped with it when it overruns its budget.
        local co_create, co_resume = coroutine.create, coroutine.resume
        local coenter, coleave = B.coenter, B.coleave
        local function resumed(...) coleave() return ... end
        local function resume(co, ...) coenter(co) return resumed(co_resume(co, ...)) end
        local function unwrap(ok, ...)
          if ok then return ... end
          error((...), 0)
        end
        coroutine.resume = resume
        coroutine.wrap = function(f)
          local co = co_create(f)
          return function(...) return unwrap(resume(co, ...)) end
        end

        -- A script's message handler would run with hooks off; it runs after the unwinding instead.
        local function afterx(h, ok, ...)
          if ok then return true, ... end
          return false, h((...))
        end
        G.xpcall = function(f, h, ...) return afterx(h, pcall(f, ...)) end
        """;
}
