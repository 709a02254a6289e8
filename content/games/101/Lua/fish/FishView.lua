-- Fish of game 101 swim along the traces of Phone/fish_trace_2d.bytes (built from
-- fish_trace_2d.formation.json). The room says which fish (ID, kind, trace, spawn time); a fish is
-- placed where the room's clock says it is: FishBeginMove starts it at the trace point of the time
-- elapsed since its spawn, so every seat shows it at the same point.
local FishKinds = require("G/101/fish/FishKinds")

local FishView = {
    traceFile = "fish_trace_2d.bytes",
    atlasName = "101_Fish",
    -- More fish than this at once are not shown (the room sends at most its maxFish).
    maxFish = 400,
}

local live = {}      -- fish ID -> fish
local count = 0
local ctx = nil      -- { parent, template, atlas, store }

function FishView.Init(parent, template, atlas)
    ctx = { parent = parent, template = template, atlas = atlas, store = CS.LuaHelperUtil.GetFishTraceManager() }
    live, count = {}, 0
end

--- Fills the pay table: one row per kind, its first swim frame and its payout.
function FishView.BuildPayTable(tableObj, atlas)
    local row = tableObj:FindChild("Row")
    for kind = 1, 9 do
        local k = FishKinds[kind]
        local line = row:Clone(tableObj)
        line.Name = "Kind" .. kind
        CS.ScriptUtil.GetComponent(line, "RectTransform").AnchoredPosition = CS.Vectors.Xy(0, -22 - (kind - 1) * 35)
        local icon = CS.ScriptUtil.GetComponent(line:FindChild("Icon"), "Image")
        local sprite = atlas:GetSprite(k.prefix .. "00")
        if sprite ~= nil then
            icon.Sprite = CS.Sprite.FromAsset(sprite)
        end
        local scale = math.min(56 / k.w, 28 / k.h)
        CS.ScriptUtil.GetComponent(line:FindChild("Icon"), "RectTransform").SizeDelta = CS.Vectors.Xy(k.w * scale, k.h * scale)
        CS.ScriptUtil.GetComponent(line:FindChild("Pay"), "Label").Text = "x" .. k.payout
        line:SetActive(true)
    end
end

function FishView.Count()
    return count
end

function FishView.Get(id)
    return live[id]
end

function FishView.All()
    return live
end

--- Where on its trace a fish spawned at spawnMs is when the room's clock reads nowMs: the point
--- index, the fraction of the way to the next point, and the trace's interval (seconds).
local function startIndex(traceId, nowMs, spawnMs)
    local header = ctx.store:GetTraceHeaderByTraceId(traceId)
    if header == nil or not (header.timeInterval > 0) then
        return nil
    end
    local elapsed = nowMs - spawnMs
    if elapsed < 0 then
        elapsed = 0
    end
    local exact = elapsed / 1000 / header.timeInterval
    local index = math.floor(exact)
    return index, exact - index, header.timeInterval
end

