-- The scripts' log functions. The framework finds LogError and LogWarning by name and hands its
-- own messages for the scripts to them, so they must keep working after an in-app restart has
-- cleared the globals: everything they use is captured here.
local Log = CS.Core.Log
local traceback, tostring = debug.traceback, tostring

function LogInfo(msg)
    Log.Info("[Lua] " .. tostring(msg))
end

function LogWarning(msg)
    Log.Warning("[Lua] " .. tostring(msg))
end

function LogError(msg)
    Log.Error(traceback("[Lua] " .. tostring(msg), 2))
end
