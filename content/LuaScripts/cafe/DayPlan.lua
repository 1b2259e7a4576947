-- The day's orders: which guests come, when, and what each orders. Online the game server tells
-- them; without a server, or when its answer is late or unusable, the day is planned here from the
-- day number, so the same day always brings the same guests and the café always opens.
local Timer = require("core.Timer")
local GameServer = require("net.GameServer")

local DayPlan = {}

DayPlan.DRINKS = { "latte", "americano", "cappuccino", "mocha" }
DayPlan.GUESTS = 6
-- How long the server may take with the day's plan (seconds of game time).
DayPlan.SERVER_SECONDS = 3
-- A server plan with more guests than this is refused as nonsense.
DayPlan.MOST_GUESTS = 50

local knownDrink = {}
for _, id in ipairs(DayPlan.DRINKS) do
    knownDrink[id] = true
end

-- The plan made without a server.
function DayPlan.Offline(day)
    local orders = {}
    local state = (day * 7919) % 2147483647
    for i = 1, DayPlan.GUESTS do
        state = (state * 48271) % 2147483647
        orders[i] = {
            guest = i,
            drink = DayPlan.DRINKS[state % #DayPlan.DRINKS + 1],
            arrive = (i - 1) * 12 + 2,
        }
    end
    return orders
end

-- The server's orders as the game's own, or nil and what is wrong with them.
function DayPlan.Check(list)
    if type(list) ~= "table" or #list == 0 or #list > DayPlan.MOST_GUESTS then
        return nil, "no list of 1 to " .. DayPlan.MOST_GUESTS .. " guests"
    end
    local orders = {}
    for i, o in ipairs(list) do
        if type(o) ~= "table" then
            return nil, "guest " .. i .. " is not an object"
        end
        local guest, arrive = math.tointeger(o.guest), tonumber(o.arrive)
        if guest == nil or guest < 1 then
            return nil, "guest " .. i .. " has no guest number"
        end
        if not knownDrink[o.drink] then
            return nil, "guest " .. i .. " orders an unknown drink " .. tostring(o.drink)
        end
        if arrive == nil or arrive < 0 or arrive ~= arrive or arrive == math.huge then
            return nil, "guest " .. i .. " has no arrival time"
        end
        orders[i] = { guest = guest, drink = o.drink, arrive = arrive }
    end
    return orders
end

-- cb({ { guest = i, drink = id, arrive = seconds after opening }, ... }), exactly once: from the
-- game server when it is online and answers in time, otherwise the offline plan (at once).
function DayPlan.Get(day, cb)
    local done = false
    local function finish(orders, from)
        if done then
            return
        end
        done = true
        LogInfo(string.format("第 %d 天的客人：%d 位（%s）", day, #orders, from))
        cb(orders)
    end
    local asked = GameServer.RequestDayPlan(day, function(list, problem)
        local orders, why = DayPlan.Check(list)
        if orders then
            finish(orders, "服务器")
        elseif not done then
            LogWarning(string.format("游戏服务器给的第 %d 天安排不可用（%s），改用离线安排", day, tostring(problem or why)))
            finish(DayPlan.Offline(day), "离线")
        end
    end)
    if not asked then
        finish(DayPlan.Offline(day), "离线")
        return
    end
    Timer.After(DayPlan.SERVER_SECONDS, function()
        if not done then
            LogWarning(string.format("游戏服务器 %g 秒内没有给出第 %d 天的安排，改用离线安排", DayPlan.SERVER_SECONDS, day))
            finish(DayPlan.Offline(day), "离线")
        end
    end)
end

return DayPlan
