-- The café floor's screen: the day HUD (day, served count, coins and the counter node the coins
-- fly to), the order list with a red point per waiting order and one on its header, the speech
-- bubbles that follow the guests, the order card and the day summary. It only shows; what a
-- click or a key means is the floor's (handlers in `on`).
require("lang.cafe")
local Lang = require("core.Lang")
local UIManager = require("ui.UIManager")

local OE = CS.Vo.ObjectExtends
local CremaObject = CS.Crema.CremaObject
local Tweening = CS.Crema.Tweening
local TransformTweens = Tweening.TransformTweens
local RedPoints = CS.Vo.Game.RedPointManager
local Follow = CS.Vo.FollowRoleUIManager
local Button = typeof(CS.Crema.UI.Button)
local Text = typeof(CS.Crema.UI.Text)
local RedPointNode = typeof(CS.Vo.Game.RedPointNode)
local EventTriggerByLua = CS.Vo.EventTriggerByLua

local FloorUI = {}
FloorUI.__index = FloorUI

local LINE_HEIGHT = 54
local LINES_TOP = -56
local ORDERS_X = -16
local SLIDE = 340
-- The bubbles show for guests anywhere on the floor (ground x from -6, z from -5, 12 by 10).
local SHOW_RECT_ID = 1
local CLICK_LISTENER = 20
-- The event trigger's number for a click.
local POINTER_CLICK = 4

local Focus = UIManager.Focus

function FloorUI.OrderKey(guest)
    return "cafe.order." .. guest
end

local function DrinkName(drink)
    return Lang.T("cafe.drink." .. drink)
end

-- Opens the screen; on = { take(guest), back(), click(x, y) }; onShown runs once it is up.
function FloorUI.Open(on, onShown)
    local self = setmetatable({ on = on, lines = {}, bubbles = {}, day = 0, served = 0, total = 0, coins = 0 }, FloorUI)
    self.onShown = onShown
    UIManager.Open("UI/CafeFloor", self)
    return self
end

function FloorUI:OnOpen(t)
    self.t = t
    self.badge = t.orders.badge
    self.stopLang = Lang.OnChange(function() self:Redraw() end)
    EventTriggerByLua.AddTriggersListener(CLICK_LISTENER, t.clicks, POINTER_CLICK)
    self:ListenClicks()
    Follow.Instance:SetShowRect(SHOW_RECT_ID, CS.Crema.Rect(-6, -5, 12, 10))
    self:Redraw()
    -- The order list slides in from the right edge; the screen is up when it has settled.
    local list = OE.VoFind(self.node, "Orders")
    OE.SetAnchorPositionX(list, ORDERS_X + SLIDE)
    local slide = OE.VoDOAnchorPosX(list, ORDERS_X, 0.35):SetEase(Tweening.Ease.OutCubic)
    slide.OnComplete = function()
        if self.node ~= nil and self.onShown then
            self.onShown(self)
        end
    end
end

-- Clicks on the floor that hit no control (the brewing steps may take the slot over meanwhile).
function FloorUI:ListenClicks()
    EventTriggerByLua.eventTriggerEvent = function(id, kind, x, y)
        if id == CLICK_LISTENER and self.node ~= nil then
            self.on.click(x, y)
        end
    end
end

function FloorUI:OnClick(name)
    if name == "BackButton" then
        self.on.back()
    end
end

function FloorUI:Redraw()
    local t = self.t
    t.day.Content = Lang.T("cafe.day", self.day)
    t.served.Content = Lang.T("cafe.served", self.served, self.planned or 0)
    t.total.Content = tostring(self.total)
    t.orders.title.Content = Lang.T("cafe.orders")
    t.orders.empty.Content = Lang.T("cafe.orders.empty")
    t.hint.Content = Lang.T(self.brewing and "cafe.hint.brewing" or "cafe.hint")
    t.card.title.Content = Lang.T("cafe.order.card.title")
    if self.cardOrder then
        t.card.text.Content = Lang.T("cafe.order.card", self.cardOrder.guest, DrinkName(self.cardOrder.drink))
    end
    t.summary.title.Content = Lang.T("cafe.summary.title")
    t.summary.backText.Content = Lang.T("cafe.summary.back")
    if self.summaryShown then
        t.summary.text.Content = Lang.T("cafe.summary", self.day, self.served, self.total) .. "\n" .. Lang.T("cafe.summary.hint")
    end
    for _, line in ipairs(self.lines) do
        line.text.Content = Lang.T("cafe.order.line", line.order.guest, DrinkName(line.order.drink))
    end
    for _, bubble in pairs(self.bubbles) do
        bubble.text.Content = bubble.thanks and Lang.T("cafe.thanks") or DrinkName(bubble.order.drink)
    end
end

function FloorUI:SetDay(day, planned)
    self.day = day
    self.planned = planned
    self:Redraw()
end

function FloorUI:SetServed(served, total)
    self.served = served
    self.total = total
    self:Redraw()
end

-- The node the coins fly to.
function FloorUI:Counter()
    return self.t.counter
end

-- The counter swells briefly when coins arrive.
function FloorUI:PulseCounter()
    local counter = self.t.counter
    counter.Transform.LocalScale = CS.Crema.Vector3(1, 1, 1)
    TransformTweens.ScaleTo(counter.Transform, 1.35, 0.12):SetLoops(2, Tweening.LoopType.Yoyo)
end

local function RefreshRedPoints()
    RedPoints.Instance:UpdateRedPointViewAsync()
end

