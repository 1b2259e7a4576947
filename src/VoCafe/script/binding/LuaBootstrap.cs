/*
 * Prepares a Lua environment from one chunk that takes the host functions and two names as
 * positional arguments and returns four functions, so host and text must agree on both orders.
 * Indexing the root table runs nsMeta.__index into lookup, which asks hostResolve: kind 1 gives a
 * class table over an imported proxy, kind 2 a nested namespace. A non-nil result is stored with
 * rawset, so the next read skips the metamethod. Reads on host objects pass through guardedIndex
 * instead, which remembers its verdict per metatable. Library functions that the text still needs
 * are captured as locals before the globals are replaced, and that order must hold.
 */
namespace VoCafe.Script.Binding;

/// <summary>
/// The Lua half of the binding, run once per environment. It receives the host functions and
/// the two global names, installs the class root, the utility table and the module searcher,
/// leaves scripts the safe part of the standard libraries, guards host objects' members, installs
/// the time-limit hook function, and returns the message handler, the path helpers and the raw-member registration. Everything it needs is captured in
/// locals, so scripts that clear globals (a restart does) cannot break it.
/// </summary>
internal static class LuaBootstrap
{
    /// <summary>
    /// The leading '=' tells Lua to show the rest of the name as it stands, so a chunk loaded under
    /// it reports positions as "binding:12:"; without the sign Lua would take the name for source
    /// text and show it as [string "..."]. The name also matters at run time: the chunk reads its
    /// own source with getinfo at the start, and onTimeout compares that value with the source of
    /// the interrupted function to recognise the binding's own code and return without raising.
    /// Because the value is read and not written out again in the Lua text, the constant is the one
    /// place that spells it.
    /// </summary>
    public const string ChunkName = "=binding";

