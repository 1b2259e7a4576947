-- A small JSON decoder for the messages the platform SDK sends (objects, arrays, strings with
-- escapes, numbers, true, false, null). Decode returns the value, or nil and a message.
local Json = {}

local byte, sub, find, char = string.byte, string.sub, string.find, utf8.char
local tonumber, error, pcall = tonumber, error, pcall

local escapes = { ['"'] = '"', ['\\'] = '\\', ['/'] = '/', b = '\b', f = '\f', n = '\n', r = '\r', t = '\t' }

local function skip(s, i)
    local _, e = find(s, '^[ \n\r\t]*', i)
    return e + 1
end

local value

local function str(s, i)
    local out, n = {}, 0
    i = i + 1
    while true do
        local c = sub(s, i, i)
        if c == '' then
            error('unterminated string')
        elseif c == '"' then
            return table.concat(out, '', 1, n), i + 1
        elseif c == '\\' then
            local e = sub(s, i + 1, i + 1)
            if e == 'u' then
                local code = tonumber(sub(s, i + 2, i + 5), 16) or error('bad \\u escape')
                i = i + 6
                -- A surrogate pair is one character.
                if code >= 0xD800 and code <= 0xDBFF and sub(s, i, i + 1) == '\\u' then
                    local low = tonumber(sub(s, i + 2, i + 5), 16) or error('bad \\u escape')
                    code = 0x10000 + (code - 0xD800) * 0x400 + (low - 0xDC00)
                    i = i + 6
                end
                n = n + 1
                out[n] = char(code)
            else
                n = n + 1
                out[n] = escapes[e] or error('bad escape \\' .. e)
                i = i + 2
            end
        else
            local _, e = find(s, '^[^"\\]+', i)
            n = n + 1
            out[n] = sub(s, i, e)
            i = e + 1
        end
    end
end

local function list(s, i, close, item)
    i = skip(s, i + 1)
    if sub(s, i, i) == close then
        return i + 1
    end
    while true do
        i = skip(s, item(s, i))
        local c = sub(s, i, i)
        if c == close then
            return i + 1
        elseif c ~= ',' then
            error("expected ',' or '" .. close .. "' at " .. i)
        end
        i = skip(s, i + 1)
    end
end

value = function(s, i)
    i = skip(s, i)
    local c = sub(s, i, i)
    if c == '{' then
        local obj = {}
        local after = list(s, i, '}', function(s2, j)
            if sub(s2, j, j) ~= '"' then
                error('expected a member name at ' .. j)
            end
            local key, k = str(s2, j)
            k = skip(s2, k)
            if sub(s2, k, k) ~= ':' then
                error("expected ':' at " .. k)
            end
            local v, after = value(s2, k + 1)
            obj[key] = v
            return after
        end)
        return obj, after
    elseif c == '[' then
        local arr, n = {}, 0
        local after = list(s, i, ']', function(s2, j)
            local v, after = value(s2, j)
            n = n + 1
            arr[n] = v
            return after
        end)
        return arr, after
    elseif c == '"' then
        return str(s, i)
    elseif find(s, '^true', i) then
        return true, i + 4
    elseif find(s, '^false', i) then
        return false, i + 5
    elseif find(s, '^null', i) then
        return nil, i + 4
    end
    local _, e = find(s, '^-?%d+%.?%d*[eE]?[-+]?%d*', i)
    if not e then
        error('unexpected ' .. (c == '' and 'end' or "'" .. c .. "'") .. ' at ' .. i)
    end
    return tonumber(sub(s, i, e)), e + 1
end

function Json.Decode(text)
    if type(text) ~= 'string' then
        return nil, 'not a string'
    end
    local ok, v, after = pcall(value, text, 1)
    if not ok then
        return nil, v
    end
    if skip(text, after) <= #text then
        return nil, 'text after the value at ' .. after
    end
    return v
end

return Json
