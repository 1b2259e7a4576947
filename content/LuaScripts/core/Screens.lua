-- Every screen of the game says here when it is fully up, by a short name ("title", "floor",
-- "order", "minigame", "score", "settings"). The log line lets tests and a recorded session see
-- where the player is.
local Screens = {}

Screens.current = nil

function Screens.Shown(name)
    Screens.current = name
    LogInfo("画面：" .. name)
end

return Screens
