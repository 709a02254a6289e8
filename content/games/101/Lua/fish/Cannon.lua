-- The seats' cannons: where each seat sits in the pond, the barrel turned to its aim, and this
-- seat's bet level (the room's betLevels) and firing pace. The room allows 10 accepted shots per
-- second; the cannon keeps under that, and slows down by itself when the room says it went faster
-- (a clock that runs faster than the room's, as in a fast headless run).
local Cannon = {
    betLevels = { 1, 2, 5, 10, 20, 50, 100 },
    -- Seats 0 and 1 at the bottom, 2 and 3 at the top (pond units, centre origin, y up).
    seats = { [0] = { x = -320, y = -300 }, [1] = { x = 320, y = -300 }, [2] = { x = 320, y = 300 }, [3] = { x = -320, y = 300 } },
    muzzle = 70,
    minInterval = 0.12,
    maxInterval = 1.0,
    -- Shots sent and not answered yet, at most.
    maxPending = 4,
}

local state = nil

function Cannon.Init(seatsRoot)
    state = { root = seatsRoot, level = 1, interval = Cannon.minInterval, cooldown = 0, tag = 0, pending = 0, aim = {}, barrels = {} }
    for seat = 0, 3 do
        local obj = seatsRoot:FindChild("Seat" .. seat)
        local pos = Cannon.seats[seat]
        CS.ScriptUtil.GetComponent(obj, "RectTransform").AnchoredPosition = CS.Vectors.Xy(pos.x, pos.y)
        state.barrels[seat] = obj:FindChild("Barrel")
        state.aim[seat] = pos.y < 0 and 90 or -90
        Cannon.Turn(seat, state.aim[seat])
    end
end

function Cannon.Bet()
    return Cannon.betLevels[state.level]
end

function Cannon.Level()
    return state.level
end

function Cannon.Step(delta)
    local level = state.level + delta
    if level >= 1 and level <= #Cannon.betLevels then
        state.level = level
    end
    return Cannon.Bet()
end

--- Turns a seat's barrel to the angle (degrees from +x, counter-clockwise); the picture points up.
function Cannon.Turn(seat, degrees)
    local barrel = state.barrels[seat]
    if barrel ~= nil then
        state.aim[seat] = degrees
        barrel.Transform.LocalAngle = degrees - 90
    end
end

--- The angle from a seat's cannon to a pond point, kept pointing into the pond.
function Cannon.AngleTo(seat, x, y)
    local pos = Cannon.seats[seat]
    local a = math.deg(math.atan(y - pos.y, x - pos.x))
    if pos.y < 0 then
        return math.max(5, math.min(175, a))
    end
    if a > 0 then
        a = (a < 90) and -5 or -175
    end
    return math.max(-175, math.min(-5, a))
end

--- The muzzle of a seat's cannon at an angle.
function Cannon.Muzzle(seat, degrees)
    local pos = Cannon.seats[seat]
    local a = math.rad(degrees)
    return pos.x + math.cos(a) * Cannon.muzzle, pos.y + math.sin(a) * Cannon.muzzle
end

function Cannon.Update(dt)
    if state.cooldown > 0 then
        state.cooldown = state.cooldown - dt
    end
    -- A shot the room never answered (a lost link) does not stop the cannon for good.
    state.sinceSend = (state.sinceSend or 0) + dt
    if state.pending > 0 and state.sinceSend > 2 then
        state.pending = 0
    end
end

--- Whether a shot may go now; taking it starts the cooldown and returns the shot's tag.
function Cannon.TakeShot()
    if state.cooldown > 0 or state.pending >= Cannon.maxPending then
        return nil
    end
    state.cooldown = state.interval
    state.pending = state.pending + 1
    state.tag = state.tag + 1
    state.sinceSend = 0
    return state.tag
end

--- The room answered a shot: a pace refusal doubles the interval, an accepted shot eases it back.
function Cannon.Answered(tooFast)
    state.pending = math.max(0, state.pending - 1)
    if tooFast then
        state.interval = math.min(Cannon.maxInterval, state.interval * 2)
    else
        state.interval = math.max(Cannon.minInterval, state.interval * 0.9)
    end
end

--- Shots sent that the room has not answered yet.
function Cannon.Pending()
    return state.pending
end

function Cannon.Aim(seat)
    return state.aim[seat]
end

function Cannon.Clear()
    state = nil
end

return Cannon
