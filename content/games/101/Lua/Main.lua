-- Entry module of game 101 ("G/101/Main"), the fish game. The hall calls Enter(host), then Update,
-- LateUpdate and OnEscape every frame while the game is open, and Leave when it goes back. The fish
-- room on the game server is the authority: it deals the fish, takes the bets and decides every
-- catch; this script shows what the room says and sends what the player does.
-- Optional host members besides the hall's: roomId (the room to ask for), startLimit (seconds
-- of game time to wait for a seat; a harness whose frames outrun the real clock sets it high) and
-- otherShotsFlyOn (other seats' shots fly their whole lifetime through the fish: a measurement's load).
local FishNet = require("G/101/fish/FishNet")
local FishView = require("G/101/fish/FishView")
local Bullets = require("G/101/fish/Bullets")
local Cannon = require("G/101/fish/Cannon")
local Effects = require("G/101/fish/Effects")
local Autoplay = require("G/101/fish/Autoplay")

local Main = {
    gameId = 101,
    atlasName = "101_Fish",
    templateName = "FishScene",
    templateBundle = "UI/FishScene.prefab",
    sounds = { "shot", "net", "catch" },
    -- Seconds of game time the game may take to load and be seated before it gives up.
    startLimit = 15,
    -- Seconds the game waits, when leaving, for the room's answers to shots and hits already sent,
    -- so the balance the hall shows afterwards is the room's last.
    settleLimit = 1,
}

local GAME = 101
local RESULT_TOO_FAST = -134
local RESULT_SHORT = -87
local RESULT_UNKNOWN_FISH = -144

local S = nil -- the open session; nil when the game is not entered

-- The room's clock as this game sees it: the game's own time since it last had to catch up with
-- the room, never behind the newest server time a message gave and never more than a second
-- ahead of it (a fast local clock must not run fish off their traces).
local CLOCK_LEAD_MS = 1000

local function syncClock(serverMs)
    if serverMs > S.clockLatest then
        S.clockLatest = serverMs
    end
    if S.clockBase == 0 or S.clockBase + S.clockSince * 1000 < S.clockLatest then
        S.clockBase, S.clockSince = S.clockLatest, 0
    end
end

local function roomNow()
    return math.min(S.clockBase + S.clockSince * 1000, S.clockLatest + CLOCK_LEAD_MS)
end

local function log(text)
    CS.Debuger.Log("--- 捕鱼: " .. text)
end

local function callHost(name, ...)
    local host = S ~= nil and S.host or nil
    local fn = host ~= nil and host[name] or nil
    if type(fn) == "function" then
        fn(...)
    end
end

local function fail(message)
    if S == nil or S.failed then
        return
    end
    S.failed = true
    CS.Debuger.LogError("--- 捕鱼: " .. message)
    callHost("Failed", message)
end

--- Wraps a callback of this session: errors are logged (a start-up error fails the entry), and a
--- callback that arrives after the session ended does nothing.
local function safe(label, fn)
    local session = S
    return function(...)
        if S ~= session or session == nil then
            return
        end
        local ok, err = CS.ScriptUtil.TryCall(fn, ...)
        if not ok then
            CS.Debuger.LogError("--- 捕鱼脚本出错 " .. label .. ": " .. tostring(err))
            if not session.seated then
                fail(label .. ": " .. tostring(err))
            end
        end
    end
end

