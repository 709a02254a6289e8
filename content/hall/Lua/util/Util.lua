-- Small helpers the hall scripts share: events, safe callbacks, look-ups in a built scene tree.
local Util = {}

local dispatcher = CS.GlobalDispatcher.GetInstance()

--- Raises a named event on the shell's global dispatcher with the given arguments.
function Util.Raise(name, ...)
    if select("#", ...) == 0 then
        dispatcher:DispatchEvent(name)
    else
        dispatcher:DispatchEvent(name, ...)
    end
end

--- Wraps a function so that an error inside it is logged with its Lua stack instead of
--- travelling into the shell code that called it (a bundle routine, an event raise). The wrapper
--- returns nothing: the shell's callbacks take no result.
function Util.Safe(label, fn)
    return function(...)
        local ok, err = CS.ScriptUtil.TryCall(fn, ...)
        if not ok then
            CS.Debuger.LogError("--- 大厅脚本出错 " .. label .. ": " .. tostring(err))
        end
    end
end

--- Listens to a named event; the listener is called with the event's arguments.
function Util.On(name, fn)
    CS.LuaEvents.AddListener(name, Util.Safe(name, fn))
end

--- The first component of the named type on a scene object, or nil.
function Util.Component(obj, typeName)
    return CS.ScriptUtil.GetComponent(obj, typeName)
end

--- The component of a child found by its path below root ("TopBar/NickName"), or nil with a log line.
function Util.Find(root, path, typeName)
    local obj = root:FindChild(path)
    if obj == nil then
        CS.Debuger.LogError("--- 大厅界面缺少节点: " .. path)
        return nil
    end
    if typeName == nil then
        return obj
    end
    local c = Util.Component(obj, typeName)
    if c == nil then
        CS.Debuger.LogError("--- 大厅界面节点 " .. path .. " 没有 " .. typeName)
    end
    return c
end

--- 1234567 -> "1,234,567".
function Util.Thousands(n)
    local s = tostring(math.floor(n))
    local sign, digits = s:match("^(-?)(%d+)$")
    if digits == nil then
        return s
    end
    local out = digits:reverse():gsub("(%d%d%d)", "%1,"):reverse()
    if out:sub(1, 1) == "," then
        out = out:sub(2)
    end
    return sign .. out
end

--- The localized text of a hall key, with "{0}" replaced by the argument when given.
function Util.Text(key, arg)
    local text = CS.Nimbo.LocalizationManager.Get(key, "0")
    if arg ~= nil then
        text = text:gsub("{0}", (tostring(arg):gsub("%%", "%%%%")))
    end
    return text
end

return Util
