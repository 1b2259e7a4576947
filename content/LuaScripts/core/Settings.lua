-- The player's settings, kept across runs in the persistent key-value store.
local SqlHelper = CS.EngineUtils.SqlHelper

local Settings = {}

function Settings.GetBool(key, default)
    return SqlHelper.GetInt(key, default and 1 or 0) ~= 0
end

function Settings.SetBool(key, value)
    SqlHelper.SetInt(key, value and 1 or 0)
end

function Settings.GetInt(key, default)
    return SqlHelper.GetInt(key, default)
end

function Settings.SetInt(key, value)
    SqlHelper.SetInt(key, value)
end

function Settings.GetString(key, default)
    return SqlHelper.GetString(key, default)
end

function Settings.SetString(key, value)
    SqlHelper.SetString(key, value)
end

return Settings
