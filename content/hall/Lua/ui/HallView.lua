-- The hall's lobby screen: built from the "HallPanel" template of the hall's bundle, it shows the
-- player (nick name, ID, wallet), the broadcast notices as a scrolling line and the game cards.
local Util = require("H/util/Util")
local GameCards = require("H/ui/GameCards")
local GameHost = require("H/game/GameHost")
local Panels = require("H/ui/Panels")

local HallView = {
    isOpen = false,
    atlasName = "0_Hall",
    templateName = "HallPanel",
    templateBundle = "UI/HallPanel.prefab",
    tableName = "Localization_Hall",
    tableBundle = "DB/Localization_Hall.txt",
    money = nil,
}

local HALL = 0
-- Canvas units per second the notice line moves, and the gap before a notice enters.
local NOTICE_SPEED = 120
local NOTICE_GAP = 40
local TOAST_SECONDS = 2.5

local ui = {}
-- Per-frame work of other lobby parts (autoplay, panels): fn(dt) while the lobby shows.
HallView.updaters = {}
local notice = { queue = {}, current = nil, x = 0, width = 0, viewWidth = 0 }
local toastLeft = 0

--- Loads the hall's localization table from its bundle and hands it to the localization manager.
function HallView.LoadTable(done)
    CS.LuaHelperUtil.GetResourceManager():LoadTextAsset(HALL, HallView.tableName, HallView.tableBundle, Util.Safe("LoadTable", function(objects)
        local asset = objects.Length > 0 and objects[0] or nil
        if asset == nil then
            CS.Debuger.LogError("--- 大厅多语言表加载失败: " .. HallView.tableBundle)
        else
            CS.Nimbo.LocalizationManager.HandleDataContent("0", asset.Text, "DB/Localization_Hall")
        end
        done()
    end, function() done(false) end))
end

--- Loads the hall atlas first, so the template's pictures are there the moment it is built.
function HallView.LoadAtlas(done)
    CS.LuaHelperUtil.GetAtlasManager():LoadSpriteAtlas(HallView.atlasName, Util.Safe("LoadAtlas", function(atlas)
        if atlas == nil then
            CS.Debuger.LogError("--- 大厅图集加载失败: " .. HallView.atlasName)
        end
        done()
    end, function() done(false) end))
end

--- Loads the lobby template and builds it; done(ok) tells whether the lobby is on screen.
function HallView.Build(done)
    CS.LuaHelperUtil.GetResourceManager():LoadObjectTemplate(HALL, HallView.templateName, HallView.templateBundle, Util.Safe("Build", function(objects)
        local asset = objects.Length > 0 and objects[0] or nil
        local tree = asset ~= nil and CS.SceneTemplateTree.FromAsset(asset) or nil
        if tree == nil then
            CS.Debuger.LogError("--- 大厅界面模板加载失败: " .. HallView.templateBundle)
            done(false)
            return
        end
        local built = tree:Instantiate(nil, nil)
        -- Building the objects and binding them take a frame each (a first start has a lot to
        -- compile and lay out in both); the loading view still covers the lobby in between.
        local lua = CS.LuaHelperUtil.GetLuaManager()
        lua.UpdateBeat = Util.Safe("BindLobby", function()
            lua.UpdateBeat = nil
            HallView.Bind(built[0])
            done(true)
        end)
    end, function() done(false) end))
end

