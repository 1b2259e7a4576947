-- The game's main script: the framework requires it, calls GameMain:Start() once the asset
-- loader is ready, and from then on calls the global Update, LateUpdate and FixedUpdate.
require("core.Log")
local Timer = require("core.Timer")
local Assets = require("core.Assets")
local UIManager = require("ui.UIManager")
local TitleScreen = require("ui.TitleScreen")
local Sdk = require("core.Sdk")
local Preferences = require("core.Preferences")

GameMain = {}

-- The launcher splash stays up at least this many frames after the application started.
local SPLASH_FRAMES = 40

function GameMain:Start()
    LogInfo("GameMain:Start")
    Assets.Init()
    UIManager.Init()
    Sdk.Start()
    -- The language and volumes the player chose last time.
    Preferences.ApplySaved()
    local wait = SPLASH_FRAMES - CS.Crema.Time.FrameCount
    Timer.AfterFrames(wait > 0 and wait or 0, function()
        self.title = TitleScreen.Open(function()
            -- The first screen is up: the launcher (or the patch window) goes.
            CS.Vo.AppStartUp.Instance:RemoveLoading()
            LogInfo("TitleScreen: shown")
            local devDay = CS.Vo.Main.Instance.DevCafeDay
            if devDay > 0 then
                GameMain:OpenCafe(devDay)
            end
            local trial = CS.Vo.Main.Instance.BrewTrial
            if trial and trial ~= "" then
                require("cafe.BrewTrial").Start(trial, self.title)
            end
        end)
    end)
end

-- Development runs (and tests) open the café floor straight from the title, the way its Open
-- button does: the title steps aside while the floor is up and comes back when the player leaves.
function GameMain:OpenCafe(day)
    self.title:EnterCafe(require("cafe.Cafe"), day)
end

function Update(dt, unscaledDt)
    Timer.Update(dt)
end

function LateUpdate()
end

function FixedUpdate(fixedDt)
end
