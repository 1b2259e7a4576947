-- The title screen: the café's name, the button that opens the café for the day, the music
-- switch (remembered across runs), the settings window and the publisher login. Its texts follow
-- the language and are redrawn when it changes.
local UIManager = require("ui.UIManager")
local Settings = require("core.Settings")
local GameServer = require("net.GameServer")
local Sound = require("core.Sound")
local Sdk = require("core.Sdk")
local Lang = require("core.Lang")
local Screens = require("core.Screens")
local SettingsWindow = require("ui.SettingsWindow")
local Timer = require("core.Timer")
require("lang.title")

local TitleScreen = {}
TitleScreen.__index = TitleScreen

local MUSIC_KEY = "settings.music"

-- With keyboard navigation on, the navigation selects (and draws its highlight frame); without
-- it the control just takes the focus.
local function Focus(selectable)
    if CS.Vo.Main.Instance.UINavigation then
        CS.Vo.VoUINavigation.Instance:SetSelect(selectable, true)
    else
        selectable:Select()
    end
end
local DAY_KEY = "cafe.day"

local OE = CS.Vo.ObjectExtends
local AnimationTool = CS.Vo.AnimationTool
local Tweening = CS.Crema.Tweening
local CanvasGroup = typeof(CS.Crema.UI.CanvasGroup)
local Image = typeof(CS.Crema.UI.Image)
local AlphaAnimation = typeof(CS.Vo.AlphaAnimation)

-- Where the open panel rests, and how far below it slides in from.
local PANEL_Y = -145
local PANEL_DROP = 240
local STEAM_RISE = 34
local STEAM_TIME = 1.8

-- Opens the screen; onShown runs once it is up.
function TitleScreen.Open(onShown)
    local self = setmetatable({}, TitleScreen)
    UIManager.Open("UI/TitleScreen", self, onShown)
    return self
end

function TitleScreen:OnOpen(t)
    self.t = t
    self:StartSteam(self.node)
    -- Fades need a canvas group on the menu and on the panel.
    self.menuGroup = OE.GetOrAddComponentEx(t.menu, CanvasGroup)
    self.panelGroup = OE.GetOrAddComponentEx(t.open.panel, CanvasGroup)
    local music = Settings.GetBool(MUSIC_KEY, true)
    t.musicToggle:SetIsOnWithoutNotify(music)
    self:ShowMusic(music)
    Sound.SetMusicOn(music)
    Sound.Music(Sound.TITLE)
    t.loginButton.Node:SetActive(Sdk.Available())
    t.account.Node:SetActive(Sdk.Available())
    self.account = { key = "title.account.none" }
    self.hintKey = "title.hint"
    self.day = Settings.GetInt(DAY_KEY, 0)
    self:Redraw()
    self.unlisten = Lang.OnChange(function()
        self:Redraw()
    end)
    self:OnServerState(GameServer.state)
    GameServer.Connect(self, Sdk.account and Sdk.account.nickName or nil)
    -- Keyboard players start on the Open button: Enter opens, the arrows (or Tab) move on.
    Focus(t.startButton)
    self:ListenForBack()
    Screens.Shown("title")
end

-- Escape (the back key) leaves the open café for the title, as the Back button does.
function TitleScreen:ListenForBack()
    CS.Vo.Main.OnBackHandler = function()
        if self.isOpen then
            self:BackToTitle()
        end
    end
end

-- Every text of the screen in the current language.
function TitleScreen:Redraw()
    local t = self.t
    local T = Lang.T
    t.title.Content = T("title.name")
    t.tagline.Content = T("title.tagline")
    t.startLabel.Content = T("title.open")
    t.open.sign.Content = T("title.sign")
    t.open.day.Content = T("title.day", math.max(self.day, 1))
    t.open.special.Content = T("title.special")
    t.open.backLabel.Content = T("title.back")
    t.hint.Content = T(self.hintKey)
    t.loginLabel.Content = T("title.login")
    t.settingsLabel.Content = T("title.settings")
    self:ShowMusic(t.musicToggle.IsOn)
    self:ShowServer()
    self:ShowOrder()
    self:ShowAccount()
end

function TitleScreen:OnServerState(state, detail)
    self.server = { state = state, detail = detail }
    self:ShowServer()
end

