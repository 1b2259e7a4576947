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
        end)
    end)
end

function Update(dt, unscaledDt)
    Timer.Update(dt)
end

function LateUpdate()
end

function FixedUpdate(fixedDt)
end
