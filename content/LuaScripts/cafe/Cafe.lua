-- The café floor for one day: the room, the guests of the day's plan coming in through the door
-- at their times, walking to free seats, ordering (a bubble over the head, a line with a red
-- point in the order list), the player taking an order (click the guest, its bubble or its line;
-- or arrows/Tab and Enter) and making the drink, the coins adding up to the day total, the
-- served guest drinking and leaving, and the day's summary once every guest was served.
--
-- Cafe.Open(day) brings the floor up over whatever the caller shows (the caller hides its own
-- screen); Escape, or the summary's button, closes it again and calls Cafe.onClosed when set.
local Timer = require("core.Timer")
local Screens = require("core.Screens")
local Sound = require("core.Sound")
local DayPlan = require("cafe.DayPlan")
local Room = require("cafe.Room")
local FloorUI = require("cafe.FloorUI")

local Main = CS.Vo.Main
local MoveComponment = CS.Vo.MoveComponment
local RoleScene = CS.Vo.RoleScene
local SceneObj = CS.Vo.SceneObj
local SceneRole = typeof(CS.Vo.SceneRole)
local Vector3 = CS.Crema.Vector3
local Rotations = CS.Crema.Rotations

local Cafe = {}

-- Called (when set) after the floor closed and the player is back at the title.
Cafe.onClosed = nil

local WALK_SPEED = 1.6
local DRINK_SECONDS = 2.5
-- Seconds the order card shows before the drink is started.
local CARD_SECONDS = 0.6
local STAND_IN_SCORE = 80
local STAND_IN_COINS = 8

-- The floor that is open now, or nil.
local current = nil

-- Making the drink is another module's; until it is there a stand-in finishes each drink after a
-- moment with a fixed score, so the floor can be played on its own.
local StandInBrew = {}

function StandInBrew.Make(order, ctx)
    Timer.After(1, function()
        ctx.onDone({ drink = order.drink, score = STAND_IN_SCORE, coins = STAND_IN_COINS })
    end)
end

local function FindBrew()
    local ok, brew = pcall(require, "cafe.Brew")
    if ok and type(brew) == "table" and type(brew.Make) == "function" then
        return brew
    end
    LogWarning("饮品制作模块不可用，使用替代：" .. tostring(brew))
    return StandInBrew
end

local Floor = {}
Floor.__index = Floor

local function Face(role, x, z)
    local p = role.Transform.Position
    local dx, dz = x - p.x, z - p.z
    if dx * dx + dz * dz > 1e-4 then
        role.Transform.Rotation = Rotations.LookRotation(Vector3(dx, 0, dz), Vector3(0, 1, 0))
    end
end

function Floor:Log(fmt, ...)
    LogInfo(string.format(fmt, ...))
end

-- Guests of the plan whose time has come walk in; each frame while the floor is open.
function Floor:Tick()
    if current ~= self then
        return
    end
    self.elapsed = self.elapsed + CS.Crema.Time.DeltaTime
    while self.next <= #self.plan and self.plan[self.next].arrive <= self.elapsed do
        self:Arrive(self.plan[self.next])
        self.next = self.next + 1
    end
    Timer.AfterFrames(0, function() self:Tick() end)
end

function Floor:Arrive(order)
    local role, head = self.room:NewGuest(order.guest, WALK_SPEED)
    local guest = { order = order, role = role, head = head, state = "waiting" }
    self.guests[order.guest] = guest
    self.arrivals = self.arrivals + 1
    self:Log("客人到达：%d（%s）", order.guest, order.drink)
    Sound.Play(Sound.CLICK, 0.6)
    self:Seat(guest)
end

-- Sends a waiting guest to the nearest free seat; without one it waits by the door.
function Floor:Seat(guest)
    local seat = self.room:FreeSeatFor(guest.role)
    if seat == nil then
        guest.state = "waiting"
        return
    end
    seat.obj.state = Room.TAKEN
    guest.seat = seat
    guest.state = "walking"
    guest.role:PlayAnim("Walk")
    guest.role.moveComponment:Move(seat.x, 0, seat.z)
