-- The hall's posts to the web service (its address comes from "data_hot.json"): the game list and
-- the ranking. Every post carries the service check the shell adds; answers are JSON with "result" 0.
local Util = require("H/util/Util")

local HallWeb = {}

local TIMEOUT = 10

function HallWeb.BaseUrl()
    local config = CS.LuaHelperUtil.GetConfigInfoManager()
    local url = config ~= nil and config.WEB_SERVICE_URL or ""
    if url == nil or url == "" then
        return nil
    end
    if url:sub(-1) ~= "/" then
        url = url .. "/"
    end
    return url
end

--- Posts fields ({ {name, value}, ... }) to the service's path; ok(answer) with the decoded JSON, or fail(reason).
function HallWeb.Post(path, fields, ok, fail)
    local base = HallWeb.BaseUrl()
    if base == nil then
        fail("no web service address")
        return
    end
    local label = "web " .. path
    CS.LuaHelperUtil.GetWebDataManager():BeginLuaServicePost(base .. path, fields or {}, Util.Safe(label, function(handler)
        local answer, err = Util.DecodeJson(handler.Text)
        if type(answer) ~= "table" then
            fail("the answer is no JSON: " .. tostring(err))
        elseif answer.result ~= 0 then
            fail("result " .. tostring(answer.result))
        else
            ok(answer)
        end
    end), Util.Safe(label, function()
        fail("the request failed")
    end), TIMEOUT)
end

return HallWeb
