-- Entry module of the hall. The shell requires "H/GameLoader" and then calls the global Init.
local HallView = require("H/ui/HallView")

GameLoader = {
    started = false,
}

function Init()
    if GameLoader.started then
        return
    end
    GameLoader.started = true
    HallView.Open()
end

return GameLoader
