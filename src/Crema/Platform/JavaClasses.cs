namespace Crema.Platform;

/// <summary>Static front of the current world's <see cref="IJavaClasses"/>.</summary>
public static class JavaClasses
{
    /// <summary>Calls a static method of a Java class that returns an object.</summary>
    /// <exception cref="InvalidOperationException">The platform has no Java side registered.</exception>
    public static JavaObject CallStaticObject(string className, string methodName, params object?[] args)
    {
        IJavaClasses classes = World.Current.GetService<IJavaClasses>()
            ?? throw new InvalidOperationException($"No Java classes on this platform: cannot call {className}.{methodName}");
        return classes.CallStaticObject(className, methodName, args);
    }
}
