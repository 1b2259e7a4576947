-- The platform SDK for the game: calls go to the adapters through the SDK manager, answers come
-- back as messages {head, body} and are handed to the handlers registered for their head. After a
-- login the app-information answer completes the app's record (Main.appInfo).
local Json = require("core.Json")

local Sdk = {}

local handlers = {}
local SDKManager = CS.Vo.SDK.SDKManager

local PUBLISHER = "Vo.SDK.KAVOAdapter"
local COMMON = "Vo.SDK.VoCommonAdapter"
local CRASH = "Vo.SDK.CrashwatchAdapter"

local APP_INFO_FIELDS = { "PhoneName", "MemoryTotal", "OSVersion", "CarrierType", "NetworkType", "Platform", "PhoneDeviceId" }

-- True when the settings switch the SDK on (the game core starts the manager right after the
-- main script, so it exists by the time a player can press anything).
function Sdk.Available()
    return CS.Vo.Main.Instance.IsSDK
end

local function dispatch(text)
    local msg, err = Json.Decode(text)
    if type(msg) ~= "table" or type(msg.head) ~= "string" then
        LogWarning("SDK message not understood: " .. tostring(err or text))
        return
    end
    local body = msg.body
    if type(body) == "string" then
        body = Json.Decode(body) or body
    end
    local handler = handlers[msg.head]
    if handler then
        handler(body)
    else
        LogInfo("SDK message without a handler: " .. msg.head)
    end
end

-- Listens for the platform's answers.
function Sdk.Start()
    if not Sdk.Available() then
        return
    end
    SDKManager.LuaSDKMessage = dispatch
    Sdk.On("appinfo", function(body)
        local info = CS.Vo.Main.Instance.appInfo
        if info and type(body) == "table" then
            for _, field in ipairs(APP_INFO_FIELDS) do
                if body[field] ~= nil then
                    info[field] = tostring(body[field])
                end
            end
        end
    end)
end

-- Runs handler(body) for every message with this head (one handler per head).
function Sdk.On(head, handler)
    handlers[head] = handler
end

-- Calls an adapter operation; returns its text result, or nil and the error.
function Sdk.Call(adapter, method, ...)
    local ok, result = pcall(SDKManager.Instance.SendMessage, SDKManager.Instance, adapter, method, { ... })
    if not ok then
        LogError("SDK call " .. method .. " failed: " .. tostring(result))
        return nil, result
    end
    return result
end

-- Opens the publisher's login; onAccount(body) runs with the account when it arrives.
function Sdk.Login(onAccount)
    Sdk.On("login", function(body)
        if type(body) == "table" and body.code == 0 then
            Sdk.account = body
            Sdk.Call(CRASH, "CrashwatchSetUserId", tostring(body.sdkuid))
            -- Signed in: the device facts complete the app's record.
            Sdk.Call(COMMON, "GetAppInfo")
        end
        onAccount(body)
    end)
    return Sdk.Call(PUBLISHER, "Login")
end

return Sdk
