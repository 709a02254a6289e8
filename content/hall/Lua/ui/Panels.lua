-- The lobby's pop-ups: the ranking (a recycling list of the web service's 100 rows) and the
-- settings (language, music and sound volume, the FPS counter, the start video), kept in the
-- stored settings. One pop-up at a time, over a dim layer; each opens with a scale tween.
local Util = require("H/util/Util")
local HallWeb = require("H/net/HallWeb")

local Panels = {
    open = nil,
    rows = {},
}

local KEY_MUSIC = "Key_Hall_MusicVolume"
local KEY_SOUND = "Key_Hall_SoundVolume"
local KEY_FPS = "Key_Hall_ShowFps"
-- The shell's own key: read by the start video at the next start.
local KEY_SKIP_VIDEO = "Key_SkipStartVideo"
local MAX_ROWS = 100

local ui = {}
local view = nil

local function setValue(button, text)
    button.text.Text = text
end

local function onRow(pool, index)
    local item = ui.rankContent:FindChild(tostring(pool))
    local row = Panels.rows[index]
    if item == nil or row == nil then
        return
    end
    Util.Component(item:FindChild("Rank"), "Label").Text = tostring(row.rank)
    Util.Component(item:FindChild("Nick"), "Label").Text = tostring(row.nick)
    Util.Component(item:FindChild("Score"), "Label").Text = Util.Thousands(tonumber(row.score) or 0)
end

local function show(panel)
    if Panels.open ~= nil then
        Panels.open.obj:SetActive(false)
    end
    ui.popups:SetActive(true)
    panel.obj:SetActive(true)
    panel.tween:ResetToBeginning()
    panel.tween:SetOnFinished(function()
        CS.Debuger.Log("--- 弹窗已打开: " .. panel.name)
    end)
    panel.tween:PlayForward()
    Panels.open = panel
end

function Panels.Close()
    if Panels.open == nil then
        return false
    end
    Panels.open.obj:SetActive(false)
    CS.Debuger.Log("--- 弹窗已关闭: " .. Panels.open.name)
    Panels.open = nil
    ui.popups:SetActive(false)
    CS.StoredSettings.Save()
    return true
end

