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
--- returns nothing: the shell's callbacks take no result. onError, when given, is called with the
-- error after it is logged (a loading step reports that it failed instead of never finishing).
function Util.Safe(label, fn, onError)
    return function(...)
        local ok, err = CS.ScriptUtil.TryCall(fn, ...)
        if not ok then
            CS.Debuger.LogError("--- 大厅脚本出错 " .. label .. ": " .. tostring(err))
            if onError ~= nil then
                onError(err)
            end
        end
    end
end

--- Listens to a named event; the listener is called with the event's arguments. Returns the
--- handle that Util.Off takes to stop listening.
function Util.On(name, fn)
    local handle = Util.Safe(name, fn)
    CS.LuaEvents.AddListener(name, handle)
    return handle
end

function Util.Off(name, handle)
    if handle ~= nil then
        CS.LuaEvents.RemoveListener(name, handle)
    end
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

--- "12.3 MB" / "640 KB" for a byte count.
function Util.Size(bytes)
    if bytes >= 1024 * 1024 then
        return string.format("%.1f MB", bytes / (1024 * 1024))
    end
    return string.format("%d KB", math.ceil(bytes / 1024))
end

-- A small JSON reader for the web service's answers: objects, arrays, strings (with \u escapes),
-- numbers, true, false, null (as nil). Depth and length are bounded: the text comes from a server.
local MAX_DEPTH = 32
local MAX_TEXT = 1024 * 1024

local function skip(s, i)
    return s:find("[^ \t\r\n]", i) or (#s + 1)
end

local readValue

local function readString(s, i)
    local out, j = {}, i + 1
    while true do
        local c = s:sub(j, j)
        if c == "" then
            error("unterminated string")
        elseif c == '"' then
            return table.concat(out), j + 1
        elseif c == "\\" then
            local e = s:sub(j + 1, j + 1)
            local map = { ['"'] = '"', ["\\"] = "\\", ["/"] = "/", b = "\b", f = "\f", n = "\n", r = "\r", t = "\t" }
            if map[e] ~= nil then
                out[#out + 1] = map[e]
                j = j + 2
            elseif e == "u" then
                local hex = s:sub(j + 2, j + 5)
                local cp = tonumber(hex, 16)
                if cp == nil or #hex < 4 then
                    error("bad escape")
                end
                j = j + 6
                if cp >= 0xD800 and cp <= 0xDBFF and s:sub(j, j + 1) == "\\u" then
                    local low = tonumber(s:sub(j + 2, j + 5), 16)
                    if low ~= nil and low >= 0xDC00 and low <= 0xDFFF then
                        cp = 0x10000 + (cp - 0xD800) * 0x400 + (low - 0xDC00)
                        j = j + 6
                    end
                end
                out[#out + 1] = utf8.char(cp)
            else
                error("bad escape")
            end
        else
            local k = s:find('["\\]', j) or (#s + 1)
            out[#out + 1] = s:sub(j, k - 1)
            j = k
        end
    end
end

readValue = function(s, i, depth)
    if depth > MAX_DEPTH then
        error("too deep")
    end
    i = skip(s, i)
    local c = s:sub(i, i)
    if c == "{" then
        local obj = {}
        i = skip(s, i + 1)
        if s:sub(i, i) == "}" then
            return obj, i + 1
        end
        while true do
            if s:sub(i, i) ~= '"' then
                error("key expected")
            end
            local key
            key, i = readString(s, i)
            i = skip(s, i)
            if s:sub(i, i) ~= ":" then
                error("colon expected")
            end
            obj[key], i = readValue(s, i + 1, depth + 1)
            i = skip(s, i)
            local d = s:sub(i, i)
            if d == "}" then
                return obj, i + 1
            elseif d ~= "," then
                error("comma expected")
            end
            i = skip(s, i + 1)
        end
    elseif c == "[" then
        local arr = {}
        i = skip(s, i + 1)
        if s:sub(i, i) == "]" then
            return arr, i + 1
        end
        while true do
            arr[#arr + 1], i = readValue(s, i, depth + 1)
            i = skip(s, i)
            local d = s:sub(i, i)
            if d == "]" then
                return arr, i + 1
            elseif d ~= "," then
                error("comma expected")
            end
            i = i + 1
        end
    elseif c == '"' then
        return readString(s, i)
    elseif s:sub(i, i + 3) == "true" then
        return true, i + 4
    elseif s:sub(i, i + 4) == "false" then
        return false, i + 5
    elseif s:sub(i, i + 3) == "null" then
        return nil, i + 4
    end
    local num = s:match("^-?%d+%.?%d*[eE]?[-+]?%d*", i)
    if num == nil or num == "" or tonumber(num) == nil then
        error("value expected at " .. i)
    end
    return tonumber(num), i + #num
end

--- The value of a JSON text, or nil and the reason.
function Util.DecodeJson(text)
    if type(text) ~= "string" or #text > MAX_TEXT then
        return nil, "no text"
    end
    local ok, value = pcall(readValue, text, 1, 0)
    if not ok then
        return nil, tostring(value)
    end
    return value
end

return Util