--- Puts a fish the room announced into the pond; nowMs is the room's time of the message.
function FishView.Spawn(info, nowMs)
    if ctx == nil or live[info.id] ~= nil or count >= FishView.maxFish then
        return nil
    end
    local index, fraction, interval = startIndex(info.trace, nowMs, info.spawn)
    if index == nil then
        CS.Debuger.LogError("--- 捕鱼: 没有鱼线 " .. tostring(info.trace) .. ", 鱼 " .. info.id .. " 不显示")
        return nil
    end
    local kind = FishKinds.Get(info.kind)
    local obj = ctx.template:Clone(ctx.parent)
    obj.Name = "F" .. info.id
    local rect = CS.ScriptUtil.GetComponent(obj, "RectTransform")
    rect.SizeDelta = CS.Vectors.Xy(kind.w, kind.h)
    local box = CS.ScriptUtil.GetComponent(obj, "BoxCollider2D")
    box.Size = CS.Vectors.Xy(kind.hitW, kind.hitH)
    local anim = CS.ScriptUtil.GetComponent(obj, "UISpriteAnimation")
    anim.spriteAtlas = ctx.atlas
    anim.NamePrefix = kind.prefix
    anim.Framerate = kind.boss and 6 or 8
    anim:StartStep()
    -- The boss carries its payout with it; the pay table shows every kind's.
    local pay = obj:FindChild("Pay")
    if kind.boss and kind.payout ~= nil then
        CS.ScriptUtil.GetComponent(pay, "RectTransform").AnchoredPosition = CS.Vectors.Xy(0, -(kind.h * 0.5 + 10))
        CS.ScriptUtil.GetComponent(pay, "Label").Text = "x" .. kind.payout
    else
        pay:SetActive(false)
    end
    obj:SetActive(true)
    local mover = CS.ScriptUtil.GetComponent(obj, "FishBehaviour")
    local fish = { id = info.id, kind = info.kind, trace = info.trace, spawn = info.spawn, startIndex = index,
                   obj = obj, mover = mover, box = box, payout = kind.payout, dying = false }
    -- The mover writes "isCanDestroy" into its table when the trace ends.
    fish.table = { id = info.id }
    mover:SetLuaTable(fish.table)
    mover:FishBeginMove(info.trace, index)
    if fraction > 0 and mover.m_IsMoving and mover.m_MoveSpeed > 0 then
        -- The part of the segment already swum: the fish stands where the room's clock puts it.
        local t = obj.Transform
        local p, d = t.LocalPosition, mover.m_Direction
        local s = mover.m_MoveSpeed * interval * fraction
        t.LocalPosition = CS.Vectors.Xyz(p.X + d.X * s, p.Y + d.Y * s, p.Z)
        mover.m_FishTimeElapse = interval * (1 - fraction)
    end
    live[info.id] = fish
    count = count + 1
    CS.Debuger.Log("--- 捕鱼: 鱼 " .. info.id .. " 种类 " .. info.kind .. " " .. (kind.payout ~= nil and kind.name or "(unknown)") .. " 鱼线 " .. info.trace .. " 起点 " .. index .. " + " .. string.format("%.3f", fraction) .. "  时间 " .. math.floor(nowMs - info.spawn))
    return fish
end

--- Takes a fish out of the pond now (caught fish first play their end, see Catch).
function FishView.Remove(id)
    local fish = live[id]
    if fish == nil then
        return
    end
    live[id] = nil
    count = count - 1
    CS.SceneObject.Destroy(fish.obj)
end

--- A caught fish stops, stops taking hits and is removed after its end (seconds).
function FishView.Catch(id, seconds)
    local fish = live[id]
    if fish == nil or fish.dying then
        return fish
    end
    fish.dying = true
    fish.dieLeft = seconds
    fish.mover:SetIsMoving(false)
    fish.box.Enabled = false
    return fish
end

--- Per frame: retires fish whose trace ended and plays the end of caught ones (a shake, then gone).
function FishView.Update(dt)
    local done = nil
    for id, fish in pairs(live) do
        if fish.dying then
            fish.dieLeft = fish.dieLeft - dt
            local t = fish.obj.Transform
            t.LocalAngle = t.LocalAngle + dt * 720
            if fish.dieLeft <= 0 then
                done = done or {}
                done[#done + 1] = id
            end
        elseif fish.table.isCanDestroy == true then
            done = done or {}
            done[#done + 1] = id
        end
    end
    if done ~= nil then
        for _, id in ipairs(done) do
            FishView.Remove(id)
        end
    end
end

--- The position of a fish in the pond (x, y), or nil when it is gone.
function FishView.Position(fish)
    local p = fish.obj.Transform.LocalPosition
    return p.X, p.Y
end

function FishView.Clear()
    for id, _ in pairs(live) do
        live[id] = nil
    end
    count = 0
    ctx = nil
end

return FishView
