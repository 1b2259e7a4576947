-- The title screen: the café's name, the button that opens the café for the day, the music
-- switch (remembered across runs) and the publisher login.
local UIManager = require("ui.UIManager")
local Settings = require("core.Settings")
local GameServer = require("net.GameServer")
local Sound = require("core.Sound")
local Sdk = require("core.Sdk")

local TitleScreen = {}
TitleScreen.__index = TitleScreen

local MUSIC_KEY = "settings.music"
local DAY_KEY = "cafe.day"

-- Opens the screen; onShown runs once it is up.
function TitleScreen.Open(onShown)
    local self = setmetatable({}, TitleScreen)
    UIManager.Open("UI/TitleScreen", self, onShown)
    return self
end

function TitleScreen:OnOpen(t)
    self.t = t
    local music = Settings.GetBool(MUSIC_KEY, true)
    t.musicToggle:SetIsOnWithoutNotify(music)
    self:ShowMusic(music)
    Sound.SetMusicOn(music)
    Sound.Music(Sound.TITLE)
    t.loginButton.Node:SetActive(Sdk.Available())
    t.account.Node:SetActive(Sdk.Available())
    self:OnServerState(GameServer.state)
    GameServer.Connect(self)
    -- Keyboard players start on the Open button: Enter opens, Tab moves on.
    t.startButton:Select()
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

function TitleScreen:OnClick(name)
    Sound.Play(Sound.CLICK)
    if name == "StartButton" then
        self:OpenCafe()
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

function TitleScreen:OpenCafe()
    local day = Settings.GetInt(DAY_KEY, 0) + 1
    Settings.SetInt(DAY_KEY, day)
    local t = self.t
    t.open.day.Content = string.format("第 %d 天  ·  Day %d", day, day)
    t.menu:SetActive(false)
    t.open.panel:SetActive(true)
    t.hint.Content = "欢迎光临  ·  Welcome in"
    Sound.Play(Sound.CUP_DOWN)
    Sound.Music(Sound.AMBIENCE)
    self.isOpen = true
    t.open.back:Select()
    LogInfo("开始营业：第 " .. day .. " 天")
end

function TitleScreen:BackToTitle()
    local t = self.t
    t.open.panel:SetActive(false)
    t.menu:SetActive(true)
    t.hint.Content = "点击“开始营业”开张  ·  Press Open to start the day"
    Sound.Music(Sound.TITLE)
    self.isOpen = false
    t.startButton:Select()
    LogInfo("返回标题")
end

return TitleScreen
