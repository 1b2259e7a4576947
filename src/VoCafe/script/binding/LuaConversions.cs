namespace VoCafe.Script.Binding;

/// <summary>
/// The Lua half of the argument conversions, run once per environment before any host object
/// reaches Lua. The reflection bridge looks members up through two places this chunk takes over:
/// the index function every host type's metatable gets, and the index of the class proxies.
/// Both keep the bridge's own behaviour and add two things, each decided once per type and
/// member by the host: a method whose parameters take arrays or lists is wrapped so that Lua
/// tables become those sequences before the bridge picks an overload (a method without overloads
/// has its arguments checked as well, and byte arrays it returns become Lua strings), and the math value types
/// answer to lower-case member names (<c>v.x</c>, <c>r.width</c>, <c>Vector3.zero</c>).
/// Everything is captured in locals, so scripts that clear globals cannot break it.
/// </summary>
internal static class LuaConversions
{
    public const string ChunkName = "=conversions";

    public const string Source = """
        local registry, hostAdapt, hostConvert, hostBytes = ...
        local getmetatable, setmetatable, type, error = getmetatable, setmetatable, type, error
        local bridgeIndex = registry.luaNet_indexfunction

        local function finish(ok, ...)
            if ok then
                return ...
            end
            error((...), 3)
        end

        -- Byte arrays a method returns reach scripts as Lua strings.
        local function wrap(method, plan, bytes)
            if bytes then
                return function(...)
                    return hostBytes(method(finish(hostConvert(plan, ...))))
                end
            end
            return function(...)
                return method(finish(hostConvert(plan, ...)))
            end
        end

        -- Host objects: the bridge's index, which keeps methods (and only methods) in the
        -- metatable's cache; a method seen for the first time may be wrapped there.
        local absent = {}
        local function index(obj, name)
            local meta = getmetatable(obj)
            local cache = meta.cache
            local cached = cache[name]
            if cached ~= nil then
                if cached == absent then
                    return nil
                end
                return cached
            end
            local aliases = meta.aliases
            local real = aliases and aliases[name] or name
            local value = bridgeIndex(obj, real)
            if cache[real] ~= nil then
                if value == nil then
                    value = absent
                else
                    local kind, plan, bytes = hostAdapt(obj, real, false)
                    if kind == 1 then
                        value = wrap(value, plan, bytes)
                    end
                end
                cache[real] = value
                cache[name] = value
                if value == absent then
                    return nil
                end
            end
            return value
        end
        registry.luaNet_indexfunction = index

        -- Classes: per proxy and member, false (as the bridge has it), a wrapped method or the
        -- real name of a lower-case alias.
        local classMeta = registry.luaNet_class
        local classIndex = classMeta.__index
        local classMembers = setmetatable({}, { __mode = 'k' })
        classMeta.__index = function(proxy, name)
            local members = classMembers[proxy]
            if members == nil then
                members = {}
                classMembers[proxy] = members
            end
            local known = members[name]
            if known == nil then
                local kind, v, bytes = hostAdapt(proxy, name, true)
                if kind == 1 then
                    known = wrap(classIndex(proxy, name), v, bytes)
                elseif kind == 2 then
                    known = v
                else
                    known = false
                end
                members[name] = known
            end
            if known == false then
                return classIndex(proxy, name)
            elseif type(known) == 'string' then
                return classIndex(proxy, known)
            end
            return known
        end

        -- A value type's metatable, made by pushing one value: lower-case names for its members.
        local function installValueType(value, spec)
            local meta = getmetatable(value)
            local aliases = {}
            for lower, real in spec:gmatch('([^=,]+)=([^,]+)') do
                aliases[lower] = real
            end
            meta.aliases = aliases
            local set = meta.__newindex
            meta.__newindex = function(obj, name, v)
                return set(obj, aliases[name] or name, v)
            end
        end

        return installValueType
        """;
}
