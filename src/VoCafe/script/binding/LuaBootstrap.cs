namespace VoCafe.Script.Binding;

/// <summary>
/// The Lua half of the binding, run once per environment. It receives the host functions and
/// the two global names, installs the class root, the utility table and the module searcher,
/// and returns the message handler, the path helpers and the raw-member registration. Everything it needs is captured in
/// locals, so scripts that clear globals (a restart does) cannot break it.
/// </summary>
internal static class LuaBootstrap
{
    public const string ChunkName = "=binding";

    public const string Source = """
        local hostResolve, hostSetSlot, hostIsNull, hostTypeOf, hostCast, hostLoad, rootName, utilName = ...
        local type, rawset, setmetatable, error, tostring, pcall = type, rawset, setmetatable, error, tostring, pcall
        local gmatch, format, traceback, insert = string.gmatch, string.format, debug.traceback, table.insert
        local G = _ENV
        local importType, loadAssembly = luanet.import_type, luanet.load_assembly
        -- Scripts reach host classes through the root table only.
        G.luanet = nil

        -- Message handler for every protected call made by the host: keeps the message, the
        -- traceback and the original error value (a host exception arrives as an object).
        local function onError(e)
            local message = e
            if type(e) ~= 'string' then
                local ok, s = pcall(tostring, e)
                message = ok and s or ('(' .. type(e) .. ' error object)')
            end
            return { message, traceback('', 2), e }
        end

        local function getpath(root, path)
            local v = root
            for part in gmatch(path, '[^%.]+') do
                local kind = type(v)
                if kind ~= 'table' and kind ~= 'userdata' then
                    return nil
                end
                v = v[part]
                if v == nil then
                    return nil
                end
            end
            return v
        end

        -- Missing intermediate tables are created; a non-table in the way is an error.
        local function setpath(root, path, value)
            local t, key = root, nil
            for part in gmatch(path, '[^%.]+') do
                if key ~= nil then
                    local nxt = t[key]
                    if nxt == nil then
                        nxt = {}
                        t[key] = nxt
                    else
                        local kind = type(nxt)
                        if kind ~= 'table' and kind ~= 'userdata' then
                            error(format("cannot set '%s': '%s' is a %s", path, key, kind), 0)
                        end
                    end
                    t = nxt
                end
                key = part
            end
            if key == nil then
                error(format("cannot set '%s': the path is empty", path), 0)
            end
            t[key] = value
        end

        -- Raw host functions that stand in for members of a class, by class id then member name.
        local rawMembers = {}

        local function registerRaw(id, name, fn)
            local members = rawMembers[id]
            if not members then
                members = {}
                rawMembers[id] = members
            end
            members[name] = fn
        end

        local nsNames = setmetatable({}, { __mode = 'k' })
        local classIds = setmetatable({}, { __mode = 'k' })
        local loadedAssemblies = {}
        local nsMeta = {}
        local lookup

        local function newClass(fqn, id, proxy, nested)
            local inner = {}
            if nested then
                for n in gmatch(nested, '[^,]+') do
                    inner[n] = true
                end
            end
            local cls = {}
            classIds[cls] = id
            return setmetatable(cls, {
                __index = function(t, k)
                    local raw = rawMembers[id]
                    local fn = raw and raw[k]
                    if fn ~= nil then
                        rawset(t, k, fn)
                        return fn
                    end
                    if inner[k] then
                        local c = lookup(fqn .. '.' .. k)
                        rawset(t, k, c)
                        return c
                    end
                    return proxy[k]
                end,
                -- Delegate slots are set by the host so the callback it replaces is released.
                __newindex = function(_, k, v)
                    local handled, err = hostSetSlot(id, k, v)
                    if err then
                        error(err, 2)
                    end
                    if not handled then
                        proxy[k] = v
                    end
                end,
                __call = function(_, ...)
                    return proxy(...)
                end,
                __tostring = function()
                    return 'class ' .. fqn
                end,
            })
        end

        lookup = function(fqn)
            local kind, id, assembly, clrName, nested = hostResolve(fqn)
            if kind == 1 then
                if not loadedAssemblies[assembly] then
                    loadAssembly(assembly)
                    loadedAssemblies[assembly] = true
                end
                local proxy = importType(clrName)
                if proxy == nil then
                    error(format("class '%s' could not be imported", fqn), 0)
                end
                return newClass(fqn, id, proxy, nested)
            elseif kind == 2 then
                local ns = setmetatable({}, nsMeta)
                nsNames[ns] = fqn
                return ns
            end
            return nil
        end

        nsMeta.__index = function(ns, k)
            if type(k) ~= 'string' then
                return nil
            end
            local base = nsNames[ns]
            local v = lookup(base and (base .. '.' .. k) or k)
            if v ~= nil then
                rawset(ns, k, v)
            end
            return v
        end
        nsMeta.__tostring = function(ns)
            return 'namespace ' .. (nsNames[ns] or rootName)
        end

        local function typeOf(c)
            local id = classIds[c]
            if id then
                return hostTypeOf(id)
            end
            if c == nil then
                return nil
            end
            local t, err = hostTypeOf(nil, c)
            if err then
                error(err, 2)
            end
            return t
        end

        local function cast(v, c)
            local id = classIds[c]
            local r, err = hostCast(v, id, id == nil and c or nil)
            if err then
                error(err, 2)
            end
            return r
        end

        local function isnull(v)
            if v == nil then
                return true
            end
            if type(v) ~= 'userdata' then
                return false
            end
            return hostIsNull(v)
        end

        local function searcher(name)
            local chunk, extra, failed = hostLoad(name)
            if chunk then
                return chunk, extra
            end
            if failed then
                error(extra, 0)
            end
            return extra
        end
        insert(package.searchers, 2, searcher)

        G[rootName] = setmetatable({}, nsMeta)
        G[utilName] = { typeof = typeOf, cast = cast, isnull = isnull }
        G.typeof = typeOf
        G.cast = cast
        return onError, getpath, setpath, registerRaw
        """;
}
