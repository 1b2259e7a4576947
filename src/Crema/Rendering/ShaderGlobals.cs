namespace Crema.Rendering;

/// <summary>
/// The world's global shader values and keywords. A material draws with its own value of a
/// property when it has one, else the global value, else the shader's default; a keyword is on
/// when the material or the globals enable it.
/// </summary>
public sealed class ShaderGlobals : ShaderValues
{
    /// <summary>Creates an empty set (normally reached through <see cref="For"/>).</summary>
    public ShaderGlobals()
    {
        Name = "Shader globals";
    }

    /// <summary>The current world's globals.</summary>
    public static ShaderGlobals Current => For(World.Current);

    /// <summary>The globals of <paramref name="world"/>, created on first use.</summary>
    public static ShaderGlobals For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        ShaderGlobals? globals = world.GetService<ShaderGlobals>();
        if (globals is null)
        {
            globals = new ShaderGlobals();
            world.SetService(globals);
        }
        return globals;
    }
}
