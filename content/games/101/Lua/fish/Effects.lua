-- What a hit and a catch look and sound like: a net that opens with a spray of sparks, the win
-- rising over the caught fish and coins that fly to the seat that caught it (position tweens).
local Effects = {
    netSeconds = 0.45,
    winSeconds = 1.2,
    coinSeconds = 0.8,
    maxCoins = 8,
    sounds = {},
}

local ctx = nil
local timed = {}   -- objects to remove after a while: { obj, left }

function Effects.Init(parent, coinParent, templates, atlas, sparks)
    ctx = { parent = parent, coinParent = coinParent, net = templates:FindChild("Net"), coin = templates:FindChild("Coin"),
            win = templates:FindChild("Win"), atlas = atlas, sparks = sparks }
    timed = {}
end

function Effects.SetSound(name, clip)
    Effects.sounds[name] = clip
end

function Effects.Play(name)
    local clip = Effects.sounds[name]
    if clip ~= nil then
        CS.GameAudio.PlaySound(clip, 1)
    end
end

local function later(obj, seconds)
    timed[#timed + 1] = { obj = obj, left = seconds }
end

local function animate(obj, prefix)
    local anim = CS.ScriptUtil.GetComponent(obj, "UISpriteAnimation")
    anim.spriteAtlas = ctx.atlas
    anim.NamePrefix = prefix
    anim:StartStep()
end

--- A net opening at (x, y) with sparks; own hits spray more.
function Effects.Net(x, y, own)
    if ctx == nil then
        return
    end
    local obj = ctx.net:Clone(ctx.parent)
    obj.Name = "Net"
    obj.Transform.LocalPosition = CS.Vectors.Xyz(x, y, 0)
    animate(obj, "net_")
    obj:SetActive(true)
    later(obj, Effects.netSeconds)
    if ctx.sparks ~= nil then
        ctx.sparks.Transform.LocalPosition = CS.Vectors.Xyz(x, y, 0)
        ctx.sparks:Emit(own and 24 or 10)
    end
    Effects.Play("net")
end

--- The win over a caught fish and coins flying from it to (toX, toY).
function Effects.Catch(x, y, win, toX, toY)
    if ctx == nil then
        return
    end
    local label = ctx.win:Clone(ctx.parent)
    label.Name = "Win"
    label.Transform.LocalPosition = CS.Vectors.Xyz(x, y + 30, 0)
    CS.ScriptUtil.GetComponent(label, "Label").Text = "+" .. tostring(win)
    local pop = CS.ScriptUtil.GetComponent(label, "TweenScale")
    pop.from = CS.Vectors.Xyz(0.3, 0.3, 1)
    pop.to = CS.Vectors.Xyz(1.2, 1.2, 1)
    pop:ResetToBeginning()
    label:SetActive(true)
    pop:PlayForward()
    later(label, Effects.winSeconds)

    local coins = math.max(3, math.min(Effects.maxCoins, math.floor(win / 10) + 3))
    for i = 1, coins do
        local coin = ctx.coin:Clone(ctx.coinParent)
        coin.Name = "Coin"
        local a = i / coins * math.pi * 2
        local sx, sy = x + math.cos(a) * 30, y + math.sin(a) * 30
        animate(coin, "coin_")
        local fly = CS.ScriptUtil.GetComponent(coin, "TweenPosition")
        fly.from = CS.Vectors.Xyz(sx, sy, 0)
        fly.to = CS.Vectors.Xyz(toX, toY, 0)
        fly.duration = Effects.coinSeconds + i * 0.04
        fly.startDelay = 0.15
        fly:ResetToBeginning()
        coin:SetActive(true)
        fly:PlayForward()
        later(coin, fly.duration + 0.2)
    end
    Effects.Play("catch")
end

function Effects.Update(dt)
    if #timed == 0 then
        return
    end
    local keep = {}
    for _, t in ipairs(timed) do
        t.left = t.left - dt
        if t.left <= 0 then
            CS.SceneObject.Destroy(t.obj)
        else
            keep[#keep + 1] = t
        end
    end
    timed = keep
end

function Effects.Count()
    return #timed
end

function Effects.Clear()
    timed = {}
    ctx = nil
    Effects.sounds = {}
end

return Effects