-- A waiting order: a line in the list with its red point, the header's red point, and the
-- bubble over the guest's head.
function FloorUI:AddOrder(order, head, camera)
    local t = self.t
    local key = FloorUI.OrderKey(order.guest)
    RedPoints.Instance:SetEventState(key, true)
    self.badge:Bind(key)

    local node = CremaObject.Instantiate(t.orders.line, t.orders.lines.Transform)
    node.Name = "Order " .. order.guest
    node:SetActive(true)
    local line = { order = order, node = node, text = OE.GetComponentEx(OE.VoFind(node, "Text"), Text) }
    OE.GetComponentEx(OE.VoFind(node, "Dot"), RedPointNode):Bind(key)
    OE.GetComponentEx(node, Button).OnClick:AddListener(function()
        self.on.take(order.guest)
    end)
    line.text.Content = Lang.T("cafe.order.line", order.guest, DrinkName(order.drink))
    self.lines[#self.lines + 1] = line

    local bubble = CremaObject.Instantiate(t.bubble, t.bubbles.Transform)
    bubble.Name = "Bubble " .. order.guest
    bubble:SetActive(true)
    local b = { order = order, node = bubble, text = OE.GetComponentEx(OE.VoFind(bubble, "Text"), Text) }
    b.text.Content = DrinkName(order.drink)
    local button = OE.GetComponentEx(bubble, Button)
    -- Bubbles take clicks but stay out of the arrow keys' way: the list is what keys walk.
    button.Navigation = CS.Crema.UI.Navigation(CS.Crema.UI.NavigationMode.None, nil, nil, nil, nil)
    button.OnClick:AddListener(function()
        self.on.take(order.guest)
    end)
    b.follow = Follow.Instance:BindFollowUI(camera, nil, bubble.Transform, head, 0, 8)
    b.follow:SetState(true)
    self.bubbles[order.guest] = b

    RefreshRedPoints()
    self:Layout()
    if #self.lines == 1 and not self.brewing and not self.summaryShown then
        Focus(OE.GetComponentEx(node, Button))
    end
end

-- The order is taken: its line and red point go, the bubble hides until the drink arrives.
function FloorUI:RemoveOrder(guest)
    RedPoints.Instance:SetEventState(FloorUI.OrderKey(guest), false)
    RefreshRedPoints()
    for i, line in ipairs(self.lines) do
        if line.order.guest == guest then
            CremaObject.Destroy(line.node)
            table.remove(self.lines, i)
            break
        end
    end
    local b = self.bubbles[guest]
    if b then
        b.follow:SetState(false)
    end
    self:Layout()
end

-- The served guest thanks the café over its head while it drinks.
function FloorUI:Thank(guest)
    local b = self.bubbles[guest]
    if b then
        b.thanks = true
        b.text.Content = Lang.T("cafe.thanks")
        b.follow:SetState(true)
    end
end

function FloorUI:RemoveBubble(guest)
    local b = self.bubbles[guest]
    if b then
        Follow.Instance:UnBindFollowUI(b.follow)
        CremaObject.Destroy(b.node)
        self.bubbles[guest] = nil
    end
end

function FloorUI:Layout()
    for i, line in ipairs(self.lines) do
        OE.SetAnchorPosition(line.node, 0, LINES_TOP - (i - 1) * LINE_HEIGHT)
    end
    self.t.orders.empty.Node:SetActive(#self.lines == 0)
end

-- The line button of the first waiting order, or nil.
function FloorUI:FirstLine()
    local line = self.lines[1]
    return line and OE.GetComponentEx(line.node, Button)
end

function FloorUI:FocusFirst()
    local button = self:FirstLine()
    if button ~= nil then
        Focus(button)
    end
end

-- The card that says what was ordered; onShown runs once it has popped up.
function FloorUI:ShowCard(order, onShown)
    self.cardOrder = order
    self.brewing = true
    self:Redraw()
    local card = self.t.card.node
    card:SetActive(true)
    card.Transform.LocalScale = CS.Crema.Vector3(0.6, 0.6, 1)
    local pop = TransformTweens.ScaleTo(card.Transform, 1, 0.2):SetEase(Tweening.Ease.OutBack)
    pop.OnComplete = function()
        if self.node ~= nil then
            onShown()
        end
    end
end

-- Hides the order card; still brewing, the hint says so, otherwise the floor takes clicks again.
function FloorUI:HideCard(brewing)
    self.cardOrder = nil
    self.brewing = brewing == true
    self.t.card.node:SetActive(false)
    self:Redraw()
    if not self.brewing then
        self:ListenClicks()
    end
end

function FloorUI:ShowSummary()
    self.summaryShown = true
    self:Redraw()
    local summary = self.t.summary.node
    summary:SetActive(true)
    Focus(self.t.summary.back)
end

function FloorUI:Close()
    -- In guest order, so the follow list is emptied the same way every run.
    local guests = {}
    for guest in pairs(self.bubbles) do
        guests[#guests + 1] = guest
    end
    table.sort(guests)
    for _, guest in ipairs(guests) do
        self:RemoveBubble(guest)
    end
    for _, line in ipairs(self.lines) do
        RedPoints.Instance:SetEventState(FloorUI.OrderKey(line.order.guest), false)
    end
    self.lines = {}
    if self.badge ~= nil then
        self.badge:Clear()
    end
    if self.stopLang then
        self.stopLang()
    end
    EventTriggerByLua.eventTriggerEvent = nil
    UIManager.Close(self)
end

return FloorUI
