-- Entry module of the hall. The shell requires "H/GameLoader" and then calls the global Init.
local Util = require("H/util/Util")
local HallView = require("H/ui/HallView")
local HallNet = require("H/net/HallNet")
local Autoplay = require("H/game/Autoplay")

GameLoader = {
    started = false,
}

local HALL = 0

-- What the lobby needs before it can show, in order; each step calls next() when it is done.
local steps = {
    { info = "Loading texts...", run = HallView.LoadTable },
    { info = "Loading pictures...", run = HallView.LoadAtlas },
    { info = "Building the lobby...", run = HallView.Build },
}

local function finish(ok)
    if not ok then
        -- The shell's message box offers a retry (a fresh start of the hall's scripts) or quitting.
        CS.Debuger.LogError("--- 大厅界面没有建好，加载界面保留")
        Util.Raise("Load_Script_Failed", HALL, "the lobby could not be built")
        return
    end
    Util.Raise("PRELOAD_RES_COMPLETE", HALL, "Ready")
    Util.Raise("LOAD_RES_ALL_COMPLETE")
    CS.Debuger.Log("--- 大厅界面已显示")
    HallNet.Start()
    Autoplay.Start(HallView)
end

local function runStep(i)
    local step = steps[i]
    if step == nil then
        finish(true)
        return
    end
    Util.Raise("PRELOAD_RES_SET_LOADING_INFO", HALL, step.info .. " (" .. i .. "/" .. #steps .. ")")
    step.run(function(ok)
        if ok == false then
            finish(false)
        else
            runStep(i + 1)
        end
    end)
end

function Init()
    CS.Debuger.Log("--- GameLoader.Init: 大厅脚本启动")
    if GameLoader.started then
        return
    end
    GameLoader.started = true
    runStep(1)
end

return GameLoader
