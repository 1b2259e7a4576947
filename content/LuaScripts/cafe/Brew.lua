-- Making one drink: dose the beans (a burst of beans flies into the grinder's hopper and the dose
-- rolls up), grind them (circle the handle), draw the drink's pattern on the cup (latte art,
-- scored against the drink's target), see the score, and watch the coins fly to the counter.
--
--   Brew.Make(order, ctx)
--     order = { guest = ..., drink = "latte" | "americano" | "cappuccino" | "mocha", ... }
--     ctx   = { counter = a node the coins fly to (UI or scene), onDone = function(result) }
--     result = { drink = id, score = 0..100, coins = integer [, abandoned = true] }
--
-- Mouse and keyboard both finish every step: Space adds beans, holding Space grinds, the arrows
-- move a brush cursor over the cup while Space pours; Enter serves, Escape gives the drink up.
local Lang = require("core.Lang")
local Screens = require("core.Screens")
local Sound = require("core.Sound")
local Timer = require("core.Timer")
local UIManager = require("ui.UIManager")
require("lang.brew")

local Brew = {}
Brew.__index = Brew

-- What a perfect cup of each drink earns.
Brew.PRICES = { americano = 8, latte = 12, cappuccino = 12, mocha = 15 }
-- The dose of beans in grams, and how much one scoop from the jar adds.
Brew.DOSE = 18
Brew.SCOOP = 6
-- Degrees the grinder's handle must turn (two full turns).
Brew.GRIND = 720
-- How fast the keyboard turns the handle (degrees a second) and moves the brush (pixels a second).
Brew.KEY_GRIND_SPEED = 360
Brew.CURSOR_SPEED = 260
-- Most coins that fly at once; a bigger amount still counts in full.
Brew.MAX_FLYING = 10
Brew.COIN_TIME = 0.6
Brew.LINGER = 0.25
Brew.BRUSHES = { "milk", "pour", "etch" }
-- The bench's own sounds (made with the others by tools/VoCafe.SoundSynth).
Brew.GRIND_SOUND = "Audio/Grind"
Brew.POUR_SOUND = "Audio/Pour"

local OE = CS.Vo.ObjectExtends
local AnimationTool = CS.Vo.AnimationTool
local Tweening = CS.Crema.Tweening
local Input = CS.Vo.ScriptInput
local Key = CS.Crema.Input.Key
local RTU = CS.Crema.UI.RectTransformUtility
local Vector2 = CS.Crema.Vector2
local Image = typeof(CS.Crema.UI.Image)
local RectTransform = typeof(CS.Crema.UI.RectTransform)
local CanvasGroup = typeof(CS.Crema.UI.CanvasGroup)

-- The coins a drink earns: its price times the score's share of 100, rounded to the nearest coin.
function Brew.Coins(drink, score)
    local price = Brew.PRICES[drink] or 0
    return math.floor(price * score / 100 + 0.5)
end