function TitleScreen:ShowServer()
    local server = self.server or { state = GameServer.state }
    local state, detail = server.state, server.detail
    local text
    if state == "offline" and detail == "timeout" then
        text = Lang.T("title.server.timeout")
    else
        text = Lang.T("title.server." .. state)
    end
    if state == "online" and detail then
        text = text .. string.format("  (#%d)", detail)
    end
    self.t.server.Content = text
end

function TitleScreen:OnServerOrder(drink, tableNo)
    Sound.Play(Sound.COIN)
    self.lastOrder = { drink = drink, table = tableNo }
    self:ShowOrder()
end

function TitleScreen:ShowOrder()
    local order = self.lastOrder
    if order == nil then
        self.t.order.Content = ""
        return
    end
    local key = "title.drink." .. order.drink
    local drink = Lang.T(key)
    if drink == key then
        drink = order.drink
    end
    self.t.order.Content = Lang.T("title.order", drink, order.table)
end

function TitleScreen:OnClick(name, go)
    Sound.Play(Sound.CLICK)
    if name == "StartButton" then
        self:OpenCafe(go)
    elseif name == "BackButton" then
        self:BackToTitle()
    elseif name == "LoginButton" then
        self:Login()
    elseif name == "SettingsButton" then
        self:OpenSettings()
    end
end

-- The settings window opens over the title; closing it brings the keyboard focus back here.
function TitleScreen:OpenSettings()
    if self.settings ~= nil or self.isOpen then
        return
    end
    self.settings = SettingsWindow.Open(function()
        self.settings = nil
        self:ListenForBack()
        Focus(self.t.settingsButton)
        Screens.Shown("title")
    end)
end

function TitleScreen:OnToggle(name, isOn)
    if name == "MusicToggle" then
        Sound.Play(Sound.CLICK)
        Settings.SetBool(MUSIC_KEY, isOn)
        self:ShowMusic(isOn)
        Sound.SetMusicOn(isOn)
        LogInfo(isOn and "音乐：开" or "音乐：关")
    end
end

function TitleScreen:Login()
    self.account = { key = "title.account.busy" }
    self:ShowAccount()
    Sdk.Login(function(account)
        if type(account) == "table" and account.code == 0 then
            self.account = { key = "title.account", name = tostring(account.nickName), id = tostring(account.sdkuid) }
            LogInfo("登录成功：" .. tostring(account.sdkuid))
            -- The game server knows the player by the publisher's account from now on.
            GameServer.Connect(self, self.account.name)
        else
            self.account = { key = "title.account.failed" }
        end
        self:ShowAccount()
    end)
end

function TitleScreen:ShowAccount()
    local account = self.account
    if account.name then
        self.t.account.Content = Lang.T(account.key, account.name, account.id)
    else
        self.t.account.Content = Lang.T(account.key)
    end
end

function TitleScreen:ShowMusic(on)
    self.t.musicLabel.Content = Lang.T(on and "title.musicOn" or "title.musicOff")
end

-- Three wisps rise from the cup and fade as they go, one after another, for as long as the
-- screen is up (the tweens end with their images).
function TitleScreen:StartSteam(node)
    for i = 1, 3 do
        local steam = OE.VoFind(node, "Cup/Steam" .. i)
        if steam ~= nil then
            local _, y = OE.GetRectTransformAnchoredPosition(steam)
            local delay = (i - 1) * STEAM_TIME / 3
            local rise = OE.VoDOAnchorPosY(steam, y + STEAM_RISE, STEAM_TIME)
            rise:SetEase(Tweening.Ease.OutSine):SetDelay(delay):SetLoops(-1, Tweening.LoopType.Restart)
            local fade = Tweening.UITweens.FadeTo(OE.GetComponentEx(steam, Image), 0, STEAM_TIME)
            fade:SetEase(Tweening.Ease.InQuad):SetDelay(delay):SetLoops(-1, Tweening.LoopType.Restart)
        end
    end
end

-- Fades a node's canvas group from where it is with the animation tool. Showing switches the
-- node on first; hiding switches it off at the end, unless a later fade has taken over by then.
-- A group on its way out lets clicks through to what is coming in.
local function Fade(node, group, to, duration)
    if to > 0 then
        node:SetActive(true)
    end
    group.BlocksRaycasts = to > 0
    AnimationTool.Alpha(node, duration, group.Alpha, to)
    local fade = OE.GetComponentEx(node, AlphaAnimation)
    if to > 0 then
        fade.finishedCallBack = nil
    else
        fade.finishedCallBack = function()
            node:SetActive(false)
        end
    end
