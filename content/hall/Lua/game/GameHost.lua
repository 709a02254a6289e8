-- Opens a mini-game from the lobby and brings the player back. The game's entry module
-- "G/<id>/Main" gets a host table (its ID, the autoplay settings, Ready/Exit/SetBalance/Failed);
-- while it is open the hall owns the frame beats and the Escape key and forwards them to it.
local Util = require("H/util/Util")

local GameHost = {
    current = nil,
    lastBalance = nil,
}

-- Wall-clock seconds the game's bundles may take to load before the entry counts as failed.
local LOAD_LIMIT = 30
-- Seconds past the longest an autoplaying game may run on (ten times its time in game time, twice
-- it in wall time, see the fish game's autoplay) after which the hall takes the game back itself.
local AUTOPLAY_GRACE = 30

local lobby = nil

--- The lobby side: hide(), show(balance) and beat (the lobby's own per-frame function).
function GameHost.SetLobby(l)
    lobby = l
end

function GameHost.IsOpen()
    return GameHost.current ~= nil
end

function GameHost.OpenGameId()
    return GameHost.current ~= nil and GameHost.current.id or nil
end

local function luaManager()
    return CS.LuaHelperUtil.GetLuaManager()
end

local function setBeats(update, late, fixed)
    local lua = luaManager()
    lua.UpdateBeat = update
    lua.LateUpdateBeat = late
    lua.FixedUpdateBeat = fixed
end

-- Calls Main[name](...) when the game defines it; false and the error when it threw.
local function callGame(g, name, ...)
    local fn = g.Main ~= nil and rawget(g.Main, name) or nil
    if type(fn) ~= "function" then
        return true
    end
    local ok, err = CS.ScriptUtil.TryCall(fn, ...)
    if not ok then
        return false, name .. ": " .. tostring(err)
    end
    return true
end

-- Drops every module of the game from package.loaded, so the next entry loads the installed version.
local function dropModules(id)
    local prefix = "G/" .. id .. "/"
    local names = {}
    for name in pairs(package.loaded) do
        if type(name) == "string" and name:sub(1, #prefix) == prefix then
            names[#names + 1] = name
        end
    end
    for _, name in ipairs(names) do
        package.loaded[name] = nil
    end
    return #names
end

local function unloadGame(id)
    local res = CS.LuaHelperUtil.GetResourceManager()
    if res:IsInitialised(id) then
        res:UnloadAllAssetBundle(id, true)
    end
    local atlas = CS.LuaHelperUtil.GetAtlasManager()
    if atlas ~= nil then
        atlas:RemoveSpriteAtlas(id)
    end
    CS.Nimbo.LocalizationManager.RemoveABData(tostring(id))
    return dropModules(id)
end

local leave

local function makeHost(g)
    local host = { gameId = g.id }
    if g.options.autoplay ~= nil then
        host.autoplay = { seconds = g.options.autoplay.seconds }
    end
    function host.Ready()
        if GameHost.current ~= g or g.ready then
            return
        end
        g.ready = true
        CS.Debuger.Log("--- 游戏已进入: " .. g.id)
        Util.Raise("GAME_ENTERED", g.id)
    end
    function host.Exit()
        if GameHost.current == g and g.leaving == nil then
            g.leaving = { ok = true }
        end
    end
    function host.SetBalance(money)
        if GameHost.current == g and type(money) == "number" then
            g.balance = money
        end
    end
    function host.Failed(message)
        if GameHost.current == g and g.leaving == nil then
            g.leaving = { ok = false, message = "host.Failed: " .. tostring(message) }
        end
    end
    return host
end

-- The beats while a game is open (or loading): its hooks, the pending leave, the watchdogs.
local function update()
    local g = GameHost.current
    if g == nil then
        return
    end
    local dt = CS.Time.DeltaTime
    if g.phase == "loading" then
        if os.time() - g.startedAt > LOAD_LIMIT then
            g.leaving = { ok = false, message = "the game's content did not load within " .. LOAD_LIMIT .. " s" }
        end
    elseif g.phase == "open" and g.leaving == nil then
        g.played = g.played + dt
        local ok, err = callGame(g, "Update", dt)
        if not ok and g.leaving == nil then
            g.leaving = { ok = false, message = err }
        end
        local auto = g.options.autoplay
        if auto ~= nil and g.leaving == nil and g.played > auto.seconds * 10 + AUTOPLAY_GRACE
            and os.time() - g.openedAt > auto.seconds * 2 + AUTOPLAY_GRACE then
            CS.Debuger.LogWarning("--- 自动游戏超时, 大厅收回游戏: " .. g.id)
            g.leaving = { ok = true }
        end
    end
    if g.leaving ~= nil then
        leave(g)
    end
end

local function lateUpdate()
    local g = GameHost.current
    if g ~= nil and g.phase == "open" and g.leaving == nil then
        local ok, err = callGame(g, "LateUpdate")
        if not ok then
            g.leaving = { ok = false, message = err }
        end
    end
end

local function fixedUpdate()
    local g = GameHost.current
    if g ~= nil and g.phase == "open" and g.leaving == nil then
        local ok, err = callGame(g, "FixedUpdate")
        if not ok then
            g.leaving = { ok = false, message = err }
        end
    end
end

local function onEscape()
    local g = GameHost.current
    if g == nil or g.phase ~= "open" or g.leaving ~= nil then
        return
    end
    if g.Main ~= nil and type(rawget(g.Main, "OnEscape")) == "function" then
        local ok, err = callGame(g, "OnEscape")
        if not ok then
            g.leaving = { ok = false, message = err }
        end
    else
        g.host.Exit()
    end
end

local function start(g)
    local name = "G/" .. g.id .. "/Main"
    local ok, Main = CS.ScriptUtil.TryCall(require, name)
    if not ok then
        g.leaving = { ok = false, message = "require " .. name .. ": " .. tostring(Main) }
        return
    end
    if type(Main) ~= "table" then
        g.leaving = { ok = false, message = name .. " returned no table" }
        return
    end
    g.Main = Main
    g.host = makeHost(g)
    if lobby ~= nil then
        lobby.hide()
    end
    g.phase = "open"
    g.openedAt = os.time()
    if type(rawget(Main, "Enter")) ~= "function" then
        g.leaving = { ok = false, message = name .. " has no Enter" }
        return
    end
    local entered, err = callGame(g, "Enter", g.host)
    if not entered and g.leaving == nil then
        g.leaving = { ok = false, message = err }
    end
end

--- Opens the game; options.autoplay = { seconds = n } lets it play by itself, options.onExit(ok, id)
--- is called once the lobby shows again. False when a game is open already.
function GameHost.Enter(id, options)
    if GameHost.current ~= nil then
        return false
    end
    local g = { id = id, options = options or {}, phase = "loading", played = 0, ready = false, startedAt = os.time(), listeners = {} }
    GameHost.current = g
    CS.Debuger.Log("--- 进入游戏: " .. id)
    g.listeners.escape = Util.On("KEYCODE_ESCAPE", onEscape)
    g.listeners.reload = Util.On("Load_Res_Failed_To_Reload", function(gameID, path)
        if gameID == id and GameHost.current == g and g.leaving == nil then
            g.leaving = { ok = false, message = "a bundle of the game did not load: " .. tostring(path) }
        end
    end)
    setBeats(Util.Safe("GameUpdate", update), Util.Safe("GameLateUpdate", lateUpdate), Util.Safe("GameFixedUpdate", fixedUpdate))

    local res = CS.LuaHelperUtil.GetResourceManager()
    -- Books left from an earlier entry would make the initialisation never answer.
    if res:IsInitialised(id) then
        unloadGame(id)
    end
    res:InitGameAssetBundle(id, Util.Safe("InitGameAssetBundle", function()
        if GameHost.current ~= g or g.leaving ~= nil then
            return
        end
        luaManager():LoadLuaAssetBundle(id, Util.Safe("LoadLuaAssetBundle", function()
            if GameHost.current == g and g.leaving == nil then
                start(g)
            end
        end))
    end))
    return true
end

leave = function(g)
    if g.left then
        return
    end
    g.left = true
    local outcome = g.leaving or { ok = true }
    if not outcome.ok then
        CS.Debuger.LogError("--- 游戏脚本出错 " .. g.id .. ": " .. tostring(outcome.message))
    end
    if g.Main ~= nil then
        local ok, err = callGame(g, "Leave")
        if not ok then
            CS.Debuger.LogError("--- 游戏脚本出错 " .. g.id .. ": " .. tostring(err))
        end
    end
    for name, handle in pairs(g.listeners) do
        Util.Off(name == "escape" and "KEYCODE_ESCAPE" or "Load_Res_Failed_To_Reload", handle)
    end
    setBeats(nil, nil, nil)
    local dropped = unloadGame(g.id)
    CS.Debuger.Log("--- 离开游戏: " .. g.id .. "  卸载脚本模块 " .. dropped .. " 个")
    GameHost.current = nil
    if g.balance ~= nil then
        GameHost.lastBalance = g.balance
    end
    if lobby ~= nil then
        lobby.show(g.balance)
    end
    if g.options.onExit ~= nil then
        g.options.onExit(outcome.ok, g.id)
    end
    Util.Raise("GAME_EXITED", g.id)
    if not outcome.ok then
        CS.ShellMsgBox.ShowGameFailed(g.id, tostring(outcome.message), function()
            GameHost.Enter(g.id, g.options)
        end, function() end)
    end
end

return GameHost