function HallView.Bind(root)
    ui.root = root
    ui.nick = Util.Find(root, "TopBar/NickName", "Label")
    ui.nickSetting = Util.Find(root, "TopBar/NickName", "TextSetting")
    ui.userId = Util.Find(root, "TopBar/UserId", "Label")
    ui.userIdSetting = Util.Find(root, "TopBar/UserId", "TextSetting")
    ui.money = Util.Find(root, "TopBar/MoneyPill/Money", "Label")
    ui.status = Util.Find(root, "Status", "Label")
    ui.toast = Util.Find(root, "Toast", "Label")
    ui.noticeText = Util.Find(root, "NoticeBar/Viewport/Text", "Label")
    ui.noticeRect = Util.Find(root, "NoticeBar/Viewport/Text", "RectTransform")
    local bar = Util.Find(root, "NoticeBar", "RectTransform")
    notice.viewWidth = bar ~= nil and (bar.SizeDelta.X - 84) or 700

    GameCards.onEnter = HallView.EnterGame
    GameCards.Bind(root, HallView)
    GameHost.SetLobby({ hide = HallView.Hide, show = HallView.ShowAgain })
    Panels.Bind(root, HallView)
    for _, name in ipairs({ "Shop", "Bank", "Service" }) do
        HallView.OnClick(Util.Find(root, "BottomBar/" .. name .. "/Button", "Button"), name, function()
            HallView.Toast(Util.Text("Hall_NotReady", Util.Text("Hall_" .. name)))
        end)
    end
    HallView.OnClick(Util.Find(root, "BottomBar/Rank/Button", "Button"), "Rank", Panels.OpenRanking)
    HallView.OnClick(Util.Find(root, "TopBar/Settings", "Button"), "Settings", Panels.OpenSettings)
    HallView.OnClick(Util.Find(root, "TopBar/Mail", "Button"), "Mail", function()
        HallView.Toast(Util.Text("Hall_NotReady", Util.Text("Hall_Mail")))
    end)
    HallView.OnClick(Util.Find(root, "TopBar/MoneyPill/Plus", "Button"), "Plus", function()
        HallView.Toast(Util.Text("Hall_NotReady", Util.Text("Hall_Shop")))
    end)
    Util.On("KEYCODE_ESCAPE", HallView.OnEscape)
    HallView.LoadSounds()

    Util.On("LocalizationLanguageKeyChange", function()
        if ui.statusKey ~= nil then
            HallView.SetStatus(ui.statusKey, ui.statusArg)
        end
    end)
    HallView.isOpen = true
    HallView.ShowNotice(Util.Text("Hall_Welcome"))
    HallView.beat = Util.Safe("UpdateBeat", HallView.Update)
    CS.LuaHelperUtil.GetLuaManager().UpdateBeat = HallView.beat
end

function HallView.Close()
    HallView.isOpen = false
    CS.LuaHelperUtil.GetLuaManager().UpdateBeat = nil
end

--- Opens the game of a ready card; the lobby hides until the game is left.
function HallView.EnterGame(card, options)
    if GameHost.IsOpen() then
        return
    end
    GameHost.Enter(card.id, options)
end

--- A game took the screen: the lobby's objects are hidden and its frame work paused.
function HallView.Hide()
    HallView.isOpen = false
    Panels.Close()
    CS.GameAudio.StopMusic()
    if ui.root ~= nil then
        ui.root:SetActive(false)
    end
end

--- Back from a game: the lobby shows again with the balance the game reported, and the cards are checked again.
function HallView.ShowAgain(balance)
    if ui.root ~= nil then
        ui.root:SetActive(true)
    end
    if balance ~= nil then
        HallView.SetMoney(balance)
    end
    CS.Debuger.Log("--- 大厅重新显示, 金币 " .. tostring(HallView.money))
    HallView.isOpen = true
    CS.LuaHelperUtil.GetLuaManager().UpdateBeat = HallView.beat
    HallView.PlayMusic()
    GameCards.Refresh()
end

function HallView.SetMoney(money)
    HallView.money = money
    if ui.money ~= nil then
        ui.money.Text = Util.Thousands(money)
    end
end

--- Escape in the lobby: closes the open pop-up, else asks whether to quit (a game takes Escape itself).
function HallView.OnEscape()
    if GameHost.IsOpen() or not HallView.isOpen then
        return
    end
    if not Panels.Close() then
        CS.ShellMsgBox.ShowQuitConfirm(Util.Text("Hall_QuitAsk"))
    end
end

