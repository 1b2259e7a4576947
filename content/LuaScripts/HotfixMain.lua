-- Fixes shipped with a content update run here, after GameMain has started: each one patches a
-- function of a loaded module. This version has none.
HotfixMain = {}

local fixes = {}
local applied = {}

function HotfixMain.StartHotfix()
    for name, fix in pairs(fixes) do
        applied[name] = fix.apply()
    end
end

function HotfixMain.StopHotfix()
    for name, undo in pairs(applied) do
        if type(undo) == "function" then
            undo()
        end
        applied[name] = nil
    end
end
