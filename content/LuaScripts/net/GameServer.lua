-- The connection to the game server. The title screen asks for it; it logs the player in, keeps
-- the connection alive with heartbeats, asks for the guests of a café day and hands on the café
-- orders the server streams. The game plays on without a server: the state simply stays "offline"
-- and a new try follows now and then. A server that takes the connection but never welcomes the
-- login is given up on the same way.
local Timer = require("core.Timer")
local Json = require("core.Json")

local GameServer = {}

local NetManager = CS.Vo.NetManager
local HEARTBEAT_SECONDS = 5
local RETRY_SECONDS = 10
-- A login that has no welcome after this long is closed and tried again later.
GameServer.LOGIN_SECONDS = 10

-- "offline", "connecting" or "online"; the listener also hears a detail: the player id when
-- online, "login" while the login waits for its welcome, "timeout" when it never came.
GameServer.state = "offline"
GameServer.playerId = nil

local listener = nil
local heartbeatSeq = 0
local generation = 0

local function set(state, detail)
    if GameServer.state == state and detail == nil then
        return
    end
    GameServer.state = state
    if listener and listener.OnServerState then
        listener:OnServerState(state, detail)
    end
end

-- Splits "host:port"; nil when the text is not an address.
function GameServer.ParseAddress(text)
    local host, port = string.match(text or "", "^%s*([%w%.%-]+):(%d+)%s*$")
    port = tonumber(port)
    if host == nil or port == nil or port < 1 or port > 65535 then
        return nil
    end
    return host, port
end

-- Escapes a string for a JSON text.
local function quote(s)
    return '"' .. string.gsub(tostring(s), '[%c"\\]', function(c)
        if c == '"' then return '\\"' end
        if c == "\\" then return "\\\\" end
        return string.format("\\u%04x", string.byte(c))
    end) .. '"'
end

-- Day plans asked for and not answered yet: day -> list of callbacks.
local planWaiters = {}

function GameServer.Send(json)
    local net = NetManager.Instance
    if net:IsConnect() then
        net:SendFrame(json)
    end
end

-- Hands a day's answer (the orders, or nil and the server's message) to whoever asked for it.
local function answerPlan(day, orders, problem)
    local waiters = planWaiters[day]
    if waiters == nil then
        return
    end
    planWaiters[day] = nil
    for _, cb in ipairs(waiters) do
        cb(orders, problem)
    end
end

local function onMessage(text)
    local msg, err = Json.Decode(text)
    if type(msg) ~= "table" then
        LogWarning("服务器消息无法解析：" .. tostring(err))
        return
    end
    local kind = msg.type
    if kind == "welcome" then
        GameServer.playerId = math.tointeger(msg.playerId)
        set("online", GameServer.playerId)
    elseif kind == "order" and listener and listener.OnServerOrder then
        listener:OnServerOrder(tostring(msg.drink or "?"), math.tointeger(msg.table) or 0, math.tointeger(msg.id) or 0)
    elseif kind == "day_plan" then
        answerPlan(msg.day, msg.orders)
    elseif kind == "error" then
        LogWarning("服务器：" .. tostring(msg.message or text))
        if msg.request == "day_plan" then
            answerPlan(msg.day, nil, msg.message)
        end
    end
end

-- Asks the server for the guests of day; cb(orders) with the server's list, or cb(nil, message)
-- when the server refused. False (and no call) when not logged in or day is no whole number.
function GameServer.RequestDayPlan(day, cb)
    day = math.tointeger(day)
    if day == nil or GameServer.state ~= "online" or not NetManager.Instance:IsConnect() then
        return false
    end
    local waiters = planWaiters[day]
    if waiters == nil then
        waiters = {}
        planWaiters[day] = waiters
        GameServer.Send('{"type":"day_plan","day":' .. day .. '}')
    end
    waiters[#waiters + 1] = cb
    return true
end

local function heartbeat(gen)
    Timer.After(HEARTBEAT_SECONDS, function()
        if gen ~= generation then
            return
        end
        if GameServer.state ~= "offline" and not NetManager.Instance:IsConnect() then
            set("offline")
            GameServer.RetryLater()
            return
        end
        if GameServer.state == "online" then
            heartbeatSeq = heartbeatSeq + 1
            GameServer.Send('{"type":"heartbeat","seq":' .. heartbeatSeq .. '}')
        end
        heartbeat(gen)
    end)
end

-- The connection is there but the login was never welcomed: close it and try again later.
local function loginTimedOut(gen)
    Timer.After(GameServer.LOGIN_SECONDS, function()
        if gen ~= generation or GameServer.state == "online" then
            return
        end
        LogWarning(string.format("游戏服务器 %g 秒内没有回应登录，断开连接，稍后重试", GameServer.LOGIN_SECONDS))
        -- Callbacks and timers of the abandoned connection stop here.
        generation = generation + 1
        NetManager.Instance:Disconnect()
        set("offline", "timeout")
        GameServer.RetryLater()
    end)
end

function GameServer.RetryLater()
    local gen = generation
    Timer.After(RETRY_SECONDS, function()
        if gen == generation and GameServer.state == "offline" then
            GameServer.Connect(listener, GameServer.playerName)
        end
    end)
end

-- Connects to the address of the settings object and logs in as playerName. listener gets
-- OnServerState(state, playerId) and OnServerOrder(drink, table, id).
function GameServer.Connect(newListener, playerName)
    listener = newListener
    -- Answers to a connection given up on never come.
    planWaiters = {}
    -- The server takes names of 1 to 32 characters; anything else logs in as the shop's owner.
    local length = type(playerName) == "string" and utf8.len(playerName) or nil
    GameServer.playerName = (length and length >= 1 and length <= 32) and playerName or "店主"
    generation = generation + 1
    local gen = generation
    local host, port = GameServer.ParseAddress(CS.Vo.Main.Instance.GameServerAddress)
    if host == nil then
        LogWarning("游戏服务器地址无效：" .. tostring(CS.Vo.Main.Instance.GameServerAddress))
        set("offline")
        return
    end
    NetManager.NetManagerConnectCallBack = function(code)
        if gen ~= generation then
            return
        end
        if code == 1 then
            set("connecting", "login")
            GameServer.Send('{"type":"login","name":' .. quote(GameServer.playerName) .. '}')
            heartbeat(gen)
            loginTimedOut(gen)
        else
            set("offline")
            GameServer.RetryLater()
        end
    end
    NetManager.NetManagerReceiveCallBack = onMessage
    set("connecting")
    NetManager.Instance:Connect(host, port)
end

return GameServer
