-- The fish kinds of game 101 as the fish room deals them (kind ID, payout), with their pictures:
-- the atlas prefix of their swim frames, their size on screen and the box they are hit in.
local FishKinds = {
    [1] = { name = "clownfish", payout = 2, w = 52, h = 30 },
    [2] = { name = "angelfish", payout = 3, w = 58, h = 40 },
    [3] = { name = "pufferfish", payout = 4, w = 56, h = 48 },
    [4] = { name = "lanternfish", payout = 5, w = 66, h = 32 },
    [5] = { name = "turtle", payout = 8, w = 80, h = 64 },
    [6] = { name = "ray", payout = 10, w = 96, h = 80 },
    [7] = { name = "swordfish", payout = 15, w = 124, h = 36 },
    [8] = { name = "shark", payout = 20, w = 150, h = 62 },
    [9] = { name = "golden whale", payout = 100, w = 220, h = 110, boss = true },
}

for kind, k in pairs(FishKinds) do
    k.kind = kind
    k.prefix = "fish" .. kind .. "_"
    k.hitW = math.floor(k.w * 0.8)
    k.hitH = math.floor(k.h * 0.7)
end

--- The kind's look; a kind this content does not know yet swims as a clownfish without a payout.
function FishKinds.Get(kind)
    local k = FishKinds[kind]
    if k ~= nil then
        return k
    end
    local base = FishKinds[1]
    return { kind = kind, name = "fish " .. tostring(kind), payout = nil, w = base.w, h = base.h,
             prefix = base.prefix, hitW = base.hitW, hitH = base.hitH }
end

return FishKinds