end

-- A short press: the button dips to 92 % and springs back.
function TitleScreen:Press(button)
    local press = OE.GetOrAddComponentEx(button, typeof(CS.Vo.ScaleAnimation))
    press.tweenType = CS.Vo.TweenPlayType.PingPong
    press.duration = 0.08
    press:SetFrom(1, 1, 1)
    press:SetTo(0.92, 0.92, 1)
    press:Play()
end

-- How long the pressed Open button shows before the floor comes up.
local ENTER_DELAY = 0.2

-- The café floor, once the game has one; until then the open panel stands in for it.
local function FindCafe()
    local ok, cafe = pcall(require, "cafe.Cafe")
    if ok and type(cafe) == "table" and type(cafe.Open) == "function" then
        return cafe
    end
    return nil
end

function TitleScreen:OpenCafe(button)
    if self.isOpen or self.inCafe or self.settings ~= nil then
        return
    end
    local day = Settings.GetInt(DAY_KEY, 0) + 1
    Settings.SetInt(DAY_KEY, day)
    self.day = day
    local cafe = FindCafe()
    if cafe ~= nil then
        -- The button dips and the cup is set down before the title steps aside for the floor.
        self.inCafe = true
        if button ~= nil then
            self:Press(button)
        end
        Sound.Play(Sound.CUP_DOWN)
        Timer.After(ENTER_DELAY, function()
            -- A press cut short by the title stepping aside must not leave the button small.
            if button ~= nil and not binding.isnull(button) then
                OE.SetLocalScale(button, 1, 1, 1)
            end
            self:EnterCafe(cafe, day)
        end)
        return
    end
    local t = self.t
    t.open.day.Content = Lang.T("title.day", day)
    if button ~= nil then
        self:Press(button)
    end
    Fade(t.menu, self.menuGroup, 0, 0.25)
    -- The panel rises from below the menu and settles with a slight overshoot.
    if not t.open.panel.ActiveSelf then
        self.panelGroup.Alpha = 0
        OE.SetAnchorPositionY(t.open.panel, PANEL_Y - PANEL_DROP)
    end
    Fade(t.open.panel, self.panelGroup, 1, 0.3)
    OE.VoDOAnchorPosY(t.open.panel, PANEL_Y, 0.45):SetEase(Tweening.Ease.OutBack)
    self.hintKey = "title.welcome"
    t.hint.Content = Lang.T(self.hintKey)
    Sound.Play(Sound.CUP_DOWN)
    Sound.Music(Sound.AMBIENCE)
    self.isOpen = true
    Focus(t.open.back)
    LogInfo("开始营业：第 " .. day .. " 天")
end

function TitleScreen:BackToTitle()
    if not self.isOpen then
        return
    end
    local t = self.t
    OE.VoDOAnchorPosY(t.open.panel, PANEL_Y - PANEL_DROP, 0.3):SetEase(Tweening.Ease.InQuad)
    Fade(t.open.panel, self.panelGroup, 0, 0.3)
    if not t.menu.ActiveSelf then
        self.menuGroup.Alpha = 0
    end
    Fade(t.menu, self.menuGroup, 1, 0.25)
    self.hintKey = "title.hint"
    t.hint.Content = Lang.T(self.hintKey)
    Sound.Music(Sound.TITLE)
    self.isOpen = false
    Focus(t.startButton)
    LogInfo("返回标题")
    Timer.After(0.3, function()
        if not self.isOpen and not self.inCafe then
            Screens.Shown("title")
        end
    end)
end

-- The title steps aside for the café floor and comes back when the floor closes.
function TitleScreen:EnterCafe(cafe, day)
    self.inCafe = true
    LogInfo("开始营业：第 " .. day .. " 天")
    cafe.onClosed = function()
        self:ReturnFromCafe()
    end
    self.node:SetActive(false)
    local ok, err = pcall(cafe.Open, day)
    if not ok then
        LogError("café floor failed to open: " .. tostring(err))
        self:ReturnFromCafe()
    end
end

function TitleScreen:ReturnFromCafe()
    if not self.inCafe then
        return
    end
    self.inCafe = false
    if self.node == nil or binding.isnull(self.node) then
        return
    end
    self.node:SetActive(true)
    Sound.Music(Sound.TITLE)
    self:ListenForBack()
    Focus(self.t.startButton)
    LogInfo("返回标题")
    Screens.Shown("title")
end

return TitleScreen