--- A button of the lobby: the click sound, then fn (errors logged under the label).
function HallView.OnClick(button, label, fn)
    if button == nil then
        return
    end
    button.OnClick:AddListener(Util.Safe(label, function()
        HallView.PlayClick()
        fn()
    end))
end

local sounds = {}

function HallView.PlayClick()
    if sounds.click ~= nil then
        CS.GameAudio.PlaySound(sounds.click, 1)
    end
end

function HallView.PlayMusic()
    if sounds.music ~= nil then
        CS.GameAudio.PlayMusic(sounds.music, true)
    end
end

--- The lobby's music (it plays while the lobby shows) and its click sound, from the hall's audio bundles.
function HallView.LoadSounds()
    local res = CS.LuaHelperUtil.GetResourceManager()
    res:LoadAudio(HALL, "lobby", "Audio/lobby.ogg", Util.Safe("lobby.ogg", function(objects)
        sounds.music = objects.Length > 0 and objects[0] or nil
        if HallView.isOpen then
            HallView.PlayMusic()
        end
    end))
    res:LoadAudio(HALL, "click", "Audio/click.wav", Util.Safe("click.wav", function(objects)
        sounds.click = objects.Length > 0 and objects[0] or nil
    end))
end

--- The player from the login response: the nick name, the user ID and the wallet.
function HallView.ShowPlayer(nickName, uin, money)
    if ui.nick ~= nil then
        -- Server texts are shown as they are, not looked up.
        ui.nickSetting.UseLocalization = false
        ui.nickSetting.Key = nickName
    end
    if ui.userId ~= nil then
        ui.userIdSetting.UseLocalization = false
        ui.userIdSetting.Key = Util.Text("Hall_UserId", uin)
    end
    HallView.SetMoney(money)
end

--- The connection line at the bottom left: a hall text key (and its argument), shown in the current language.
function HallView.SetStatus(key, arg)
    ui.statusKey, ui.statusArg = key, arg
    if ui.status ~= nil then
        ui.status.Text = Util.Text(key, arg)
        -- The connection line in the log too: what the player saw, and when.
        CS.Debuger.Log("--- 大厅状态: " .. ui.status.Text)
    end
end

function HallView.Toast(text)
    if ui.toast ~= nil then
        ui.toast.Text = text
        toastLeft = TOAST_SECONDS
    end
end

local function textWidth(label, text)
    local font, size, width = label.EffectiveFont, label.FontSize, 0
    for _, cp in utf8.codes(text) do
        width = width + font:Advance(cp, size)
    end
    return width
end

--- Queues a notice for the scrolling line; the newest one keeps repeating until another arrives.
function HallView.ShowNotice(text)
    table.insert(notice.queue, text)
    if notice.current == nil then
        HallView.NextNotice()
    end
end

function HallView.NextNotice()
    if #notice.queue > 0 then
        notice.current = table.remove(notice.queue, 1)
    end
    if notice.current == nil or ui.noticeText == nil then
        return
    end
    ui.noticeText.Text = notice.current
    notice.width = textWidth(ui.noticeText, notice.current)
    notice.x = notice.viewWidth + NOTICE_GAP
    ui.noticeRect.AnchoredPosition = CS.Vectors.Xy(notice.x, 0)
end

function HallView.Update()
    local dt = CS.Time.DeltaTime
    GameCards.Update(dt)
    for _, fn in ipairs(HallView.updaters) do
        fn(dt)
    end
    if notice.current ~= nil and ui.noticeRect ~= nil then
        notice.x = notice.x - NOTICE_SPEED * dt
        if notice.x < -notice.width then
            HallView.NextNotice()
        else
            ui.noticeRect.AnchoredPosition = CS.Vectors.Xy(notice.x, 0)
        end
    end
    if toastLeft > 0 then
        toastLeft = toastLeft - dt
        if toastLeft <= 0 and ui.toast ~= nil then
            ui.toast.Text = ""
        end
    end
end

return HallView