end

-- A guest reached where it was going: a seat (it orders) or the door (it is gone).
function Floor:Arrived(id)
    local guest = self.guests[id]
    if guest == nil then
        return
    end
    guest.role:PlayAnim("Idle")
    if guest.state == "walking" then
        guest.state = "ordering"
        local tp = guest.seat.table.Transform.Position
        Face(guest.role, tp.x, tp.z)
        self:Log("客人入座：%d 座位 %d", id, guest.seat.id)
        self.ui:AddOrder(guest.order, guest.head, self.room.camera)
        self.ordering[#self.ordering + 1] = id
    elseif guest.state == "leaving" then
        self:Gone(guest)
    end
end

function Floor:Gone(guest)
    local id = guest.order.guest
    self.ui:RemoveBubble(id)
    RoleScene.RemoveObj(guest.role)
    SceneObj.RemoveObj(guest.role)
    self.guests[id] = nil
    self:Log("客人离开：%d", id)
end

-- The player takes the order of guest id: the card shows it, then the drink is made.
function Floor:Take(id)
    local guest = self.guests[id]
    if self.busy or guest == nil or guest.state ~= "ordering" then
        return
    end
    self.busy = true
    guest.state = "brewing"
    for i, g in ipairs(self.ordering) do
        if g == id then
            table.remove(self.ordering, i)
            break
        end
    end
    self.ui:RemoveOrder(id)
    Sound.Play(Sound.CUP_DOWN)
    self:Log("接单：%d（%s）", id, guest.order.drink)
    local order = guest.order
    self.ui:ShowCard(order, function()
        Screens.Shown("order")
        Timer.After(CARD_SECONDS, function()
            if current ~= self then
                return
            end
            local done = false
            -- The card has said what to make; the drink's own screens take over.
            self.ui:HideCard(true)
            self.brew.Make(order, {
                counter = self.ui:Counter(),
                onDone = function(result)
                    if done or current ~= self then
                        return
                    end
                    done = true
                    self:Served(guest, result or {})
                end,
            })
        end)
    end)
end

function Floor:Served(guest, result)
    local coins = math.tointeger(result.coins) or math.floor(tonumber(result.coins) or 0)
    if coins < 0 then
        coins = 0
    end
    self.busy = false
    self.ui:HideCard()
    self:ListenBack()
    local id = guest.order.guest
    if result.abandoned then
        -- The drink was given up: the guest orders again.
        guest.state = "ordering"
        self.ordering[#self.ordering + 1] = id
        self.ui:AddOrder(guest.order, guest.head, self.room.camera)
        self:Log("放弃饮品：%d", id)
        Screens.Shown("floor")
        return
    end
    self.served = self.served + 1
    self.total = self.total + coins
    self.ui:SetServed(self.served, self.total)
    self.ui:PulseCounter()
    Sound.Play(Sound.COIN)
    self:Log("上餐：%d 得分 %s 金币 %d 今日 %d", id, tostring(result.score), coins, self.total)
    self:PublishState(result.score, coins)
    guest.state = "drinking"
    self.ui:Thank(id)
    self.ui:FocusFirst()
    Screens.Shown("floor")
    Timer.After(DRINK_SECONDS, function()
        if current == self then
            self:Leave(guest)
        end
    end)
end

-- The guest gets up: its seat frees (a guest waiting by the door takes it) and it walks out.
function Floor:Leave(guest)
    guest.seat.obj.state = Room.FREE
    guest.seat = nil
    guest.state = "leaving"
    self.ui:RemoveBubble(guest.order.guest)
    guest.role:PlayAnim("Walk")
    guest.role.moveComponment:Move(Room.DOOR.x, 0, Room.DOOR.z)
    for _, id in ipairs(self:WaitingIds()) do
        self:Seat(self.guests[id])
    end
    if self.served == #self.plan and not self.ended then
        self:EndDay()
    end
end

-- Guests by the door in the order they came.
function Floor:WaitingIds()
    local ids = {}
    for _, order in ipairs(self.plan) do
        local g = self.guests[order.guest]
        if g and g.state == "waiting" then
            ids[#ids + 1] = order.guest
        end
    end
    return ids
end

function Floor:EndDay()
    self.ended = true
    self:Log("营业结束：第 %d 天 服务 %d 位 金币 %d", self.day, self.served, self.total)
    self.ui:ShowSummary()
    Sound.Play(Sound.CUP_DOWN)
end

-- A click on the floor: the guest under the pointer, when it is ordering, gets served.
function Floor:Click(x, y)
    local _, _, _, hit, node = CS.Vo.RuntimeExtention.GetWorldPosByScenePos(self.room.camera, x, y,
        CS.Vo.LayerUtil.RoleMask, 100)
    if not hit or node == nil then
        return
    end
    local role = node:GetComponent(SceneRole)
    if role ~= nil then
        self:Take(role.CID)
    end
end

function Floor:ListenBack()
    Main.OnBackHandler = function()
        if current == self and not self.busy then
            Cafe.Close()
        end
    end
end

-- The day as a replayed session checks it at its end: the last drink's score and coins, the
-- guests served and the day total.
function Floor:PublishState(score, coins)
    Screens.State({ day = self.day, served = self.served, total = self.total, guests = #(self.plan or {}),
        lastScore = score, lastCoins = coins })
end

function Floor:Start(plan)
    self.plan = plan
    self.ui:SetDay(self.day, #plan)
    self.ui:SetServed(0, 0)
    MoveComponment.OnMoveOver = function(id)
        if current == self then
            self:Arrived(id)
        end
    end
    self:ListenBack()
    self:Tick()
    self:PublishState(nil, nil)
    Screens.Shown("floor")
    if #plan == 0 then
        self:EndDay()
    end
end

-- Opens the floor for the given day.
function Cafe.Open(day)
    if current ~= nil then
        Cafe.Close(true)
    end
    local self = setmetatable({
        day = day, guests = {}, ordering = {}, served = 0, total = 0, elapsed = 0, next = 1, arrivals = 0,
        brew = FindBrew(),
    }, Floor)
    current = self
    -- Escape belongs to the floor while it is open; whoever had it before gets it back.
    self.previousBack = Main.OnBackHandler
    self.room = Room.Build()
    Sound.Music(Sound.AMBIENCE)
    LogInfo("咖啡馆开门：第 " .. day .. " 天")
    local planned, shown = nil, false
    local function Begin()
        if planned and shown and current == self then
            self:Start(planned)
        end
    end
    self.ui = FloorUI.Open({
        take = function(id) self:Take(id) end,
        back = function() Cafe.Close() end,
        click = function(x, y) self:Click(x, y) end,
    }, function()
        shown = true
        self.room:ApplyLook()
        Begin()
    end)
    DayPlan.Get(day, function(orders)
        planned = orders or {}
        Begin()
    end)
    return self
end

-- Closes the floor; without quiet the player goes back to the title (Cafe.onClosed).
function Cafe.Close(quiet)
    local self = current
    if self == nil then
        return
    end
    current = nil
    MoveComponment.OnMoveOver = nil
    Main.OnBackHandler = self.previousBack
    for _, order in ipairs(self.plan or {}) do
        local g = self.guests[order.guest]
        if g then
            RoleScene.RemoveObj(g.role)
        end
    end
    self.guests = {}
    self.ui:Close()
    self.room:Destroy()
    LogInfo("离开咖啡馆")
    if not quiet then
        Sound.Music(Sound.TITLE)
        if Cafe.onClosed then
            Cafe.onClosed()
        end
    end
end

-- The floor that is open now (for tests and the development run), or nil.
function Cafe.Current()
    return current
end

return Cafe
