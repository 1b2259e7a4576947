-- The game's texts in Chinese (the default) and English. Each screen module adds its own table
-- of texts ({ zh = {...}, en = {...} }) and asks for them by key; a key missing in English falls
-- back to the Chinese text, a key missing everywhere shows as the key itself.
local Lang = {}

Lang.LANGUAGES = { "zh", "en" }
-- Each language is named in its own words, whichever one is current.
Lang.NAMES = { zh = "中文", en = "English" }
Lang.current = "zh"

local texts = { zh = {}, en = {} }
local listeners = {}

-- Adds a module's texts; a later table overrides the same keys of an earlier one.
function Lang.Add(tables)
    for code, entries in pairs(tables) do
        local into = texts[code]
        if into == nil then
            error("Lang.Add: unknown language " .. tostring(code), 2)
        end
        for key, text in pairs(entries) do
            into[key] = text
        end
    end
end

-- The text of key in the current language, formatted with the extra arguments when given.
function Lang.T(key, ...)
    local text = texts[Lang.current][key] or texts.zh[key] or key
    if select("#", ...) > 0 then
        return string.format(text, ...)
    end
    return text
end

-- Switches the language and tells every listener (screens redraw their texts).
function Lang.Set(code)
    if texts[code] == nil then
        error("Lang.Set: unknown language " .. tostring(code), 2)
    end
    if code == Lang.current then
        return
    end
    Lang.current = code
    for _, fn in ipairs(listeners) do
        fn(code)
    end
end

-- fn(code) runs after every switch; the returned function removes it again.
function Lang.OnChange(fn)
    listeners[#listeners + 1] = fn
    return function()
        for i, f in ipairs(listeners) do
            if f == fn then
                table.remove(listeners, i)
                return
            end
        end
    end
end

return Lang
