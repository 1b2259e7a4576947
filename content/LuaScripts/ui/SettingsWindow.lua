-- The settings window: quality level, music and sound volumes and the language, each saved as it
-- changes and applied at once. With the keyboard: up and down (or Tab) move between the rows, left
-- and right change the selected row, Enter presses, Escape closes.
local UIManager = require("ui.UIManager")
local Preferences = require("core.Preferences")
local Lang = require("core.Lang")
local Sound = require("core.Sound")
local Screens = require("core.Screens")
require("lang.settings")

local SettingsWindow = {}
SettingsWindow.__index = SettingsWindow

local OE = CS.Vo.ObjectExtends
local AnimationTool = CS.Vo.AnimationTool
local Main = CS.Vo.Main
local Navigation = CS.Vo.VoUINavigation
local EventSystem = CS.Crema.EventSystems.EventSystem

-- One arrow press moves a volume by this many percent.
SettingsWindow.VOLUME_STEP = 10
local OPEN_TIME = 0.18

-- The window currently up, if any (one at a time).
SettingsWindow.current = nil

-- Opens the window over what is on screen; onClosed runs once it has gone.
function SettingsWindow.Open(onClosed)
    if SettingsWindow.current ~= nil then
        return SettingsWindow.current
    end
    local self = setmetatable({ onClosed = onClosed }, SettingsWindow)
    SettingsWindow.current = self
    UIManager.Open("UI/SettingsWindow", self)
    return self
end

local function Focus(selectable)
    if Main.Instance.UINavigation then
        Navigation.Instance:SetSelect(selectable, true)
    else
        selectable:Select()
    end
end

function SettingsWindow:OnOpen(t)
    self.t = t
    t.music:SetValueWithoutNotify(Preferences.MusicVolume())
    t.sound:SetValueWithoutNotify(Preferences.SoundVolume())
    self:Redraw()
    self.unlisten = Lang.OnChange(function()
        self:Redraw()
    end)
    if Main.Instance.UINavigation then
        local nav = Navigation.Instance
        -- The arrows stay inside the window; left and right change the selected row, up and down
        -- (no callback) still move between rows.
        nav:AddNavParent(t.panel)
        nav:RegisterDirectionKeyCallback(nil, nil, function()
            self:Step(-1)
        end, function()
            self:Step(1)
        end)
        nav.sendDirectionKeyEvent = true
    end
    Main.OnBackHandler = function()
        self:Close()
    end
    Focus(t.quality)
    -- The window fades in while it grows from slightly smaller; it counts as up once it has settled.
    OE.GetOrAddComponentEx(self.node, typeof(CS.Crema.UI.CanvasGroup)).Alpha = 0
    AnimationTool.Scale(t.panel, OPEN_TIME, 1, 0.92)
    AnimationTool.Alpha(self.node, OPEN_TIME, 0, 1)
    OE.GetComponentEx(self.node, typeof(CS.Vo.AlphaAnimation)).finishedCallBack = function()
        if not self.closed then
            Screens.Shown("settings")
        end
    end
end

function SettingsWindow:Redraw()
    local t = self.t
    local T = Lang.T
    t.heading.Content = T("settings.title")
    t.qualityLabel.Content = T("settings.quality")
    t.qualityValue.Content = T("settings.choice", T("settings.quality." .. Preferences.QualityLevel()))
    t.musicLabel.Content = T("settings.music")
    t.musicValue.Content = T("settings.percent", Preferences.MusicVolume())
    t.soundLabel.Content = T("settings.sound")
    t.soundValue.Content = T("settings.percent", Preferences.SoundVolume())
    t.languageLabel.Content = T("settings.language")
    t.languageValue.Content = T("settings.choice", Lang.NAMES[Lang.current])
    t.closeLabel.Content = T("settings.close")
    t.hint.Content = T("settings.hint")
end

-- The other language, in the order of Lang.LANGUAGES (wrapping around).
local function NextLanguage(step)
    local list = Lang.LANGUAGES
    for i, code in ipairs(list) do
        if code == Lang.current then
            return list[(i - 1 + step) % #list + 1]
        end
    end
    return list[1]
end

function SettingsWindow:ChangeQuality(step, wrap)
    local level = Preferences.QualityLevel() + step
    local count = Preferences.QUALITY_LEVELS
    if wrap then
        level = level % count
    elseif level < 0 or level >= count then
        return
    end
    Preferences.SetQualityLevel(level)
    LogInfo("画质：" .. level)
    self:Redraw()
end

function SettingsWindow:ChangeLanguage(step)
    local code = NextLanguage(step)
    Preferences.SetLanguage(code)
    LogInfo("语言：" .. code)
end

-- Left (-1) or right (+1) on the selected row.
function SettingsWindow:Step(step)
    local selected = EventSystem.Current and EventSystem.Current.CurrentSelected
    if selected == nil then
        return
    end
    local t = self.t
    local name = selected.Name
    if name == "QualityRow" then
        self:ChangeQuality(step, false)
    elseif name == "LanguageRow" then
        self:ChangeLanguage(step)
    elseif name == "Slider" then
        local slider = selected.Transform.Parent.Node.Name == "MusicRow" and t.music or t.sound
        -- The slider's change event saves and applies the new value.
        slider.Value = slider.Value + step * SettingsWindow.VOLUME_STEP
    end
end

function SettingsWindow:OnClick(name)
    Sound.Play(Sound.CLICK)
    if name == "QualityRow" then
        self:ChangeQuality(1, true)
    elseif name == "LanguageRow" then
        self:ChangeLanguage(1)
    elseif name == "CloseButton" then
        self:Close()
    end
end

function SettingsWindow:OnSlider(slider, value)
    if slider.Transform.Parent.Node.Name == "MusicRow" then
        Preferences.SetMusicVolume(value)
    else
        Preferences.SetSoundVolume(value)
        -- The effects' volume is heard at once.
        Sound.Play(Sound.CLICK)
    end
    self:Redraw()
end

function SettingsWindow:Close()
    if self.closed then
        return
    end
    self.closed = true
    SettingsWindow.current = nil
    if self.unlisten then
        self.unlisten()
    end
    if Main.Instance.UINavigation then
        local nav = Navigation.Instance
        nav:UnRegisterDirectionKeyCallback()
        nav:RemoveNavParent(self.t.panel)
    end
    Main.OnBackHandler = nil
    UIManager.Close(self)
    LogInfo("设置：关闭")
    if self.onClosed then
        self.onClosed()
    end
end

return SettingsWindow