    /// <summary>
    /// setpath holds each part back until the next arrives: 'a.b.c' finds or creates a, then b
    /// inside it, and assigns c last, while a path without parts leaves key nil and raises. A nil
    /// lookup is not cached, so that name is resolved again on the next read. closedTypes stores
    /// false for an open type because nil means not asked yet. In onTimeout, a new trip records the
    /// outermost function and raises; the same trip under another outermost function switches the
    /// hook off instead. For a new coroutine, sethook with an empty mask and no count registers
    /// onTimeout but leaves it inactive.
    /// </summary>
    public const string Source = """
        local hostResolve, hostSetSlot, hostIsNull, hostTypeOf, hostCast, hostLoad,
            hostReach, hostResume, hostTimedOut, rootName, utilName = ...
        local type, rawset, rawget, setmetatable, error, tostring, pcall, pairs =
            type, rawset, rawget, setmetatable, error, tostring, pcall, pairs
        local gmatch, format, traceback = string.gmatch, string.format, debug.traceback
        local getinfo, sethook, realMetatable, registry = debug.getinfo, debug.sethook, debug.getmetatable, debug.getregistry()
        local G = _ENV
        local bootstrapSource = getinfo(1, 'S').source
        local importType, loadAssembly = luanet.import_type, luanet.load_assembly
        -- Scripts reach host classes through the root table only.
        G.luanet = nil

        -- GetType leads from any object to its assembly and from there to every host class.
        local hiddenMembers = { GetType = true }

        local function refuseMember(name)
            error(format("'%s' is not available to scripts", tostring(name)), 3)
        end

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
                    if hiddenMembers[k] then
                        refuseMember(k)
                    end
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

        -- Host objects: members of reflection and interpreter types are out of reach (a delegate
        -- keeps Invoke only); the verdict is taken once per host type, from the object itself.
        local openIndex = registry.luaNet_indexfunction
        local closedTypes = setmetatable({}, { __mode = 'k' })
        local invokeOnly = setmetatable({}, { __mode = 'k' })
        local function guardedIndex(obj, name)
            if hiddenMembers[name] then
                refuseMember(name)
            end
            local meta = realMetatable(obj)
            local closed = closedTypes[meta]
            if closed == nil then
                local typeName, onlyInvoke = hostReach(obj)
                closed = typeName or false
                closedTypes[meta] = closed
                invokeOnly[meta] = onlyInvoke
            end
            if closed and not (invokeOnly[meta] and name == 'Invoke') then
                error(format("members of %s are not available to scripts", closed), 2)
            end
            return openIndex(obj, name)
        end
        registry.luaNet_indexfunction = guardedIndex
        for _, meta in pairs(registry) do
            if type(meta) == 'table' and rawget(meta, '__index') == openIndex then
                meta.__index = guardedIndex
            end
        end

        -- A host call that runs past its time limit: the watchdog sets a count hook on the
        -- running threads, and this raises the error where the script is: the binding's own
        -- functions (the handler that builds the traceback among them) are let through.
        -- A call of the bridge is told from the next one by the outermost function on the stack.
        local stoppedTrip, stoppedBase
        local function outermost()
            local level, base = 3, nil
            while true do
                local info = getinfo(level, 'f')
                if not info then
                    return base
                end
                base = info.func
                level = level + 1
            end
        end
        local onTimeout
        onTimeout = function()
            if getinfo(2, 'S').source == bootstrapSource then
                return
            end
            local message, trip = hostTimedOut()
            if not message then
                return
            end
            if trip then
                local base = outermost()
                if trip ~= stoppedTrip then
                    stoppedTrip, stoppedBase = trip, base
                elseif base ~= stoppedBase then
                    sethook(onTimeout, '')
                    return
                end
            end
            error(message, 2)
        end

        -- Coroutines resume through the host so the watchdog knows which threads are running.
        local coroutine = G.coroutine
        local rawCreate, rawClose = coroutine.create, coroutine.close
        local function create(f)
            local thread = rawCreate(f)
            sethook(thread, onTimeout, '')
            return thread
        end
        local function resume(thread, ...)
            if type(thread) ~= 'thread' then
                error(format("bad argument #1 to 'resume' (coroutine expected, got %s)", type(thread)), 2)
            end
            return hostResume(thread, ...)
        end
        local function unwrap(thread, ok, ...)
            if ok then
                return ...
            end
            local e = ...
            rawClose(thread)
            error(e, type(e) == 'string' and 2 or 0)
        end
        local function wrap(f)
            local thread = create(f)
            return function(...)
                return unwrap(thread, resume(thread, ...))
            end
        end
        local safeCoroutine = {
            create = create, resume = resume, wrap = wrap, yield = coroutine.yield, status = coroutine.status,
            running = coroutine.running, isyieldable = coroutine.isyieldable, close = rawClose,
        }

        -- Scripts keep the safe part of the standard libraries: nothing that reaches files,
        -- processes, native libraries, precompiled chunks or the interpreter's insides.
        local rawLoad, os, rawGetmetatable = load, G.os, getmetatable
        local safeOs = { time = os.time, clock = os.clock, date = os.date, difftime = os.difftime }
        local safeDebug = { traceback = traceback }
        G.load = function(chunk, name, mode, ...)
            return rawLoad(chunk, name, 't', ...)
        end
        G.dofile, G.loadfile, G.io = nil, nil, nil
        -- A host object's metatable holds the bridge's raw member functions.
        G.getmetatable = function(v)
            if type(v) == 'userdata' then
                return nil
            end
            return rawGetmetatable(v)
        end
        G.os, G.debug, G.coroutine = safeOs, safeDebug, safeCoroutine
        local package = G.package
        package.loadlib, package.searchpath, package.path, package.cpath = nil, nil, '', ''
        package.searchers = { package.searchers[1], searcher }
        local loaded = package.loaded
        loaded.io, loaded.os, loaded.debug, loaded.coroutine = nil, safeOs, safeDebug, safeCoroutine

        G[rootName] = setmetatable({}, nsMeta)
        G[utilName] = { typeof = typeOf, cast = cast, isnull = isnull }
        G.typeof = typeOf
        G.cast = cast
        -- The main thread's hook function; the host reads the hook and switches it off again.
        sethook(onTimeout, '', 0x40000000)
        return onError, getpath, setpath, registerRaw
        """;
}
