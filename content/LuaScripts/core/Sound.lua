-- Music and sound effects through the framework's audio manager. The music switch only mutes the
-- music: the piece that should play is remembered, so switching music on again plays it.
local AudioManager = CS.Vo.AudioManager

local Sound = {
    TITLE = "Audio/TitleLoop",
    AMBIENCE = "Audio/CafeAmbience",
    CLICK = "Audio/Click",
    CUP_DOWN = "Audio/CupDown",
    COIN = "Audio/Coin",
}

local MUSIC_VOLUME = 0.6
local musicOn = true
local wanted = nil

local function apply()
    local audio = AudioManager.Instance
    if musicOn and wanted then
        -- PlayMusic keeps a piece already assigned; Resume starts it again after a stop.
        audio:PlayMusic(wanted, MUSIC_VOLUME)
        audio:ResumeMusic()
    else
        audio:StopMusic()
    end
end

-- Plays an effect once.
function Sound.Play(path, volume)
    AudioManager.Instance:PlaySound(path, volume or 1)
end

-- Makes path the music; it sounds while the music is switched on.
function Sound.Music(path)
    wanted = path
    apply()
end

-- The music's and the effects' volumes, 0 to 1, scaling every piece and effect of the group.
function Sound.SetMusicVolume(scale)
    AudioManager.Instance.MusicVolumeScale = scale
end

function Sound.SetSoundVolume(scale)
    AudioManager.Instance.SoundVolumeScale = scale
end

-- Switches the music on or off.
function Sound.SetMusicOn(on)
    musicOn = on
    apply()
end

return Sound
