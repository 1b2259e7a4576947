namespace VoCafe.Script.Binding;

/// <summary>
/// Supplies the bytes of a module that <c>require</c> asks for. Receives the module name and may
/// rewrite it; the final name becomes the chunk name (shown as "name:line:" in errors and
/// tracebacks). Returns the chunk (Lua text or precompiled), or null when this loader does not
/// have the module, so the next loader and then Lua's own searchers are tried.
/// </summary>
public delegate byte[]? CustomLoader(ref string filepath);