-- The drink's score, 0..100, from the painter's match of each brush kind the target uses
-- (percent of the target's cells painted with the right brush, summed over the kinds) and from
-- how much of the painting lies on the target at all: a cup painted all over matches every milk
-- cell but scores low, because most of its strokes miss the pattern.
function Brew.Rate(matched, kinds, onTarget, painted)
    if kinds == 0 then
        return 0
    end
    local precision = painted > 0 and onTarget / painted or 0
    local score = math.floor(matched / kinds * precision + 0.5)
    return math.max(0, math.min(100, score))
end

-- The cells of a target pattern: { cells = { {index, brush, blend} ... }, kinds = 1 or 2 }.
local function TargetCells(score)
    local infos = score.CoffeeInfos
    local cells = {}
    local brush, blend = false, false
    for i = 0, infos.Count - 1 do
        local info = infos[i]
        local b, e = info.BrushID, info.BlendID
        if b ~= -1 or e ~= -1 then
            cells[#cells + 1] = { index = i, brush = b, blend = e }
            brush = brush or b ~= -1
            blend = blend or e ~= -1
        end
    end
    return cells, (brush and 1 or 0) + (blend and 1 or 0)
end

-- Opens the bench for one order.
function Brew.Make(order, ctx)
    local self = setmetatable({ order = order, ctx = ctx or {}, drink = order.drink }, Brew)
    local refused = Brew.PRICES[self.drink] == nil and ("unknown drink " .. tostring(self.drink))
        or Brew.current ~= nil and ("a " .. Brew.current.drink .. " is still being made")
    if refused then
        -- The caller hears back at once and loses nothing: the order is simply not made.
        LogError("Brew.Make: " .. refused)
        self:Finish({ drink = self.drink, score = 0, coins = 0, abandoned = true })
        return self
    end
    Brew.current = self
    self.previousBack = CS.Vo.Main.OnBackHandler
    self.tookBack = true
    CS.Vo.Main.OnBackHandler = function()
        self:Back()
    end
    self:TakeKeyboard()
    UIManager.Open("UI/Brew", self)
    return self
end

-- The bench reads its keys itself (Space, Enter and the arrows have their own meaning here), so
-- while it is up the keyboard navigation neither moves nor presses a selected button.
function Brew:TakeKeyboard()
    if not CS.Vo.Main.Instance.UINavigation then
        return
    end
    local nav = CS.Vo.VoUINavigation.Instance
    self.navConstraint = nav.constraintAutoSelect
    nav.constraintAutoSelect = true
    nav:UnSelect()
end

function Brew:ReturnKeyboard()
    if self.navConstraint == nil then
        return
    end
    local nav = CS.Vo.VoUINavigation.Instance
    nav.constraintAutoSelect = self.navConstraint
    self.navConstraint = nil
end

-- While the bench is up the other screens step aside (their canvases would cover the cup); they
-- come back for the coins, which fly to a counter on one of them.
function Brew:HideOthers()
    self.hidden = {}
    local root = UIManager.root and UIManager.root.Transform
    if root == nil then
        return
    end
    for i = 0, root.ChildCount - 1 do
        local child = root:GetChild(i).Node
        if child ~= self.node and child.ActiveSelf then
            self.hidden[#self.hidden + 1] = child
        end
    end
    for _, n in ipairs(self.hidden) do
        n:SetActive(false)
    end
end

function Brew:ShowOthers()
    for _, n in ipairs(self.hidden or {}) do
        if not binding.isnull(n) then
            n:SetActive(true)
        end
    end
    self.hidden = nil
end

function Brew:OnOpen(t, node)
    self.node = node
    if self.closed then
        -- Given up before the bench had loaded.
        UIManager.Close(self)
        return
    end
    self.t = t
    self:HideOthers()
    self.ui = t.ui
    self.cup = t.cup
    self.camera = t.camera
    self.cup:Build()
    self.painter = self.cup.Painter
    self.painter.bBrush = false
    self.texts = { title = t.title, step = t.step, hint = t.hint }
    self.texts.title.Content = Lang.T("brew.title", Lang.T("brew.drink." .. self.drink))
    self.removeLang = Lang.OnChange(function()
        self:ShowTexts()
    end)
    self:StartBeans()
    self:Tick()
    LogInfo("Brew: making " .. self.drink .. " for guest " .. tostring(self.order.guest))
end

-- The frame loop of the bench, on the game's timer, until the bench closes.
function Brew:Tick()
    Timer.AfterFrames(0, function()
        if self.closed then
            return
        end
        local ok, err = xpcall(self.Update, function(e) return debug.traceback(tostring(e), 2) end, self, CS.Crema.Time.DeltaTime)
        if not ok then
            LogError("Brew: " .. tostring(err))
        end
        self:Tick()
    end)
end

function Brew:Update(dt)
    if self.step == "beans" then
        self:UpdateBeans()
    elseif self.step == "grind" then
        self:UpdateGrind(dt)
    elseif self.step == "art" then
        self:UpdateArt(dt)
    elseif self.step == "score" then
        if Input.GetKeyDown(Key.Enter) or Input.GetKeyDown(Key.Space) or Input.GetKeyDown(Key.KeypadEnter) then
            self:Collect()
        end
    end
end

function Brew:ShowTexts()
    local t = self.texts
    t.title.Content = Lang.T("brew.title", Lang.T("brew.drink." .. self.drink))
    if self.step == "beans" then
        t.step.Content = Lang.T("brew.step.beans", self.dose or 0, Brew.DOSE)
    elseif self.step then
        t.step.Content = Lang.T("brew.step." .. self.step)
    end
    if self.step then
        t.hint.Content = Lang.T("brew.hint." .. (self.step == "coins" and "score" or self.step))
    end
    if self.step == "art" then
        self:ShowBrush()
        self.t.art.target.Content =
            Lang.T("brew.target", Lang.T("brew.drink." .. self.drink))
    end
end

function Brew:Show(part, on)
    self.t[part].panel:SetActive(on)
end

-- Step 1: each scoop from the jar sends a burst of beans to the hopper; the dose rolls up.
function Brew:StartBeans()
    self.step = "beans"
    self.dose = 0
    self.counter = self.t.beans.counter
    self.counter:Set(0)
    self:Show("beans", true)
    self:ShowTexts()
end

function Brew:Scoop()
    if self.step ~= "beans" or self.dose >= Brew.DOSE then
        return
    end
    self.dose = math.min(Brew.DOSE, self.dose + Brew.SCOOP)
    local x, y, z = OE.GetPosition(self.t.beans.jar)
    self.counter:Fly(self.dose, x, y, z)
    Sound.Play(Sound.CLICK)
    self:ShowTexts()
end

function Brew:UpdateBeans()
    if Input.GetKeyDown(Key.Space) or Input.GetKeyDown(Key.Enter) then
        self:Scoop()
    end
    local c = self.counter
    if self.dose >= Brew.DOSE and not c.isFlying and not c.isRolling and math.floor(c.curValue) == Brew.DOSE then
        LogInfo("Brew: beans dosed")
        self:StartGrind()
    end
end

-- Step 2: the grinder turns with clockwise circles of the pointer, or while Space is held.
function Brew:StartGrind()
    self.step = "grind"
    self.ground = 0
    self:Show("beans", false)
    self:Show("grind", true)
    self.handle = self.t.grind.handle
    self.fill = self.t.grind.fill
    self.grinder = self.t.grind.grinder
    self.grinder:StartRecord(self.handle, nil, function(step)
        self:Grind(step)
    end)
    self:ShowTexts()
end

function Brew:Grind(step)
    if self.step ~= "grind" then
        return
    end
    local before = self.ground
    self.ground = math.min(Brew.GRIND, self.ground + step)
    -- The burrs crunch once every quarter turn.
    if math.floor(self.ground / 90) > math.floor(before / 90) then
        Sound.Play(Brew.GRIND_SOUND)
    end
    local _, h = OE.GetRectTransformSizeDelta(self.fill)
    OE.SetRectTransformSize(self.fill, 240 * self.ground / Brew.GRIND, h)
end

function Brew:UpdateGrind(dt)
    if Input.GetKey(Key.Space) or Input.GetKey(Key.Right) then
        local step = Brew.KEY_GRIND_SPEED * dt
        -- Clockwise on the screen, as the pointer turns it.
        local _, _, z = OE.GetLocalEulerAngles(self.handle)
        OE.SetLocalEulerAnglesZ(self.handle, z - step)
        self:Grind(step)
    end
    if self.ground >= Brew.GRIND then
        self.grinder:StopRecord()
        LogInfo("Brew: beans ground")
        Sound.Play(Sound.CUP_DOWN)
        self:StartArt()
    end
end

-- Step 3: the latte art, scored against the drink's target pattern.
function Brew:StartArt()
    self.step = "art"
    self:Show("grind", false)
    self:Show("art", true)
    local painter = self.painter
    local data = painter.ScoreData
    local index = -1
    for i = 0, data.CoffeeScores.Count - 1 do
        if data.CoffeeScores[i].CoffeeName == self.drink then
            index = i
        end
    end
    if index < 0 then
        LogError("Brew: no target pattern for " .. self.drink)
    end
    painter:SetCoffeeIndex(index)
    self.target = data:GetScore(index)
    self.cells, self.kinds = TargetCells(self.target)
    self.grid = data.ScoreGrid
    painter:SetBrushByIndex(0)
    painter.bBrush = true
    self:ShowTexts()
    self:DrawGuide()
    -- The cursor starts in the middle of the cup.
    self.cursorX, self.cursorY = self:ScreenOfUv(0.5, 0.5)
    local edgeX, edgeY = self:ScreenOfUv(1, 0.5)
    self.cupRadius = math.sqrt((edgeX - self.cursorX) ^ 2 + (edgeY - self.cursorY) ^ 2)
    self.cursor = self.t.art.cursor
    OE.SetActive(self.cursor, true)
    self:PlaceCursor()
    -- The controls fade in; the screen is up once they have.
    local art = self.t.art.panel
    local group = OE.GetOrAddComponentEx(art, CanvasGroup)
    group.Alpha = 0
    AnimationTool.Alpha(art, 0.25, 0, 1)
    Timer.After(0.3, function()
        if self.step == "art" then
            Screens.Shown("minigame")
        end
    end)
end

-- The screen pixel (y down) of texture coordinate (u, v) on the cup.
function Brew:ScreenOfUv(u, v)
    local p = self.camera:WorldToScreenPoint(self.cup:UvToWorld(u, v))
    return p.X, p.Y
end

-- The local point of a screen pixel in a rectangle of the overlay.
local function LocalOf(rect, x, y)
    local _, p = RTU.ScreenPointToLocalPointInRectangle(rect, Vector2(x, y))
    return p.X, p.Y
end

-- The target's cells, faint over the cup, so the player sees where to pour and where to etch.
function Brew:DrawGuide()
    local guide = self.t.art.guide
    local g = self.grid
    local x0 = self:ScreenOfUv(0, 0.5)
    local x1 = self:ScreenOfUv(1, 0.5)
    local size = math.abs(x1 - x0) / g * 0.8
    for _, cell in ipairs(self.cells) do
        -- The stored numbering is g * row + (g - col), so index 0 never occurs.
        local row = (cell.index - 1) // g
        local col = g - (cell.index - g * row)
        local sx, sy = self:ScreenOfUv((col + 0.5) / g, (row + 0.5) / g)
        local lx, ly = LocalOf(guide, sx, sy)
        local n = CS.Crema.Node("Cell")
        local rect = n:AddComponent(RectTransform)
        rect:SetParent(guide, false)
        rect:SetLayout(Vector2(0.5, 0.5), Vector2(0.5, 0.5), Vector2(0.5, 0.5), Vector2(size, size), Vector2(lx, ly))
        local image = n:AddComponent(Image)
        image.RaycastTarget = false
        if cell.blend ~= -1 then
            image.Color = CS.Crema.Color(0.25, 0.13, 0.07, 0.55)
        else
            image.Color = CS.Crema.Color(1, 0.97, 0.9, 0.22)
        end
    end
end

function Brew:ShowBrush()
    local index = self.painter:GetBrushIndex()
    local name = Brew.BRUSHES[index + 1] or "milk"
    self.t.art.brush.Content = Lang.T("brew.brush", Lang.T("brew.brush." .. name))
end

function Brew:SetBrush(index)
    self.painter:SetBrushByIndex(index)
    self:ShowBrush()
end

function Brew:PlaceCursor()
    local lx, ly = LocalOf(OE.GetRectTransform(self.t.art.panel), self.cursorX, self.cursorY)
    OE.SetAnchorPosition(self.cursor, lx, ly)
end

function Brew:UpdateArt(dt)
    local painter = self.painter
    if Input.GetKeyDown(Key.Alpha1) then
        self:SetBrush(0)
    elseif Input.GetKeyDown(Key.Alpha2) then
        self:SetBrush(1)
    elseif Input.GetKeyDown(Key.Alpha3) then
        self:SetBrush(2)
    elseif Input.GetKeyDown(Key.Z) then
        painter:Undo()
    elseif Input.GetKeyDown(Key.C) then
        painter:Clear()
    end
    -- The keyboard brush: the arrows move it over the cup, Space pours while held.
    local dx, dy = 0, 0
    if Input.GetKey(Key.Left) then dx = dx - 1 end
    if Input.GetKey(Key.Right) then dx = dx + 1 end
    if Input.GetKey(Key.Up) then dy = dy - 1 end
    if Input.GetKey(Key.Down) then dy = dy + 1 end
    if dx ~= 0 or dy ~= 0 then
        local cx, cy = self:ScreenOfUv(0.5, 0.5)
        local x = self.cursorX + dx * Brew.CURSOR_SPEED * dt
        local y = self.cursorY + dy * Brew.CURSOR_SPEED * dt
        local r = math.sqrt((x - cx) ^ 2 + (y - cy) ^ 2)
        local limit = self.cupRadius * 0.98
        if r > limit then
            x = cx + (x - cx) * limit / r
            y = cy + (y - cy) * limit / r
        end
        self.cursorX, self.cursorY = x, y
        self:PlaceCursor()
    end
    if Input.GetKey(Key.Space) then
        painter:HoldTouch(self.cursorX, self.cursorY)
    elseif painter.IsTouchHeld then
        painter:ReleaseTouch()
    end
    local pouring = Input.PointerHeld() or painter.IsTouchHeld
    if pouring and not self.pouring then
        Sound.Play(Brew.POUR_SOUND)
    end
    self.pouring = pouring
    if Input.GetKeyDown(Key.Enter) or Input.GetKeyDown(Key.KeypadEnter) then
        self:Serve()
    end
end

-- The painted cells that lie on the target, and all painted cells.
function Brew:Coverage()
    local target = self.target.CoffeeInfos
    local painted = self.painter.ScoreCal.ScoreRuntime.CoffeeInfos
    local on, all = 0, 0
    for i = 0, painted.Count - 1 do
        local p = painted[i]
        if p.BrushID ~= -1 or p.BlendID ~= -1 then
            all = all + 1
            local t = target[i]
            if t.BrushID ~= -1 or t.BlendID ~= -1 then
                on = on + 1
            end
        end
    end
    return on, all
end

function Brew:Serve()
    if self.step ~= "art" then
        return
    end
    local painter = self.painter
    painter:ReleaseTouch()
    painter.bBrush = false
    local matched = painter:CalScore()
    local on, all = self:Coverage()
    local score = Brew.Rate(matched, self.kinds, on, all)
    self.result = { drink = self.drink, score = score, coins = Brew.Coins(self.drink, score) }
    LogInfo(string.format("Brew: %s scored %d (match %.2f over %d kinds, %d of %d cells on the pattern), %d coins",
        self.drink, score, matched, self.kinds, on, all, self.result.coins))
    Sound.Play(Sound.CUP_DOWN)
    self:ShowScore()
end

-- The score card slides in; the screen is up once it has settled.
function Brew:ShowScore()
    self.step = "score"
    self:Show("art", false)
    local r = self.result
    local c = self.t.card
    local card = c.panel
    c.title.Content = Lang.T("brew.drink." .. self.drink)
    c.score.Content = Lang.T("brew.score", r.score)
    local verdict = r.score >= 85 and "great" or r.score >= 60 and "good" or r.score >= 30 and "fair" or "poor"
    c.verdict.Content = Lang.T("brew.verdict." .. verdict)
    c.coins.Content = Lang.T("brew.coins", r.coins)
    self:ShowTexts()
    card:SetActive(true)
    OE.SetAnchorPositionY(card, -120)
    local group = OE.GetOrAddComponentEx(card, CanvasGroup)
    group.Alpha = 0
    AnimationTool.Alpha(card, 0.25, 0, 1)
    local rise = OE.VoDOAnchorPosY(card, 0, 0.3)
    rise:SetEase(Tweening.Ease.OutBack)
    rise.OnComplete = function()
        if self.step == "score" then
            Screens.Shown("score")
        end
    end
end

-- The screen pixel (y down) of the counter the coins fly to: a UI node, or a scene node seen by
-- the main camera.
function Brew:CounterScreen()
    local counter = self.ctx.counter
    if counter == nil then
        return nil
    end
    local transform = OE.GetTransform(counter)
    if transform == nil then
        return nil
    end
    local world = CS.Crema.World.Current
    if OE.GetRectTransform(counter) ~= nil then
        local p = RTU.WorldToScreenPoint(world, transform.Position)
        return p.X, p.Y
    end
    local cam = CS.Crema.Rendering.Camera.Main
    if cam == nil then
        return nil
    end
    local p = cam:WorldToScreenPoint(transform.Position)
    return p.X, p.Y
end

-- The coins fly from the card to the counter, one after another; the bench closes after the last.
function Brew:Collect()
    if self.step ~= "score" then
        return
    end
    self.step = "coins"
    Sound.Play(Sound.CLICK)
    -- The screens below come back, and the bench's own camera gives way to theirs.
    self:ShowOthers()
    self.camera.Node:SetActive(false)
    local r = self.result
    local tx, ty = self:CounterScreen()
    local n = math.min(r.coins, Brew.MAX_FLYING)
    if tx == nil or n == 0 then
        self:Finish(r)
        return
    end
    local flying = self.t.flying
    local icon = RTU.WorldToScreenPoint(CS.Crema.World.Current, self.t.card.coinIcon.Position)
    local fromX, fromY = LocalOf(flying, icon.X, icon.Y)
    local toX, toY = LocalOf(flying, tx, ty)
    -- Only the coins stay up: the player watches them land on the counter.
    local ui = self.ui
    for i = 0, ui.ChildCount - 1 do
        local child = ui:GetChild(i)
        if child ~= OE.GetTransform(flying) then
            child.Node:SetActive(false)
        end
    end
    self.coinEnd = { toX, toY }
    local arrived = 0
    for i = 1, n do
        local coin = self.t.coins["c" .. i]
        OE.SetAnchorPosition(coin, fromX, fromY)
        OE.SetActive(coin, true)
        local move = OE.VoDOAnchorPos(coin, toX, toY, Brew.COIN_TIME)
        move:SetEase(Tweening.Ease.InQuad):SetDelay((i - 1) * 0.08)
        move.OnComplete = function()
            Sound.Play(Sound.COIN)
            arrived = arrived + 1
            if arrived == n then
                -- The last coin rests on the counter a moment before the bench closes.
                LogInfo(string.format("Brew: %d coins reached the counter", r.coins))
                Timer.After(Brew.LINGER, function()
                    self:Finish(r)
                end)
            end
        end
    end
end

function Brew:OnClick(name)
    -- A clicked button keeps no selection that Enter or Space would press again.
    if self.navConstraint ~= nil then
        CS.Vo.VoUINavigation.Instance:UnSelect()
    end
    if name == "Abandon" then
        self:Abandon()
        return
    end
    Sound.Play(Sound.CLICK)
    if name == "Jar" then
        self:Scoop()
    elseif name == "Milk" then
        self:SetBrush(0)
    elseif name == "Pour" then
        self:SetBrush(1)
    elseif name == "Etch" then
        self:SetBrush(2)
    elseif name == "Undo" then
        self.painter:Undo()
    elseif name == "Clear" then
        self.painter:Clear()
    elseif name == "Serve" then
        self:Serve()
    elseif name == "Continue" then
        self:Collect()
    end
end

-- Escape: gives the drink up while it is being made; on the score card it collects the coins.
function Brew:Back()
    if self.step == "score" then
        self:Collect()
    elseif self.step ~= "coins" then
        self:Abandon()
    end
end

function Brew:Abandon()
    if self.closed or self.step == "coins" or self.step == "score" then
        return
    end
    LogInfo("Brew: " .. tostring(self.drink) .. " abandoned")
    self:Finish({ drink = self.drink, score = 0, coins = 0, abandoned = true })
end

-- Closes the bench (once) and hands the result to the caller.
function Brew:Finish(result)
    if self.closed then
        return
    end
    self.closed = true
    self.step = nil
    if self.painter ~= nil then
        self.painter:ReleaseTouch()
    end
    if self.grinder ~= nil then
        self.grinder:StopRecord()
    end
    if self.removeLang then
        self.removeLang()
    end
    self:ReturnKeyboard()
    self:ShowOthers()
    if self.tookBack then
        CS.Vo.Main.OnBackHandler = self.previousBack
        self.tookBack = false
    end
    if self.node ~= nil then
        UIManager.Close(self)
    end
    if Brew.current == self then
        Brew.current = nil
    end
    local onDone = self.ctx.onDone
    if onDone then
        onDone(result)
    end
end

return Brew
