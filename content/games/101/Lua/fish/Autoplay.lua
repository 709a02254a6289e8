-- Autoplay (host.autoplay = { seconds = N }): picks a fish, aims ahead of it and keeps firing for N
-- seconds of game time, then asks the hall to leave. The cannon's pace keeps it within the room's limit.
-- A round without a catch runs on until the first one, for at most ten times N seconds of game time
-- and twice N seconds of wall time: with an unpaced clock (--fast) the room's shot limit (real time)
-- allows only a few shots in N seconds of game time, and a soak or a test round is meant to show a
-- catch.
local FishView = require("G/101/fish/FishView")

local Autoplay = {}

local state = nil

function Autoplay.Init(settings)
    if settings == nil then
        state = nil
        return
    end
    local seconds = tonumber(settings.seconds) or 30
    state = { seconds = seconds, elapsed = 0, startedAt = os.time(), target = nil, retarget = 0, done = false, caught = false }
end

--- The player's seat caught a fish.
function Autoplay.Caught()
    if state ~= nil then
        state.caught = true
    end
end

function Autoplay.Active()
    return state ~= nil and not state.done
end

local function visible(x, y)
    return x > -600 and x < 600 and y > -250 and y < 330
end

--- The fish worth aiming at: on screen, not dying, the best payout per distance to the cannon.
local function pick(cx, cy)
    local best, bestScore = nil, -1
    for _, fish in pairs(FishView.All()) do
        if not fish.dying and fish.obj.ActiveSelf then
            local x, y = FishView.Position(fish)
            if visible(x, y) then
                local d = math.sqrt((x - cx) ^ 2 + (y - cy) ^ 2) + 100
                local score = (fish.payout or 2) ^ 0.5 / d
                if score > bestScore then
                    best, bestScore = fish, score
                end
            end
        end
    end
    return best
end

--- Per frame: returns the point to aim at (or nil) and whether the time is up (once).
function Autoplay.Update(dt, cx, cy)
    if state == nil or state.done then
        return nil, false
    end
    state.elapsed = state.elapsed + dt
    local givenUp = state.elapsed >= state.seconds * 10 and os.time() - state.startedAt >= state.seconds * 2
    if state.elapsed >= state.seconds and (state.caught or givenUp) then
        state.done = true
        return nil, true
    end
    state.retarget = state.retarget - dt
    local t = state.target
    if t == nil or t.dying or FishView.Get(t.id) == nil or state.retarget <= 0 then
        t = pick(cx, cy)
        state.target = t
        state.retarget = 1.5
        state.lastX = nil
    end
    if t == nil then
        return nil, false
    end
    local x, y = FishView.Position(t)
    if not visible(x, y) then
        state.target = nil
        return nil, false
    end
    -- Lead the fish by its speed over the bullet's flight time.
    local ax, ay = x, y
    if state.lastX ~= nil and dt > 0 then
        local vx, vy = (x - state.lastX) / dt, (y - state.lastY) / dt
        local flight = math.sqrt((x - cx) ^ 2 + (y - cy) ^ 2) / 900
        ax, ay = x + vx * flight, y + vy * flight
    end
    state.lastX, state.lastY = x, y
    return { x = ax, y = ay }, false
end

function Autoplay.Clear()
    state = nil
end

return Autoplay
