-- The self-playing run (--autoplay, --autoplay-rounds N): once the lobby shows and the player is
-- logged in, the hall enters the fish game (downloading it first when it is missing or old), lets
-- it play for a round of game time, and after each return logs the round with the Lua memory.
local Util = require("H/util/Util")
local GameCards = require("H/ui/GameCards")
local GameHost = require("H/game/GameHost")

local Autoplay = {
    rounds = 0,
    done = 0,
}

local FISH_GAME = 101
-- Lobby seconds between rounds, so the lobby's own frames run between games too.
local PAUSE = 2

local loggedIn = false
local waiting = nil
local target = nil
local pause = 0

local function pick()
    local card = GameCards.Find(FISH_GAME)
    if card ~= nil and card.published then
        return card
    end
    for _, c in ipairs(GameCards.cards) do
        if c.published then
            return c
        end
    end
    return nil
end

local function finishRound(ok, id)
    Autoplay.done = Autoplay.done + 1
    collectgarbage("collect")
    collectgarbage("collect")
    local kb = collectgarbage("count")
    CS.Debuger.Log(string.format("--- autoplay round %d/%d done: lua %d KB", Autoplay.done, Autoplay.rounds, math.floor(kb + 0.5)))
    if not ok then
        CS.Debuger.LogError("--- autoplay: the round of game " .. id .. " ended with an error")
    end
    if Autoplay.done >= Autoplay.rounds then
        CS.Debuger.Log("--- autoplay finished: " .. Autoplay.done .. " rounds")
        waiting = nil
        Util.Raise("AUTOPLAY_FINISHED", Autoplay.done)
    else
        pause = PAUSE
        waiting = "pause"
    end
end

local function tryEnter()
    target = target or pick()
    if target == nil then
        return
    end
    local state = target.state
    if state == "ready" and not GameHost.IsOpen() then
        waiting = "game"
        CS.Debuger.Log("--- autoplay round " .. (Autoplay.done + 1) .. "/" .. Autoplay.rounds .. ": game " .. target.id)
        GameHost.Enter(target.id, {
            autoplay = { seconds = CS.AutoplaySettings.Seconds },
            onExit = finishRound,
        })
    elseif state == "download" or state == "update" then
        GameCards.StartDownload(target)
    elseif state == "failed" then
        GameCards.OnTap(target)
    end
end

local function update(dt)
    if waiting == "pause" then
        pause = pause - dt
        if pause <= 0 then
            -- The lobby checked the cards again when it showed; the next round waits for the answer.
            waiting = "lobby"
        end
    elseif waiting == "lobby" and loggedIn and GameCards.listFrom ~= nil then
        tryEnter()
    end
end

--- Starts the run when the launch asked for one; view is the lobby (its per-frame list).
function Autoplay.Start(view)
    if not CS.AutoplaySettings.IsOn then
        return
    end
    Autoplay.rounds = CS.AutoplaySettings.Rounds
    CS.Debuger.Log("--- autoplay: " .. Autoplay.rounds .. " rounds of " .. CS.AutoplaySettings.Seconds .. " s")
    waiting = "lobby"
    Util.On("LOGIN_SUCCESS", function()
        loggedIn = true
    end)
    view.updaters[#view.updaters + 1] = update
end

return Autoplay
