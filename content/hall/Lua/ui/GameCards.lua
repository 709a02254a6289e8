-- The game cards of the lobby, in a snapping carousel. Which games exist comes from the web
-- service's game list (what the resource server publishes); the hall's phone file "games.json"
-- gives the cards' names and pictures and the order of the known ones. Each card's state comes
-- from the shell's game resource check: not installed -> "download", older -> "update",
-- downloading with a ring and the percent, unpacking, ready.
local Util = require("H/util/Util")
local HallWeb = require("H/net/HallWeb")

local GameCards = {
    cards = {},
    byId = {},
    listFrom = nil,
}

local HALL = 0
local RING_DOTS = 24
local RING_RADIUS = 52
local CATALOG_WAIT = 3
-- Statuses of "CSTOLUA_CheckGameResCB".
local CHECK_CURRENT = 50
local CHECK_PREPARED = 51

local ui = {}
local view = nil
local catalog = nil
local onChanged = {}

local function versionManager()
    return CS.LuaHelperUtil.GetVersionUpdateManager()
end

local function sprite(name)
    local atlas = CS.LuaHelperUtil.GetAtlasManager():GetSpriteAtlas(HALL, "0_Hall")
    local asset = atlas ~= nil and atlas:GetSprite(name) or nil
    return asset ~= nil and CS.Sprite.FromAsset(asset) or nil
end