local function on(name, fn)
    local f = safe(name, fn)
    S.listeners[#S.listeners + 1] = { name = name, fn = f }
    CS.LuaEvents.AddListener(name, f)
end

local function thousands(n)
    local s = tostring(math.floor(n))
    local sign, digits = s:match("^(-?)(%d+)$")
    if digits == nil then
        return s
    end
    local out = digits:reverse():gsub("(%d%d%d)", "%1,"):reverse()
    if out:sub(1, 1) == "," then
        out = out:sub(2)
    end
    return sign .. out
end

local function component(obj, typeName)
    return obj ~= nil and CS.ScriptUtil.GetComponent(obj, typeName) or nil
end

-- Seats ---------------------------------------------------------------------------------------

local function showSeat(seat, balance, isMe)
    local ui = S.seatUi[seat]
    if ui == nil then
        return
    end
    ui.obj:SetActive(true)
    if balance ~= nil then
        ui.balance.Text = thousands(balance)
    end
    ui.mark.Text = isMe and "YOU" or ("SEAT " .. (seat + 1))
end

local function hideSeat(seat)
    local ui = S.seatUi[seat]
    if ui ~= nil and seat ~= S.seat then
        ui.obj:SetActive(false)
    end
end

--- The wallet the room last announced for this player: shown and reported to the hall.
local function setBalance(money)
    S.balance = money
    showSeat(S.seat, money, true)
    callHost("SetBalance", money)
end

local function showBet()
    local ui = S.seatUi[S.seat]
    if ui ~= nil then
        ui.bet.Text = tostring(Cannon.Bet())
    end
end

local function hint(text)
    S.hint.Text = text
    S.hintLeft = 2
end

-- Firing ----------------------------------------------------------------------------------------

local function fire()
    local bet = Cannon.Bet()
    if S.balance == nil or S.balance < bet then
        hint("Not enough coins for a bet of " .. bet)
        return
    end
    local tag = Cannon.TakeShot()
    if tag == nil then
        return
    end
    local angle = Cannon.Aim(S.seat)
    local x, y = Cannon.Muzzle(S.seat, angle)
    Bullets.Spawn(x, y, angle, true, tag, S.seat, bet)
    FishNet.SendFire(bet, math.floor(angle * 100 + 0.5), tag)
    S.shots = S.shots + 1
    Effects.Play("shot")
end

local function onOwnHit(bullet, fishId)
    bullet.hitFish = fishId
    FishNet.SendHit(bullet.id, fishId)
end

local function onOtherTouch(bullet, _)
    Effects.Net(bullet.hitX, bullet.hitY, false)
end

-- Room messages ---------------------------------------------------------------------------------

local handlers = {}

handlers[FishNet.ENTER_RESULT] = function(m)
    if m.result ~= 0 then
        fail("the fish room refused the entry: " .. m.result)
        return
    end
    S.seat = m.seat
    S.seated = true
    log("入座 " .. m.seat .. "  金币 " .. m.balance .. "  鱼 " .. #m.fish)
    for _, p in ipairs(m.players) do
        if p.seat ~= m.seat then
            showSeat(p.seat, p.balance, false)
        end
    end
    local ui = S.seatUi[S.seat]
    if ui ~= nil then
        -- The bet buttons sit beside this seat's cannon.
        S.minus:SetParent(ui.obj)
        S.plus:SetParent(ui.obj)
        component(S.minus, "RectTransform").AnchoredPosition = CS.Vectors.Xy(-135, 60)
        component(S.plus, "RectTransform").AnchoredPosition = CS.Vectors.Xy(135, 60)
        S.minus:SetActive(true)
        S.plus:SetActive(true)
    end
    setBalance(m.balance)
    showBet()
    syncClock(m.serverTime)
    for _, f in ipairs(m.fish) do
        FishView.Spawn(f, roomNow())
    end
end

handlers[FishNet.FISH_SPAWNED] = function(m)
    syncClock(m.serverTime)
    for _, f in ipairs(m.fish) do
        FishView.Spawn(f, roomNow())
    end
end

handlers[FishNet.SHOT_FIRED] = function(m)
    if m.seat == S.seat or Cannon.seats[m.seat] == nil then
        return
    end
    syncClock(m.serverTime)
    local angle = m.angle / 100
    Cannon.Turn(m.seat, angle)
    local x, y = Cannon.Muzzle(m.seat, angle)
    Bullets.SpawnOther(x, y, angle, m.bullet, m.seat, m.bet)
    showSeat(m.seat, m.balance, false)
end

handlers[FishNet.FIRE_RESULT] = function(m)
    Cannon.Answered(m.result == RESULT_TOO_FAST)
    Bullets.Accepted(m.tag, m.result == 0 and m.bullet or 0)
    if m.result == 0 then
        S.bet = S.bet + m.bet
    end
    if m.result == RESULT_SHORT then
        hint("Not enough coins for this bet")
    elseif m.result ~= 0 and m.result ~= RESULT_TOO_FAST then
        log("开炮被拒绝: " .. m.result)
    end
    setBalance(m.balance)
end

handlers[FishNet.HIT_RESULT] = function(m)
    local bullet = Bullets.ById(m.bullet)
    if m.result == 0 then
        if bullet ~= nil then
            Effects.Net(bullet.hitX, bullet.hitY, true)
        end
        if m.caught then
            S.awaitCatch = S.awaitCatch + 1
        end
        Bullets.Answered(m.bullet, true)
        S.hits = S.hits + 1
    elseif m.result == RESULT_UNKNOWN_FISH then
        Bullets.Answered(m.bullet, false, m.fish)
    else
        Bullets.Remove(m.bullet)
    end
    setBalance(m.balance)
end

handlers[FishNet.FISH_CAUGHT] = function(m)
    local fish = FishView.Get(m.fish)
    local seat = Cannon.seats[m.seat]
    if fish ~= nil and seat ~= nil then
        local x, y = FishView.Position(fish)
        Effects.Catch(x, y, m.win, seat.x, seat.y)
        FishView.Catch(m.fish, 0.8)
    end
    if m.seat == S.seat then
        S.awaitCatch = math.max(0, S.awaitCatch - 1)
        S.catches = S.catches + 1
        Autoplay.Caught()
        S.won = S.won + m.win
        log("捕获 鱼 " .. m.fish .. "  赢 " .. m.win)
        setBalance(m.balance)
    else
        Bullets.Remove(m.bullet)
        showSeat(m.seat, m.balance, false)
    end
end

handlers[FishNet.PLAYER_JOINED] = function(m)
    showSeat(m.seat, m.balance, false)
end

handlers[FishNet.PLAYER_LEFT] = function(m)
    hideSeat(m.seat)
end

local function onGameData(head, body)
    local sub, m = FishNet.Decode(head, body)
    if sub == nil then
        return
    end
    if sub ~= FishNet.ENTER_RESULT and not S.seated then
        return
    end
    handlers[sub](m)
end

-- Building the scene ----------------------------------------------------------------------------

local function bind(root)
    S.root = root
    local pond = root:FindChild("Pond")
    local templates = pond:FindChild("Templates")
    S.pond = pond
    FishView.Init(pond:FindChild("Fish"), templates:FindChild("Fish"), S.atlas)
    Bullets.Init(pond:FindChild("Bullets"), templates:FindChild("Bullet"), S.atlas, onOwnHit, onOtherTouch)
    Effects.Init(pond:FindChild("Effects"), pond:FindChild("Coins"), templates, S.atlas, component(pond:FindChild("Sparks"), "ParticleEmitter"))
    local seats = pond:FindChild("Seats")
    Cannon.Init(seats)
    S.seatUi = {}
    for seat = 0, 3 do
        local obj = seats:FindChild("Seat" .. seat)
        S.seatUi[seat] = { obj = obj, balance = component(obj:FindChild("Panel/Balance"), "Label"),
                           bet = component(obj:FindChild("Bet"), "Label"), mark = component(obj:FindChild("Mark"), "Label") }
        obj:SetActive(false)
    end
    FishView.BuildPayTable(root:FindChild("Hud/PayTable"), S.atlas)
    S.info = component(root:FindChild("Hud/Info"), "Label")
    S.hint = component(root:FindChild("Hud/Hint"), "Label")
    S.minus = root:FindChild("Hud/Minus")
    S.plus = root:FindChild("Hud/Plus")
    S.minus:SetActive(false)
    S.plus:SetActive(false)
    component(S.minus, "Button").OnClick:AddListener(safe("Minus", function() Cannon.Step(-1) showBet() end))
    component(S.plus, "Button").OnClick:AddListener(safe("Plus", function() Cannon.Step(1) showBet() end))
    component(root:FindChild("Hud/Back"), "Button").OnClick:AddListener(safe("Back", function() Main.Exit() end))
    local sea = component(root:FindChild("Sea"), "UIEventListener")
    sea.onPress = safe("Sea", function(_, down)
        S.pressed = down
        if down then
            S.clicked = true
        end
    end)
    S.built = true
end

local function loadSounds()
    local resources = CS.LuaHelperUtil.GetResourceManager()
    for _, name in ipairs(Main.sounds) do
        resources:LoadAudio(GAME, name, "Audio/" .. name .. ".wav", safe("LoadAudio " .. name, function(objects)
            if objects.Length > 0 and objects[0] ~= nil then
                Effects.SetSound(name, objects[0])
            end
        end))
    end
end

local function build()
    CS.LuaHelperUtil.GetResourceManager():LoadObjectTemplate(GAME, Main.templateName, Main.templateBundle, safe("LoadTemplate", function(objects)
        local asset = objects.Length > 0 and objects[0] or nil
        local tree = asset ~= nil and CS.SceneTemplateTree.FromAsset(asset) or nil
        if tree == nil then
            fail("the scene template " .. Main.templateBundle .. " could not be loaded")
            return
        end
        local built = tree:Instantiate(nil, nil)
        bind(built[0])
        loadSounds()
        on("GameNetDispatchData", onGameData)
        S.entered = FishNet.SendEnter(S.host.roomId or 0)
        if not S.entered then
            fail("there is no game server connection")
        end
    end))
end

local function loadTraces()
    local store = CS.LuaHelperUtil.GetFishTraceManager()
    if store == nil then
        fail("the fish trace store is not there")
        return
    end
    store:Init()
    store:SetCurResolution(1280, 720)
    store:LoadBinaryTraceFile(GAME, FishView.traceFile, false, false, safe("LoadTraces", function()
        build()
    end))
end

-- The hall's calls ------------------------------------------------------------------------------

function Main.Enter(host)
    if S ~= nil then
        Main.Leave()
    end
    S = { host = host, listeners = {}, balance = nil, seat = nil, seated = false, built = false, entered = false,
          ready = false, exited = false, failed = false, pressed = false, clicked = false, hintLeft = 0, infoLeft = 0,
          startLeft = tonumber(host.startLimit) or Main.startLimit, clockBase = 0, clockSince = 0, clockLatest = 0, awaitCatch = 0, settleLeft = 0, told = false, shots = 0, bet = 0, hits = 0, catches = 0, won = 0 }
    log("进入游戏")
    CS.LuaHelperUtil.GetConfigInfoManager():AddCSGameID(GAME, GAME)
    Autoplay.Init(host.autoplay)
    Bullets.othersFlyOn = host.otherShotsFlyOn == true
    CS.LuaHelperUtil.GetAtlasManager():LoadSpriteAtlas(Main.atlasName, safe("LoadAtlas", function(atlas)
        if atlas == nil then
            fail("the atlas " .. Main.atlasName .. " could not be loaded")
            return
        end
        S.atlas = atlas
        loadTraces()
    end))
end

--- Leaves: no more shots; once the room has answered what was sent (or after settleLimit) the hall is told.
function Main.Exit()
    if S ~= nil and not S.exited then
        S.exited = true
        S.settleLeft = Main.settleLimit
        log("离开: 开炮 " .. S.shots .. "  押注 " .. S.bet .. "  命中 " .. S.hits .. "  捕获 " .. S.catches .. "  赢 " .. S.won)
        if not S.seated then
            S.told = true
            callHost("Exit")
        end
    end
end

local function settle(dt)
    S.settleLeft = S.settleLeft - dt
    local open = Cannon.Pending() + Bullets.Waiting() + S.awaitCatch
    if (open == 0 or S.settleLeft <= 0) and not S.told then
        S.told = true
        callHost("Exit")
    end
end

function Main.OnEscape()
    Main.Exit()
end

local function updateInfo(dt)
    S.infoLeft = S.infoLeft - dt
    if S.infoLeft > 0 or S.info == nil then
        return
    end
    S.infoLeft = 0.25
    local text = "Fish " .. FishView.Count() .. "   Bet " .. Cannon.Bet() .. "   Caught " .. S.catches
    if Autoplay.Active() then
        text = text .. "   AUTO"
    end
    S.info.Text = text
end

function Main.Update(dt)
    if S == nil then
        return
    end
    dt = dt or CS.Time.DeltaTime
    S.clockSince = S.clockSince + dt
    if not S.seated then
        S.startLeft = S.startLeft - dt
        if S.startLeft <= 0 and not S.failed then
            fail("the fish room did not seat the player in time")
        end
    end
    -- A failure may have ended the session (the hall leaves at once).
    if S == nil or not S.built then
        return
    end
    if S.exited then
        settle(dt)
        if S == nil then
            return
        end
    end
    Cannon.Update(dt)
    FishView.Update(dt)
    Bullets.Update(dt)
    Effects.Update(dt)
    if S.seated and not S.exited then
        local seat = Cannon.seats[S.seat]
        local target, over = Autoplay.Update(dt, seat.x, seat.y)
        if over then
            Main.Exit()
        elseif Autoplay.Active() then
            if target ~= nil then
                Cannon.Turn(S.seat, Cannon.AngleTo(S.seat, target.x, target.y))
                fire()
            end
        else
            local p = CS.ScriptUtil.PointerInRect(S.pond)
            Cannon.Turn(S.seat, Cannon.AngleTo(S.seat, p.X, p.Y))
            if S.pressed or S.clicked or CS.PlayerInput.GetKey(CS.KeyCode.Space) then
                fire()
            end
        end
        S.clicked = false
    end
    if not S.ready and FishView.Count() > 0 then
        S.ready = true
        callHost("Ready")
    end
    if S.hintLeft > 0 then
        S.hintLeft = S.hintLeft - dt
        if S.hintLeft <= 0 then
            S.hint.Text = ""
        end
    end
    updateInfo(dt)
end

function Main.LateUpdate()
end

--- Ends the session: every object and listener it made goes, the room hears the Leave, and the
--- module state is cleared so a later Enter starts clean. Safe after a failed or partial Enter.
function Main.Leave()
    if S == nil then
        return
    end
    local session = S
    for _, l in ipairs(session.listeners) do
        CS.LuaEvents.RemoveListener(l.name, l.fn)
    end
    if session.entered then
        FishNet.SendLeave()
    end
    if session.root ~= nil then
        CS.SceneObject.Destroy(session.root)
    end
    FishView.Clear()
    Bullets.Clear()
    Effects.Clear()
    Cannon.Clear()
    Autoplay.Clear()
    local store = CS.LuaHelperUtil.GetFishTraceManager()
    if store ~= nil then
        store:Init()
    end
    S = nil
    log("已离开")
end

--- What the game shows now, for logs and checks: seat, balance, fish, bullets, shots and catches.
function Main.Status()
    if S == nil then
        return nil
    end
    return { seat = S.seat, balance = S.balance, fish = FishView.Count(), bullets = Bullets.Count(), shots = S.shots,
             hits = S.hits, catches = S.catches, won = S.won, ready = S.ready, exited = S.exited, listeners = #S.listeners }
end

return Main
