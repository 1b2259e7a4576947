/*
 * Checks how require finds, names and compiles modules that come from host loaders. The
 * constructor adds a loader that serves sources from the modules dictionary and notes each request
 * in asked, so a test can tell a fresh load from one answered by package.loaded. Tests fill the
 * dictionary through Module, or directly when the bytes matter, before the chunk calls require.
 */
using System.Text;
using VoCafe.Script.Binding;

namespace VoCafe.Tests.Script;

public sealed class LuaLoaderTests : IDisposable
{
    private readonly LuaEnv env = new();
    private readonly Dictionary<string, byte[]> modules = new(StringComparer.Ordinal);
    private readonly List<string> asked = [];

    public LuaLoaderTests()
    {
        // Rewrites dots to slashes, as the script manager does, so the chunk name is the path.
        env.AddLoader((ref string name) =>
        {
            // Noted before the rewrite, so asked holds the name as the script wrote it.
            asked.Add(name);
            name = name.Replace('.', '/');
            // Null means "not mine": the next loader is asked, and require fails if none has the
            // module.
            return modules.GetValueOrDefault(name);
        });
    }

    public void Dispose() => env.Dispose();

    private void Module(string path, string source) => modules[path] = Encoding.UTF8.GetBytes(source);

    [Fact]
    public void RewrittenNameIsTheChunkName_InErrorsAndTracebacks()
    {
        Module("ui/main/view", "local M = {}\nfunction M.Open() error('no view') end\nreturn M");

        // The second result of require is what the loader passed on about the module, here the
        // rewritten path.
        object?[] loaded = env.DoString("local m, where = require('ui.main.view') View = m return where");
        LuaException e = Assert.Throws<LuaException>(() => env.DoString("View.Open()"));

        Assert.Equal(["ui/main/view"], loaded);
        Assert.Equal(["ui.main.view"], asked);
        Assert.Contains("ui/main/view:2: no view", e.Message);
        Assert.Contains("ui/main/view:2: in function", e.LuaStackTrace);
    }

    [Fact]
    public void MissingModule_RaisesTheUsualErrorInsideRequire()
    {
        LuaException e = Assert.Throws<LuaException>(() => env.DoString("require('shop.menu')"));

        Assert.Contains("module 'shop.menu' not found", e.Message);
        Assert.Contains("no custom loader for 'shop.menu'", e.Message);
        // The message lists Lua's own search as well as the custom loaders, so a script author
        // sees each place that was tried.
        Assert.Contains("no field package.preload['shop.menu']", e.Message);
        Assert.Contains("in function 'require'", e.LuaStackTrace);
        Assert.Equal([2L], env.DoString("return 1 + 1"));
    }

    [Fact]
    public void NestedRequires_LoadEachModuleOnce()
    {
        Module("a", "local b = require('lib.b') return { total = b.value + require('lib.c').value }");
        Module("lib/b", "return { value = require('lib.c').value * 10 }");
        Module("lib/c", "Loads = (Loads or 0) + 1 return { value = 2 }");

        object?[] total = env.DoString("return require('a').total, Loads");

        // lib.b gives 2 * 10 = 20 and lib.c adds 2. The second require of lib.c is answered from
        // package.loaded, so Loads stays 1 and the loader is not asked again.
        Assert.Equal([22L, 1L], total);
        Assert.Equal(["a", "lib.b", "lib.c"], asked);
    }

    [Fact]
    public void PrecompiledChunk_IsRefused()
    {
        // A separate environment makes the bytecode, which is read as byte[] because a dump is not
        // text.
        using (var compiler = new LuaEnv())
        {
            compiler.DoString("Dump = string.dump(load('return { answer = 6 * 7 }', '@compiled'))");
            modules["answer"] = compiler.Get<byte[]>("Dump")!;
        }

        // The packages ship sources; bytecode could break the interpreter's memory safety.
        Assert.Equal(0x1B, modules["answer"][0]);
        LuaException e = Assert.Throws<LuaException>(() => env.DoString("return require('answer').answer"));
        Assert.Contains("attempt to load a binary chunk", e.Message);
    }

    [Fact]
    public void ModuleThatDoesNotCompile_NamesModuleAndPath()
    {
        Module("broken", "return {");

        LuaException e = Assert.Throws<LuaException>(() => env.DoString("require('broken')"));

        // The name has no dots to rewrite, so module and path read the same here.
        Assert.Contains("error loading module 'broken' from 'broken'", e.Message);
        Assert.Contains("broken:1:", e.Message);
    }

    [Fact]
    public void ByteOrderMarkIsSkipped()
    {
        // These three bytes are the UTF-8 byte order mark; passed on to the Lua parser they would
        // be a syntax error.
        modules["bom"] = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("return 'ok'")];

        Assert.Equal(["ok", "bom"], env.DoString("return require('bom')"));
    }

    [Fact]
    public void LoadersAreAskedInOrder_EachWithTheOriginalName()
    {
        var second = new List<string>();
        // The first loader has no "extra" and returns null, which is what brings the request here.
        env.AddLoader((ref string name) =>
        {
            second.Add(name);
            return name == "extra" ? Encoding.UTF8.GetBytes("return 'from second'") : null;
        });

        Assert.Equal(["from second", "extra"], env.DoString("return require('extra')"));
        Assert.Equal(["extra"], asked);
        Assert.Equal(["extra"], second);
    }

    [Fact]
    public void LoaderThatThrows_FailsTheRequireWithItsMessage()
    {
        // A new environment, so the throwing loader is not behind the one from the constructor.
        using var other = new LuaEnv();
        other.AddLoader((ref string name) => throw new IOException("disk gone"));

        LuaException e = Assert.Throws<LuaException>(() => other.DoString("require('x')"));

        // The loader's exception must turn into a Lua error that names the module, and the state
        // must go on working.
        Assert.Contains("custom loader failed for 'x': disk gone", e.Message);
        Assert.Equal([1L], other.DoString("return 1"));
    }

    [Fact]
    public void AfterPurgingLoadedModulesAndGlobals_RequireLoadsAgain()
    {
        Module("GameMain", "Starts = (Starts or 0) + 1 GameMain = {} return GameMain");
        env.DoString("require('GameMain')");

        // Clears what scripts have loaded, as a restart without a new environment would need.
        // require and package have to stay for the next load, and collectgarbage because it is
        // called after the globals are cleared. Lua allows existing fields to be set to nil during
        // a pairs loop.
        env.DoString("""
            local std = { string = true, table = true, package = true, _G = true, math = true, io = true,
                os = true, coroutine = true, debug = true, utf8 = true }
            for k in pairs(package.loaded) do if not std[k] then package.loaded[k] = nil end end
            local keep = { require = true, pairs = true, package = true, collectgarbage = true, _G = true }
            for k in pairs(_G) do if not keep[k] then _G[k] = nil end end
            collectgarbage('collect')
            """);
        env.DoString("require('GameMain')");

        // Starts was wiped with the other globals, so the second load counts from nothing to 1
        // again; the two entries in asked prove that the module was really loaded twice.
        Assert.Equal([1L], env.DoString("return Starts"));
        Assert.Equal(["GameMain", "GameMain"], asked);
    }
}
