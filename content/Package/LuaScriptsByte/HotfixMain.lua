-- Hot-fix entry: the script host requires it after GameMain and calls HotfixMain.StartHotfix().
HotfixMain = HotfixMain or {}

function HotfixMain.StartHotfix()
end

return HotfixMain
