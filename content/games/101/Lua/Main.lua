-- Entry module of game 101 ("G/101/Main"): a small fish scene.
local FishView = require("G/101/fish/FishView")

local Main = {}

function Main.Enter()
    FishView.Spawn(1)
end

return Main
