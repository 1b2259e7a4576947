-- Development: makes one drink after another over the title screen (`--set BrewTrial=latte`),
-- with the title's sign as the counter the coins fly to, and logs each result.
local Brew = require("cafe.Brew")
local Timer = require("core.Timer")

local BrewTrial = {}

function BrewTrial.Start(drink, title)
    local counter = title and title.node and CS.Vo.ObjectExtends.VoFind(title.node, "Title")
    local cups = 0
    local function next()
        cups = cups + 1
        Brew.Make({ guest = cups, drink = drink }, {
            counter = counter,
            onDone = function(r)
                LogInfo(string.format("BrewTrial: %s score %d coins %d%s", r.drink, r.score, r.coins,
                    r.abandoned and " (abandoned)" or ""))
                Timer.After(1, next)
            end,
        })
    end
    next()
end

return BrewTrial
