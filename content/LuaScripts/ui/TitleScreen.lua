-- The title screen: the café's name, the button that opens the café for the day, the music
-- switch (remembered across runs) and the publisher login.
local UIManager = require("ui.UIManager")
local Settings = require("core.Settings")
local GameServer = require("net.GameServer")
local Sound = require("core.Sound")
local Sdk = require("core.Sdk")
local Screens = require("core.Screens")
local Timer = require("core.Timer")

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
    self:OnServerState(GameServer.state)
    GameServer.Connect(self)
    -- Keyboard players start on the Open button: Enter opens, the arrows (or Tab) move on.
    Focus(t.startButton)
    -- Escape (the back key) leaves the open café for the title, as the Back button does.
    CS.Vo.Main.OnBackHandler = function()
        if self.isOpen then
            self:BackToTitle()
        end
    end
end

local SERVER_TEXT = {
    offline = "服务器：未连接  ·  Server: offline",
    connecting = "服务器：连接中…  ·  Server: connecting…",
    online = "服务器：已连接  ·  Server: online",
    timeout = "服务器无应答，稍后重试  ·  Server: no answer, retrying soon",
}

function TitleScreen:OnServerState(state, detail)
    local text = SERVER_TEXT[state] or state
    if state == "online" and detail then
        text = text .. string.format("  (#%d)", detail)
    elseif state == "offline" and detail == "timeout" then
        text = SERVER_TEXT.timeout
    end
    self.t.server.Content = text
end

function TitleScreen:OnServerOrder(drink, tableNo)
    Sound.Play(Sound.COIN)
    self.t.order.Content = string.format("新订单：%s · %d号桌  ·  New order: table %d", drink, tableNo, tableNo)
end

function TitleScreen:OnClick(name, go)
    Sound.Play(Sound.CLICK)
    if name == "StartButton" then
        self:OpenCafe(go)
    elseif name == "BackButton" then
        self:BackToTitle()
    elseif name == "LoginButton" then
        self:Login()
    end
end

function TitleScreen:OnToggle(name, isOn)
    if name == "MusicToggle" then
        Sound.Play(Sound.CLICK)
        Settings.SetBool(MUSIC_KEY, isOn)
        self:ShowMusic(isOn)
        Sound.SetMusicOn(isOn)
        LogInfo(isOn and "音乐：开" or "音乐：关")
        self:PublishState()
    end
end

function TitleScreen:Login()
    local t = self.t
    t.account.Content = "登录中…  ·  Logging in…"
    Sdk.Login(function(account)
        if type(account) == "table" and account.code == 0 then
            t.account.Content = string.format("账号：%s (%s)", account.nickName, account.sdkuid)
            LogInfo("登录成功：" .. tostring(account.sdkuid))
        else
            t.account.Content = "登录失败  ·  Login failed"
        end
    end)
end

function TitleScreen:ShowMusic(on)
    self.t.musicLabel.Content = on and "音乐：开  Music: on" or "音乐：关  Music: off"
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

function TitleScreen:OpenCafe(button)
    if self.isOpen then
        return
    end
    local day = Settings.GetInt(DAY_KEY, 0) + 1
    Settings.SetInt(DAY_KEY, day)
    local t = self.t
    t.open.day.Content = string.format("第 %d 天  ·  Day %d", day, day)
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
    t.hint.Content = "欢迎光临  ·  Welcome in"
    Sound.Play(Sound.CUP_DOWN)
    Sound.Music(Sound.AMBIENCE)
    self.isOpen = true
    Focus(t.open.back)
    LogInfo("开始营业：第 " .. day .. " 天")
    self:PublishState()
    self:ShownAfter(0.45, "open", true)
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
    t.hint.Content = "点击“开始营业”开张  ·  Press Open to start the day"
    Sound.Music(Sound.TITLE)
    self.isOpen = false
    Focus(t.startButton)
    LogInfo("返回标题")
    self:PublishState()
    self:ShownAfter(0.3, "title", false)
end

-- Where the player stands, for checking a replayed session's end.
function TitleScreen:PublishState()
    Screens.State({ day = Settings.GetInt(DAY_KEY, 0), music = Settings.GetBool(MUSIC_KEY, true), open = self.isOpen == true })
end

-- Says the screen is up once its tween has settled, unless the player moved on meanwhile.
function TitleScreen:ShownAfter(seconds, name, open)
    self.shownSeq = (self.shownSeq or 0) + 1
    local seq = self.shownSeq
    Timer.After(seconds, function()
        if seq == self.shownSeq and self.isOpen == open then
            Screens.Shown(name)
        end
    end)
end

return TitleScreen
