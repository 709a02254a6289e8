-- Fish of game 101 swim along the traces of Phone/fish_trace_2d.bytes (built from fish_trace_2d.formation.json).
local FishView = {
    traceFile = "fish_trace_2d.bytes",
    atlasName = "101_Fish",
    fish = {},
}

function FishView.Spawn(traceId)
    local fish = { traceId = traceId, sprite = "fish_red" }
    table.insert(FishView.fish, fish)
    return fish
end

return FishView