--- Listens to a card's state changes: fn(card) after each change (autoplay waits on them).
function GameCards.OnChanged(fn)
    onChanged[#onChanged + 1] = fn
end

local function setText(card, key, arg)
    card.badgeSetting.UseLocalization = false
    card.badgeSetting.Key = Util.Text(key, arg)
end

local function showRing(card, fraction)
    local lit = math.floor(fraction * RING_DOTS + 0.5)
    if card.lit == lit then
        return
    end
    card.lit = lit
    for i, dot in ipairs(card.dots) do
        dot.Color = i <= lit and CS.Rgba.White or ui.dimColor
    end
end

local STATE_TEXT = {
    checking = "Hall_State_Checking",
    download = "Hall_State_Download",
    update = "Hall_State_Update",
    downloading = "Hall_State_Downloading",
    unpacking = "Hall_State_Unpacking",
    ready = "Hall_State_Ready",
    soon = "Hall_Soon",
    failed = "Hall_State_Failed",
}

--- Puts a card into a state and shows it; detail is the line under the ring while downloading.
function GameCards.SetState(card, state, fraction, detail)
    local changed = card.state ~= state
    card.state = state
    card.fraction = fraction or 0
    setText(card, STATE_TEXT[state] or "Hall_State_Checking")
    local busy = state == "downloading" or state == "unpacking"
    card.shade:SetActive(state ~= "ready")
    card.ring:SetActive(busy)
    card.percentObj:SetActive(busy)
    card.detail.Text = detail or ""
    if busy then
        showRing(card, card.fraction)
        card.percent.Text = math.floor(card.fraction * 100) .. "%"
    end
    if changed then
        CS.Debuger.Log("--- 游戏卡片状态: " .. card.id .. " " .. state)
        for _, fn in ipairs(onChanged) do
            fn(card)
        end
    end
end

local function newCard(id, entry)
    local obj = ui.template:Clone(ui.content)
    obj.Name = "Game_" .. id
    obj:SetActive(true)
    local card = { id = id, obj = obj, state = nil, dots = {} }
    card.button = Util.Component(obj, "Button")
    card.icon = Util.Find(obj, "Icon", "Image")
    card.nameSetting = Util.Find(obj, "Plate/Name", "TextSetting")
    card.badgeSetting = Util.Find(obj, "Badge/Text", "TextSetting")
    card.shade = Util.Find(obj, "Shade")
    card.ring = Util.Find(obj, "Shade/Ring")
    card.percentObj = Util.Find(obj, "Shade/Percent")
    card.percent = Util.Component(card.percentObj, "Label")
    card.detail = Util.Find(obj, "Shade/Detail", "Label")
    local dotTemplate = Util.Find(obj, "Shade/Ring/Dot")
    ui.dimColor = ui.dimColor or Util.Component(dotTemplate, "Image").Color
    for i = 1, RING_DOTS do
        local dot = dotTemplate:Clone(card.ring)
        dot.Name = "Dot" .. i
        dot:SetActive(true)
        local a = (i - 0.5) / RING_DOTS * 2 * math.pi
        Util.Component(dot, "RectTransform").AnchoredPosition = CS.Vectors.Xy(RING_RADIUS * math.sin(a), RING_RADIUS * math.cos(a))
        card.dots[i] = Util.Component(dot, "Image")
    end
    local picture = entry ~= nil and entry.icon ~= nil and sprite(entry.icon) or nil
    if picture ~= nil then
        card.icon.Sprite = picture
    end
    if entry ~= nil and type(entry.name) == "string" then
        card.nameSetting.UseLocalization = true
        card.nameSetting.Key = entry.name
        card.displayName = Util.Text(entry.name)
    else
        card.displayName = Util.Text("Hall_GameNamed", id)
        card.nameSetting.UseLocalization = false
        card.nameSetting.Key = Util.Text("Hall_GameNamed", id)
    end
    view.OnClick(card.button, "Game_" .. id, function() GameCards.OnTap(card) end)
    return card
end

local function check(card)
    GameCards.SetState(card, "checking")
    versionManager():StartCheckGameResVersion(card.id)
end

--- Checks every card that stands for a published game again (back from a game, a new publication).
function GameCards.Refresh()
    for _, card in ipairs(GameCards.cards) do
        if card.published and card.state ~= "downloading" and card.state ~= "unpacking" then
            check(card)
        end
    end
end

local function onCheck(gameID, status)
    local card = GameCards.byId[gameID]
    if card == nil or card.state == "downloading" or card.state == "unpacking" then
        return
    end
    if status == CHECK_CURRENT then
        GameCards.SetState(card, "ready")
        if card.enterWhenCurrent then
            card.enterWhenCurrent = false
            if GameCards.onEnter ~= nil then
                GameCards.onEnter(card)
            end
        end
    elseif status == CHECK_PREPARED then
        local job = versionManager():GetPreparedGameRes(gameID)
        local detail = job ~= nil and Util.Text("Hall_DownloadSize", Util.Size(job.TotalBytes)) or nil
        GameCards.SetState(card, job ~= nil and job.IsIncrementUpdate and "update" or "download", 0, detail)
        card.enterWhenCurrent = false
        if card.startWhenPrepared then
            card.startWhenPrepared = false
            GameCards.StartDownload(card)
        end
    elseif not card.published or (card.guessed and not versionManager():IsGameInstalled(gameID)) then
        -- Without the service's list a game the resource server does not have is one still to come.
        card.enterWhenCurrent = false
        GameCards.SetState(card, "soon")
    else
        card.enterWhenCurrent = false
        GameCards.SetState(card, "failed")
    end
end

local function progressDetail(card, fraction)
    local info = versionManager():GetDownloadProgress(card.id)
    if info == nil then
        return nil
    end
    return Util.Text("Hall_DownloadProgress", string.format("%d/%d · %s / %s", info.FilesDone, info.FileCount, Util.Size(info.BytesDone), Util.Size(info.TotalBytes)))
end

local function onProgress(fraction, gameID)
    local card = GameCards.byId[gameID]
    if card == nil then
        return
    end
    if card.state == "downloading" then
        local detail = progressDetail(card, fraction)
        local step = math.floor(fraction * 4)
        if detail ~= nil and step ~= card.loggedStep then
            card.loggedStep = step
            CS.Debuger.Log("--- 游戏下载进度: " .. gameID .. " " .. math.floor(fraction * 100) .. "% " .. detail)
        end
        GameCards.SetState(card, "downloading", fraction, detail)
    elseif card.state == "unpacking" then
        GameCards.SetState(card, "unpacking", fraction, Util.Text("Hall_Unpacking"))
    end
end

function GameCards.StartDownload(card)
    CS.Debuger.Log("--- 开始下载游戏: " .. card.id)
    card.loggedStep = nil
    GameCards.SetState(card, "downloading", 0, Util.Text("Hall_Waiting"))
    versionManager():StartDownloadGameRes(card.id)
end

function GameCards.OnTap(card)
    local state = card.state
    if state == "ready" then
        -- One more look at the server first: a publication since the lobby showed is installed before the game runs.
        card.enterWhenCurrent = true
        check(card)
    elseif state == "download" or state == "update" then
        GameCards.StartDownload(card)
    elseif state == "downloading" or state == "unpacking" then
        view.Toast(Util.Text("Hall_Busy", math.floor(card.fraction * 100) .. "%"))
    elseif state == "soon" then
        view.Toast(Util.Text("Hall_ComingSoon", card.displayName))
    elseif state == "failed" then
        view.Toast(Util.Text("Hall_CheckAgain"))
        check(card)
    else
        view.Toast(Util.Text("Hall_Checking"))
    end
end

local function layout()
    local carousel = ui.carousel
    if carousel == nil or #GameCards.cards == 0 then
        return
    end
    carousel:InitData()
    -- At rest before the first drag the row stands centred as a whole; a drag snaps to a card.
    local n = #GameCards.cards
    local centers = carousel.m_AllItemCenterList
    if centers.Count == n then
        local middle = (centers[0].X + centers[n - 1].X) / 2
        local half = carousel.scrollHalfSize.X
        local content = carousel.contentRectTrans
        content.AnchoredPosition = CS.Vectors.Xy(-(middle - half), content.AnchoredPosition.Y)
    end
end

local function build(published)
    if #GameCards.cards > 0 then
        GameCards.Refresh()
        return
    end
    local entries, known = {}, {}
    for _, entry in ipairs((catalog ~= nil and catalog.cards) or {}) do
        if type(entry.gameId) == "number" then
            entries[#entries + 1] = { id = entry.gameId, entry = entry }
            known[entry.gameId] = #entries
        end
    end
    if published ~= nil then
        for _, game in ipairs(published) do
            if type(game) == "table" and type(game.gameId) == "number" and known[game.gameId] == nil and #entries < 64 then
                entries[#entries + 1] = { id = game.gameId }
                known[game.gameId] = #entries
            end
        end
    end
    local isPublished = {}
    for _, game in ipairs(published or {}) do
        if type(game) == "table" and type(game.gameId) == "number" then
            isPublished[game.gameId] = true
        end
    end
    for _, e in ipairs(entries) do
        local card = newCard(e.id, e.entry)
        -- Without the service's list every card is asked of the resource server; a game it does not publish is "soon".
        card.published = published == nil or isPublished[e.id] == true
        card.guessed = published == nil
        GameCards.cards[#GameCards.cards + 1] = card
        GameCards.byId[e.id] = card
    end
    layout()
    for _, card in ipairs(GameCards.cards) do
        if card.published then
            check(card)
        else
            GameCards.SetState(card, "soon")
        end
    end
    CS.Debuger.Log("--- 游戏列表: " .. #GameCards.cards .. " 张卡片, 来自 " .. GameCards.listFrom)
end

local function loadList()
    local fields = {
        { "language", CS.Nimbo.LocalizationManager.GetLanguageKey() },
        { "platform", CS.AppConst.PlatformPath() },
    }
    HallWeb.Post("games", fields, function(answer)
        GameCards.listFrom = "web service"
        build(type(answer.games) == "table" and answer.games or {})
    end, function(reason)
        CS.Debuger.LogWarning("--- 游戏列表请求失败 (" .. reason .. "), 按资源服务器检查每张卡片")
        GameCards.listFrom = "resource check"
        build(nil)
    end)
end

local catalogWait = nil

function GameCards.Update(dt)
    if catalogWait ~= nil then
        catalogWait = catalogWait - dt
        if catalogWait <= 0 then
            catalogWait = nil
            CS.Debuger.LogWarning("--- games.json 没有读到, 卡片使用默认样子")
            loadList()
        end
    end
end

--- Finds the carousel in the lobby; v is the lobby view (Toast, OnClick). The list loads with Start.
function GameCards.Bind(root, v)
    view = v
    ui.carousel = Util.Find(root, "Games", "UIScrollRectHorAni")
    ui.content = Util.Find(root, "Games/Content")
    ui.template = Util.Find(root, "Games/Content/CardTemplate")
    Util.On("CSTOLUA_CheckGameResCB", onCheck)
    Util.On("UPDATE_PROGRESS", onProgress)
    Util.On("EXTRACT_RES", function(gameID)
        local card = GameCards.byId[gameID]
        if card ~= nil and card.state == "downloading" then
            GameCards.SetState(card, "unpacking", 0, Util.Text("Hall_Unpacking"))
        end
    end)
    Util.On("UPDATE_RES_ALL_COMPLETE", function(gameID)
        local card = GameCards.byId[gameID]
        if card ~= nil and (card.state == "downloading" or card.state == "unpacking") then
            CS.Debuger.Log("--- 游戏下载完成: " .. gameID)
            GameCards.SetState(card, "ready")
        end
    end)
    local function failed(gameID)
        local card = GameCards.byId[gameID]
        if card ~= nil and (card.state == "downloading" or card.state == "unpacking") then
            view.Toast(Util.Text("Hall_DownloadFailed"))
            check(card)
        end
    end
    Util.On("Down_Res_ServerPackage_Failed", failed)
    Util.On("Down_Res_IncrementRes_Failed", failed)
    Util.On("Extract_LocalPackage_Failed", failed)
    -- Installed content lives per language: another language checks every card again.
    Util.On("LocalizationLanguageKeyChange", GameCards.Refresh)
end

--- Reads the card catalog and asks the web service for the list (after "data_hot.json" gave its address).
function GameCards.Start()
    catalogWait = CATALOG_WAIT
    CS.LuaHelperUtil.GetResourceManager():LoadPhoneText(HALL, "games.json", Util.Safe("games.json", function(text)
        if catalogWait == nil then
            return
        end
        catalogWait = nil
        local value, err = Util.DecodeJson(text)
        if type(value) ~= "table" then
            CS.Debuger.LogError("--- games.json 无法解析: " .. tostring(err))
        else
            catalog = value
        end
        loadList()
    end))
end

--- The first card of a published game, preferring the given ID (autoplay picks the fish game).
function GameCards.Find(id)
    return GameCards.byId[id]
end

return GameCards
