-- The hall's link to the servers: the hot configuration, the guest login on the game server and
-- the login on the broadcast server, whose notices go to the lobby's scrolling line.
local Util = require("H/util/Util")
local HallView = require("H/ui/HallView")
local GameCards = require("H/ui/GameCards")

local HallNet = {
    account = nil,
    player = nil,
    broadcastOnline = false,
    -- Set at the first login: later connects are reconnects and the lobby says it is offline.
    loggedIn = false,
}

local HALL = 0
local E_ACCOUNT_TYPE_AUTO = 1
-- Broadcast messages of the demo servers: the login (answered with an int16 result) and the notice
-- (int32 sequence number, then a 128-byte text).
local MSG_BROADCAST_LOGIN = 3501
local MSG_BROADCAST_NOTICE = 3503
local NOTICE_TEXT_LENGTH = 128
local FE_BROADCAST_SVR = 20
local MSG_TYPE_REQUEST = 0
local GUEST_KEY = "Key_HallGuestAccount"

local DataParse = CS.DataParse

--- The guest account of this device: derived from the device identifier, so the same device
--- logs in to the same guest account; a device without one keeps a random name in its settings.
local function guestAccount()
    local phone = CS.PhoneManager.Instance
    local id = phone ~= nil and phone:GetDeviceUniqueIdentifier() or ""
    id = id:gsub("[^%w]", "")
    if #id >= 8 then
        return "guest_" .. id:sub(1, 24):lower()
    end
    local stored = CS.StoredSettings.GetString(GUEST_KEY, "")
    if stored == "" then
        local chars = {}
        for i = 1, 16 do
            chars[i] = string.format("%x", math.random(0, 15))
        end
        stored = "guest_" .. table.concat(chars)
        CS.StoredSettings.SetString(GUEST_KEY, stored)
    end
    return stored
end

--- The login response body, read for the lobby: result, user ID, nick name and wallet.
local function readLoginResponse(body)
    if body.Length < 356 then
        CS.Debuger.LogError("--- 登录返回长度不对: " .. body.Length)
        return nil
    end
    return {
        result = DataParse.NetworkToHostOrderToInt16(body, 0),
        uin = DataParse.NetworkToHostOrderToInt32(body, 2),
        nickName = DataParse.BytesToString(body, 136, 64),
        walletMoney = DataParse.NetworkToHostOrderToInt64(body, 204),
        bankMoney = DataParse.NetworkToHostOrderToInt64(body, 212),
    }
end

local function onHallData(msgID, body)
    if msgID == CS.LoginMessageId.Current then
        HallNet.player = readLoginResponse(body)
    elseif msgID == MSG_BROADCAST_LOGIN then
        local result = DataParse.NetworkToHostOrderToInt16(body, 0)
        CS.Debuger.Log("--- 广播服务器登录返回: " .. result)
        if result == 0 and not HallNet.broadcastOnline then
            HallNet.broadcastOnline = true
            HallView.SetStatus("Hall_BroadcastOnline")
            Util.Raise("LOGINBroadcast_SUCCESS")
        end
    elseif msgID == MSG_BROADCAST_NOTICE then
        local text = DataParse.BytesToString(body, 4, NOTICE_TEXT_LENGTH)
        CS.Debuger.Log("--- 广播消息: " .. text)
        HallView.ShowNotice(text)
    end
end

local function onLoginSuccess()
    local p = HallNet.player
    if p ~= nil then
        CS.Debuger.Log("--- 大厅登录成功: " .. p.nickName .. "  Uin " .. p.uin .. "  金币 " .. p.walletMoney)
        HallView.ShowPlayer(p.nickName, p.uin, p.walletMoney)
    end
    HallNet.loggedIn = true
    HallView.SetStatus("Hall_Broadcast")
    HallNet.broadcastOnline = false
    CS.LuaHelperUtil.GetServerManager():ConnectBroadcastServer()
end

local function onLoginFail(code)
    HallView.SetStatus("Hall_LoginFailed", code)
end

local function onBroadcastConnected()
    local p = HallNet.player
    local body = DataParse.CreateBytes()
    DataParse.HostToNetworkOrderToInt32(body, 0, p ~= nil and p.uin or 0)
    CS.LuaHelperUtil.GetServerManager():BeginLoginBroadcast(body, 4, MSG_BROADCAST_LOGIN, FE_BROADCAST_SVR, MSG_TYPE_REQUEST)
end

function HallNet.Login()
    local server = CS.LuaHelperUtil.GetServerManager()
    HallNet.account = guestAccount()
    local password = CS.GMUtil.GetMd5StaticLoginPasswd(HallNet.account, HallNet.account, CS.GMUtil.mLoginSalt)
    -- The nick name of a new guest: "游客" and four characters of the account (six in all, the most a nick name holds).
    local nickName = "游客" .. HallNet.account:sub(7, 10):upper()
    server:BeginLogin(E_ACCOUNT_TYPE_AUTO, HallNet.account, password, nickName)
end

--- Reads "data_hot.json" (the shell takes the server addresses from it), then logs in as a guest.
function HallNet.Start()
    Util.On("HallNetDispatchData", onHallData)
    Util.On("LOGIN_SUCCESS", onLoginSuccess)
    Util.On("LOGIN_FAIL", onLoginFail)
    Util.On("ConentBroadcastSuccess", onBroadcastConnected)
    Util.On("CSTOLUA_ConnectingServer", function()
        HallNet.broadcastOnline = false
        HallView.SetStatus(HallNet.loggedIn and "Hall_Reconnecting" or "Hall_Connecting")
    end)
    -- The shell connects a lost notice link again; the broadcast login follows its connect event.
    Util.On("ConnectingBroadcast", function()
        if HallNet.broadcastOnline then
            HallNet.broadcastOnline = false
            HallView.SetStatus("Hall_BroadcastReconnecting")
        end
    end)
    Util.On("CSTOLUA_ConnectServerSuccess", function() HallView.SetStatus("Hall_LoggingIn") end)
    HallView.SetStatus("Hall_Connecting")
    CS.LuaHelperUtil.GetResourceManager():LoadPhoneText(HALL, "data_hot.json", Util.Safe("data_hot.json", function(_)
        GameCards.Start()
        HallNet.Login()
    end))
end

return HallNet
