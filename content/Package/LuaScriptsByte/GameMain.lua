-- Entry module of the game's scripts; the script host requires it and calls GameMain:Start().
-- Placeholder until the game's scripts arrive: it only says that the package loaded.
GameMain = GameMain or {}

function GameMain:Start()
    print("GameMain:Start from the DefaultPackage")
end

return GameMain
