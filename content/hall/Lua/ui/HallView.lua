-- The hall's main view: opened once by GameLoader.Init.
local HallView = {
    isOpen = false,
    atlasName = "0_Hall",
    templateBundle = "UI/HallPanel.prefab",
}

function HallView.Open()
    HallView.isOpen = true
end

function HallView.Close()
    HallView.isOpen = false
end

return HallView