local function loadRanking()
    ui.rankMessage.Text = Util.Text("Hall_RankLoading")
    ui.rankList:SetTotalItemDataCount(0)
    ui.rankList:RefreshList()
    HallWeb.Post("ranking", {}, function(answer)
        local rows = {}
        if type(answer.rows) == "table" then
            for _, r in ipairs(answer.rows) do
                if type(r) == "table" and #rows < MAX_ROWS then
                    rows[#rows + 1] = { rank = r.rank, nick = r.nick or "", score = r.score or 0 }
                end
            end
        end
        Panels.rows = rows
        ui.rankMessage.Text = #rows == 0 and Util.Text("Hall_RankEmpty") or ""
        ui.rankList:SetTotalItemDataCount(#rows)
        ui.rankList:RefreshList()
        CS.Debuger.Log("--- 排行榜: " .. #rows .. " 行")
    end, function(reason)
        CS.Debuger.LogWarning("--- 排行榜请求失败: " .. reason)
        ui.rankMessage.Text = Util.Text("Hall_RankFailed")
    end)
end

function Panels.OpenRanking()
    show(ui.rank)
    loadRanking()
end

local function languageName()
    return CS.Nimbo.LocalizationManager.GetLanguageKey() == "Chinese" and "中文" or "English"
end

local function refreshSettings()
    setValue(ui.language, languageName())
    setValue(ui.fps, Util.Text(ui.fpsObj.ActiveSelf and "Hall_On" or "Hall_Off"))
    setValue(ui.video, Util.Text(CS.StoredSettings.GetInt(KEY_SKIP_VIDEO, 0) == 1 and "Hall_Video_Skip" or "Hall_Video_Play"))
    CS.Debuger.Log("--- 设置: " .. languageName() .. ", FPS " .. (ui.fpsObj.ActiveSelf and "on" or "off") .. ", video " .. CS.StoredSettings.GetInt(KEY_SKIP_VIDEO, 0))
end

function Panels.OpenSettings()
    ui.music:SetValueWithoutNotify(CS.GameAudio.GetVolume(CS.AudioGroup.Music))
    ui.sound:SetValueWithoutNotify(CS.GameAudio.GetVolume(CS.AudioGroup.Sound))
    refreshSettings()
    show(ui.settings)
end

local function panel(root, path)
    local obj = Util.Find(root, path)
    return { obj = obj, tween = Util.Component(obj, "TweenScale"), name = obj ~= nil and obj.Name or path }
end

local function valueButton(root, path, fn)
    local b = { button = Util.Find(root, path, "Button"), text = Util.Find(root, path .. "/Text", "Label") }
    view.OnClick(b.button, path, fn)
    return b
end

--- The stored settings applied at start: volumes and the FPS counter.
local function applyStored()
    CS.GameAudio.SetVolume(CS.AudioGroup.Music, CS.StoredSettings.GetFloat(KEY_MUSIC, 0.6))
    CS.GameAudio.SetVolume(CS.AudioGroup.Sound, CS.StoredSettings.GetFloat(KEY_SOUND, 0.8))
    ui.fpsObj:SetActive(CS.StoredSettings.GetInt(KEY_FPS, 0) == 1)
end

function Panels.Bind(root, v)
    view = v
    ui.popups = Util.Find(root, "Popups")
    ui.rank = panel(root, "Popups/RankPanel")
    ui.settings = panel(root, "Popups/SettingsPanel")
    ui.rankList = Util.Find(root, "Popups/RankPanel/List", "InfiniteScroll")
    ui.rankContent = Util.Find(root, "Popups/RankPanel/List/Content")
    ui.rankMessage = Util.Find(root, "Popups/RankPanel/Message", "Label")
    ui.rankList.OnUpdateItemImpl = Util.Safe("RankRow", onRow)
    ui.rankList:Init()
    for _, path in ipairs({ "Popups/RankPanel/Close", "Popups/SettingsPanel/Close" }) do
        view.OnClick(Util.Find(root, path, "Button"), path, Panels.Close)
    end

    -- The FPS counter stays when a game hides the lobby: it is a root object of its own.
    ui.fpsObj = Util.Find(root, "Fps")
    ui.fpsObj:SetParent(nil)

    local base = "Popups/SettingsPanel/"
    ui.language = valueButton(root, base .. "Language/Value", function()
        local now = CS.Nimbo.LocalizationManager.GetLanguageKey()
        CS.Nimbo.LocalizationManager.SetLanguageKey(now == "Chinese" and "English" or "Chinese")
        refreshSettings()
    end)
    ui.fps = valueButton(root, base .. "Fps/Value", function()
        local on = not ui.fpsObj.ActiveSelf
        ui.fpsObj:SetActive(on)
        CS.StoredSettings.SetInt(KEY_FPS, on and 1 or 0)
        refreshSettings()
    end)
    ui.video = valueButton(root, base .. "Video/Value", function()
        local skip = CS.StoredSettings.GetInt(KEY_SKIP_VIDEO, 0) == 1
        CS.StoredSettings.SetInt(KEY_SKIP_VIDEO, skip and 0 or 1)
        refreshSettings()
    end)
    ui.music = Util.Find(root, base .. "Music/Slider", "Slider")
    ui.sound = Util.Find(root, base .. "Sound/Slider", "Slider")
    ui.music.OnValueChanged:AddListener(Util.Safe("Music", function(value)
        CS.GameAudio.SetVolume(CS.AudioGroup.Music, value)
        CS.StoredSettings.SetFloat(KEY_MUSIC, value)
    end))
    ui.sound.OnValueChanged:AddListener(Util.Safe("Sound", function(value)
        CS.GameAudio.SetVolume(CS.AudioGroup.Sound, value)
        CS.StoredSettings.SetFloat(KEY_SOUND, value)
    end))
    Util.On("LocalizationLanguageKeyChange", function()
        if Panels.open == ui.settings then
            refreshSettings()
        end
    end)
    applyStored()
end

return Panels
