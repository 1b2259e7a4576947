-- Asset loading through the framework's script asset API. Every request gets a call id; the one
-- framework callback hands each result to the function waiting for that id.
local AsseterByLua = CS.Vo.AsseterByLua

local Assets = {}

local pending = {}
local nextId = 0

function Assets.Init()
    AsseterByLua.LuaCallBack = function(callId, asset)
        local callback = pending[callId]
        if callback == nil then
            -- A result for a request of a script world that was restarted meanwhile.
            return
        end
        pending[callId] = nil
        callback(asset)
    end
end

local function track(callback)
    nextId = nextId + 1
    pending[nextId] = callback
    return nextId
end

-- Loads a template, instantiates it under parent and calls callback(instance or nil).
function Assets.Instantiate(path, parent, callback)
    AsseterByLua.LoadAssetAsyncAndInst(path, parent, track(callback))
end

-- Loads any asset and keeps it loaded while binder lives; calls callback(asset or nil).
function Assets.Load(path, binder, callback)
    AsseterByLua.LoadAssetAsync(path, binder, track(callback))
end

return Assets
