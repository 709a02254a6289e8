-- Bullets in the pond: they fly straight, bounce off the screen's edges and report the first fish
-- they touch through their TriggerBehaviour2D. Only this seat's bullets with a room bullet ID send a
-- hit; what the hit did is the room's answer (HitResult / FishCaught). Other seats' bullets are
-- drawn the same way and vanish on the first fish they touch.
local Bullets = {
    speed = 900,
    -- The room's bullet lifetime: a bullet older than this can no longer hit.
    lifetime = 8,
    halfW = 640,
    halfH = 360,
    -- Other seats' shots pass the fish they touch instead of ending there (host.otherShotsFlyOn).
    othersFlyOn = false,
}

local list = {}          -- every bullet in flight
local byTag = {}         -- own bullets waiting for FireResult, by tag
local byId = {}          -- bullets with a room bullet ID
local ctx = nil          -- { parent, template, atlas, onHit, onTouch }
local count = 0

function Bullets.Init(parent, template, atlas, onHit, onTouch)
    ctx = { parent = parent, template = template, atlas = atlas, onHit = onHit, onTouch = onTouch }
    list, byTag, byId, count = {}, {}, {}, 0
end

function Bullets.Count()
    return count
end

local function fishIdOf(collider)
    local name = collider.SceneObject.Name
    local id = name:match("^F(%d+)$")
    return id ~= nil and tonumber(id) or nil
end

local function remove(b)
    if b.gone then
        return
    end
    b.gone = true
    count = count - 1
    if b.tag ~= nil then byTag[b.tag] = nil end
    if b.id ~= nil then byId[b.id] = nil end
    CS.SceneObject.Destroy(b.obj)
end

local function touched(b, collider)
    if b.gone or b.waiting then
        return
    end
    local fishId = fishIdOf(collider)
    if fishId == nil or b.passing or (b.skip ~= nil and b.skip[fishId]) then
        return
    end
    local p = b.obj.Transform.LocalPosition
    b.hitX, b.hitY = p.X, p.Y
    if b.own then
        if b.id == nil then
            return -- not accepted yet: it cannot hit
        end
        -- Hold the bullet until the room answers: a refused hit lets it fly on.
        b.waiting = true
        b.body.Velocity = CS.Vectors.Xyz(0, 0, 0)
        b.obj:SetActive(false)
        ctx.onHit(b, fishId)
    else
        ctx.onTouch(b, fishId)
        if Bullets.othersFlyOn then
            -- A measurement's load: after its first fish the shot flies on through the others.
            b.passing = true
        else
            remove(b)
        end
    end
end

--- A bullet from (x, y) heading at the angle (degrees); own bullets carry the shot's tag.
function Bullets.Spawn(x, y, degrees, own, tag, seat, bet)
    if ctx == nil then
        return nil
    end
    local obj = ctx.template:Clone(ctx.parent)
    local a = math.rad(degrees)
    local b = { obj = obj, own = own, tag = tag, seat = seat, bet = bet, age = 0,
                vx = math.cos(a) * Bullets.speed, vy = math.sin(a) * Bullets.speed }
    obj.Name = own and ("B" .. tag) or "S"
    obj.Transform.LocalPosition = CS.Vectors.Xyz(x, y, 0)
    obj.Transform.LocalAngle = degrees
    b.body = CS.ScriptUtil.GetComponent(obj, "KinematicBody")
    b.body.Velocity = CS.Vectors.Xyz(b.vx, b.vy, 0)
    b.collider = CS.ScriptUtil.GetComponent(obj, "CircleCollider2D")
    -- Own bullets take hits once the room has given them an ID.
    b.collider.Enabled = not own
    local anim = CS.ScriptUtil.GetComponent(obj, "UISpriteAnimation")
    anim.spriteAtlas = ctx.atlas
    anim.NamePrefix = "bullet_"
    anim:StartStep()
    local trigger = CS.ScriptUtil.GetComponent(obj, "TriggerBehaviour2D")
    trigger.onTrigger2DCallBack = function(other) touched(b, other) end
    obj:SetActive(true)
    list[#list + 1] = b
    count = count + 1
    if own then
        byTag[tag] = b
    end
    return b
end

--- Another seat's shot: it gets its room ID at once.
function Bullets.SpawnOther(x, y, degrees, id, seat, bet)
    local b = Bullets.Spawn(x, y, degrees, false, nil, seat, bet)
    if b ~= nil then
        b.id = id
        byId[id] = b
    end
    return b
end

--- FireResult: an accepted shot gets its bullet ID; a refused one is taken away.
function Bullets.Accepted(tag, id)
    local b = byTag[tag]
    if b == nil then
        return nil
    end
    byTag[tag] = nil
    b.tag = nil
    if id == 0 then
        remove(b)
        return nil
    end
    b.id = id
    byId[id] = b
    b.collider.Enabled = true
    return b
end

--- Own bullets whose hit the room has not answered yet.
function Bullets.Waiting()
    local n = 0
    for _, b in pairs(byId) do
        if b.waiting then
            n = n + 1
        end
    end
    return n
end

function Bullets.ById(id)
    return byId[id]
end

--- HitResult: a used bullet goes; a hit the room refused for its fish lets it fly on past that fish.
function Bullets.Answered(id, used, fishId)
    local b = byId[id]
    if b == nil then
        return nil
    end
    if used then
        remove(b)
    else
        b.waiting = false
        b.skip = b.skip or {}
        b.skip[fishId] = true
        b.obj:SetActive(true)
        b.body.Velocity = CS.Vectors.Xyz(b.vx, b.vy, 0)
    end
    return b
end

function Bullets.Remove(id)
    local b = byId[id]
    if b ~= nil then
        remove(b)
    end
end

--- Per frame: bounces off the edges, turns the picture to the heading, ends old bullets.
function Bullets.Update(dt)
    local keep = {}
    for _, b in ipairs(list) do
        if not b.gone then
            b.age = b.age + dt
            if b.age > Bullets.lifetime then
                remove(b)
            elseif not b.waiting then
                local p = b.obj.Transform.LocalPosition
                local turned = false
                if (p.X > Bullets.halfW and b.vx > 0) or (p.X < -Bullets.halfW and b.vx < 0) then
                    b.vx = -b.vx
                    turned = true
                end
                if (p.Y > Bullets.halfH and b.vy > 0) or (p.Y < -Bullets.halfH and b.vy < 0) then
                    b.vy = -b.vy
                    turned = true
                end
                if turned then
                    b.body.Velocity = CS.Vectors.Xyz(b.vx, b.vy, 0)
                    b.obj.Transform.LocalAngle = math.deg(math.atan(b.vy, b.vx))
                end
            end
        end
        if not b.gone then
            keep[#keep + 1] = b
        end
    end
    list = keep
end

function Bullets.Clear()
    list, byTag, byId, count = {}, {}, {}, 0
    ctx = nil
end

return Bullets
