-- The fish room's messages (see the development server's FISH_ROOM.md): encoding what the game
-- sends and decoding what the room sends. Every body is untrusted: a body shorter than its fields
-- or a count beyond what the body holds is refused (nil) instead of read past its end.
local FishNet = {
    GAME_ID = 101,
    MAIN = 1,
    ENTER = 1, FIRE = 2, HIT = 3, LEAVE = 4,
    ENTER_RESULT = 101, FISH_SPAWNED = 102, SHOT_FIRED = 103, FIRE_RESULT = 104,
    HIT_RESULT = 105, FISH_CAUGHT = 106, PLAYER_JOINED = 107, PLAYER_LEFT = 108,
    -- Bounds on what one message may list.
    MAX_FISH = 400,
    MAX_PLAYERS = 4,
}

local DataParse = CS.DataParse
local FISH_SIZE = 16
local PLAYER_SIZE = 13

local function u8(b, o) return DataParse.NetworkToHostOrderToByte(b, o) end
local function i16(b, o) return DataParse.NetworkToHostOrderToInt16(b, o) end
local function u16(b, o) return DataParse.NetworkToHostOrderToUInt16(b, o) end
local function i32(b, o) return DataParse.NetworkToHostOrderToInt32(b, o) end
local function u32(b, o) return DataParse.NetworkToHostOrderToUInt32(b, o) end
local function i64(b, o) return DataParse.NetworkToHostOrderToInt64(b, o) end

local function send(sub, body, length, roomId)
    local server = CS.LuaHelperUtil.GetServerManager()
    local client = server ~= nil and server.gameClient or nil
    if client == nil then
        CS.Debuger.LogError("--- 捕鱼: 没有游戏服务器连接, 消息 " .. sub .. " 没有发出")
        return false
    end
    client:SendGameData(body, length, FishNet.MAIN, sub, FishNet.GAME_ID, roomId or 0, 0)
    return true
end

function FishNet.SendEnter(roomId)
    return send(FishNet.ENTER, DataParse.CreateBytes(), 0, roomId or 0)
end

function FishNet.SendLeave()
    return send(FishNet.LEAVE, DataParse.CreateBytes(), 0, 0)
end

--- Fire: bet, angle in hundredths of a degree, the game's own tag for the shot.
function FishNet.SendFire(bet, angle, tag)
    local body = DataParse.CreateBytes()
    DataParse.HostToNetworkOrderToInt32(body, 0, bet)
    DataParse.HostToNetworkOrderToInt16(body, 4, angle)
    DataParse.HostToNetworkOrderToUInt32(body, 6, tag)
    return send(FishNet.FIRE, body, 10, 0)
end

function FishNet.SendHit(bulletId, fishId)
    local body = DataParse.CreateBytes()
    DataParse.HostToNetworkOrderToUInt32(body, 0, bulletId)
    DataParse.HostToNetworkOrderToUInt32(body, 4, fishId)
    return send(FishNet.HIT, body, 8, 0)
end

local function readFish(b, o, count)
    local list = {}
    for i = 0, count - 1 do
        local at = o + i * FISH_SIZE
        list[#list + 1] = { id = u32(b, at), kind = u16(b, at + 4), trace = u16(b, at + 6), spawn = i64(b, at + 8) }
    end
    return list
end

local function readPlayer(b, at)
    return { seat = u8(b, at), uin = u32(b, at + 1), balance = i64(b, at + 5) }
end

local decoders = {}

decoders[FishNet.ENTER_RESULT] = function(b, n)
    if n < 20 then return nil end
    local m = { result = i16(b, 0), seat = u8(b, 2), balance = i64(b, 3), serverTime = i64(b, 11), players = {}, fish = {} }
    local players = u8(b, 19)
    local at = 20
    if players > FishNet.MAX_PLAYERS or n < at + players * PLAYER_SIZE + 2 then return nil end
    for i = 0, players - 1 do
        m.players[#m.players + 1] = readPlayer(b, at + i * PLAYER_SIZE)
    end
    at = at + players * PLAYER_SIZE
    local count = u16(b, at)
    at = at + 2
    if count > FishNet.MAX_FISH or n < at + count * FISH_SIZE then return nil end
    m.fish = readFish(b, at, count)
    return m
end

decoders[FishNet.FISH_SPAWNED] = function(b, n)
    if n < 10 then return nil end
    local count = u16(b, 8)
    if count > FishNet.MAX_FISH or n < 10 + count * FISH_SIZE then return nil end
    return { serverTime = i64(b, 0), fish = readFish(b, 10, count) }
end

decoders[FishNet.SHOT_FIRED] = function(b, n)
    if n < 27 then return nil end
    return { seat = u8(b, 0), bullet = u32(b, 1), bet = i32(b, 5), angle = i16(b, 9), serverTime = i64(b, 11), balance = i64(b, 19) }
end

decoders[FishNet.FIRE_RESULT] = function(b, n)
    if n < 22 then return nil end
    return { result = i16(b, 0), tag = u32(b, 2), bullet = u32(b, 6), bet = i32(b, 10), balance = i64(b, 14) }
end

decoders[FishNet.HIT_RESULT] = function(b, n)
    if n < 27 then return nil end
    return { result = i16(b, 0), bullet = u32(b, 2), fish = u32(b, 6), caught = u8(b, 10) == 1, win = i64(b, 11), balance = i64(b, 19) }
end

decoders[FishNet.FISH_CAUGHT] = function(b, n)
    if n < 25 then return nil end
    return { seat = u8(b, 0), fish = u32(b, 1), bullet = u32(b, 5), win = i64(b, 9), balance = i64(b, 17) }
end

decoders[FishNet.PLAYER_JOINED] = function(b, n)
    if n < PLAYER_SIZE then return nil end
    return readPlayer(b, 0)
end

decoders[FishNet.PLAYER_LEFT] = function(b, n)
    if n < 1 then return nil end
    return { seat = u8(b, 0) }
end

--- The message of a game packet of this room: its sub-command and decoded body, or nil.
function FishNet.Decode(head, body)
    if head == nil or body == nil or head.dwMainID ~= FishNet.MAIN then
        return nil
    end
    local sub = head.dwAssistantID
    local decode = decoders[sub]
    if decode == nil then
        return nil
    end
    local m = decode(body, body.Length)
    if m == nil then
        CS.Debuger.LogError("--- 捕鱼: 消息 " .. sub .. " 长度不对: " .. body.Length)
        return nil
    end
    return sub, m
end

return FishNet
