-- The player's choices in the settings window, kept in the preferences and applied at start: the
-- language, the music and sound volumes (in percent: the store has no float setter) and the render
-- quality level.
local Settings = require("core.Settings")
local Lang = require("core.Lang")
local Sound = require("core.Sound")

local Preferences = {}

Preferences.LANGUAGE_KEY = "settings.language"
Preferences.MUSIC_VOLUME_KEY = "settings.musicVolume"
Preferences.SOUND_VOLUME_KEY = "settings.soundVolume"
-- The render pipeline remembers its level under its own key and applies it when it starts.
Preferences.QUALITY_KEY = "VoRP.QualityLevel"

Preferences.DEFAULT_MUSIC_VOLUME = 80
Preferences.DEFAULT_SOUND_VOLUME = 100
-- eQL_Fast 0, eQL_Medium 1, eQL_High 2, eQL_Ultra 3.
Preferences.QUALITY_LEVELS = 4
Preferences.DEFAULT_QUALITY = 2

local RPManager = CS.VoRendering.VoRPManager
local QualityLevel = CS.VoRendering.VoRPQualityDef.eQualityLevel
local LEVELS = { QualityLevel.eQL_Fast, QualityLevel.eQL_Medium, QualityLevel.eQL_High, QualityLevel.eQL_Ultra }

local function clampPercent(v)
    v = math.floor(tonumber(v) or 0)
    return math.max(0, math.min(100, v))
end

-- The saved language, when it is one the game knows.
function Preferences.Language()
    local code = Settings.GetString(Preferences.LANGUAGE_KEY, "zh")
    for _, known in ipairs(Lang.LANGUAGES) do
        if code == known then
            return code
        end
    end
    return "zh"
end

function Preferences.SetLanguage(code)
    Settings.SetString(Preferences.LANGUAGE_KEY, code)
    Lang.Set(code)
end

-- A volume's getter and setter: percent in the store, a 0..1 scale for the audio group.
local function Volume(key, default, apply)
    local function get()
        return clampPercent(Settings.GetInt(key, default))
    end
    local function set(percent)
        percent = clampPercent(percent)
        Settings.SetInt(key, percent)
        apply(percent / 100)
    end
    return get, set
end

Preferences.MusicVolume, Preferences.SetMusicVolume =
    Volume(Preferences.MUSIC_VOLUME_KEY, Preferences.DEFAULT_MUSIC_VOLUME, Sound.SetMusicVolume)
Preferences.SoundVolume, Preferences.SetSoundVolume =
    Volume(Preferences.SOUND_VOLUME_KEY, Preferences.DEFAULT_SOUND_VOLUME, Sound.SetSoundVolume)

-- The quality level, 0 to 3: the running pipeline's, else the saved one.
function Preferences.QualityLevel()
    if RPManager.IsInited then
        local level = RPManager.Instance.QualityLevel
        for i, known in ipairs(LEVELS) do
            if level == known then
                return i - 1
            end
        end
        return Preferences.DEFAULT_QUALITY
    end
    local level = Settings.GetInt(Preferences.QUALITY_KEY, Preferences.DEFAULT_QUALITY)
    if level < 0 or level >= Preferences.QUALITY_LEVELS then
        return Preferences.DEFAULT_QUALITY
    end
    return level
end

-- Switches the running pipeline (which remembers the level); before it runs, only saves it.
function Preferences.SetQualityLevel(level)
    level = math.max(0, math.min(Preferences.QUALITY_LEVELS - 1, math.floor(level)))
    if RPManager.IsInited then
        local manager = RPManager.Instance
        manager:SwitchQuality(manager.QualityType, level)
    else
        Settings.SetInt(Preferences.QUALITY_KEY, level)
    end
end

-- Applies what was saved: the language and both volumes (the pipeline applies its level itself).
function Preferences.ApplySaved()
    local language, music, sound = Preferences.Language(), Preferences.MusicVolume(), Preferences.SoundVolume()
    Lang.Set(language)
    Sound.SetMusicVolume(music / 100)
    Sound.SetSoundVolume(sound / 100)
    LogInfo(string.format("设置：语言 %s，音乐 %d%%，音效 %d%%，画质 %d", language, music, sound, Preferences.QualityLevel()))
end

return Preferences
