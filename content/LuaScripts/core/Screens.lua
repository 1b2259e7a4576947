-- Every screen of the game says here when it is fully up, by a short name ("title", "floor",
-- "order", "minigame", "score", "settings"). The log line lets tests and a recorded session see
-- where the player is; a replay writes a picture of each screen it passes. The game also
-- publishes its state here (Screens.State) so a replayed session can be checked where it ends.
local Screens = {}

local Session = CS.Vo.Replay.SessionScreens

Screens.current = nil

function Screens.Shown(name)
    Screens.current = name
    LogInfo("画面：" .. name)
    Session.Shown(name)
end

-- JSON text of a state value: keys in sorted order, so the same state always reads the same.
local function encode(v, depth)
    local kind = type(v)
    if kind == "number" then
        if v ~= v or v == math.huge or v == -math.huge then
            return "null"
        end
        if math.type(v) == "integer" then
            return string.format("%d", v)
        end
        return string.format("%.17g", v)
    elseif kind == "boolean" then
        return tostring(v)
    elseif kind == "string" then
        return '"' .. string.gsub(v, '[%c"\\]', function(c)
            if c == '"' then return '\\"' end
            if c == "\\" then return "\\\\" end
            return string.format("\\u%04x", string.byte(c))
        end) .. '"'
    elseif kind == "table" and depth < 8 then
        if #v > 0 then
            local items = {}
            for i = 1, #v do
                items[i] = encode(v[i], depth + 1)
            end
            return "[" .. table.concat(items, ",") .. "]"
        end
        local keys = {}
        for k in pairs(v) do
            keys[#keys + 1] = tostring(k)
        end
        table.sort(keys)
        local items = {}
        for i, k in ipairs(keys) do
            local value = v[k]
            if value == nil then
                value = v[tonumber(k)]
            end
            items[i] = encode(k, depth + 1) .. ":" .. encode(value, depth + 1)
        end
        return "{" .. table.concat(items, ",") .. "}"
    end
    return "null"
end

-- The game's state where a run can be checked, e.g. { day = 1, coins = 30, served = 2, total = 30 }:
-- numbers, strings, booleans and tables of them. The last state published is the run's end state.
function Screens.State(state)
    if type(state) ~= "table" then
        LogError("Screens.State needs a table, got " .. type(state))
        return
    end
    Session.PublishState(encode(state, 0))
end

return Screens
