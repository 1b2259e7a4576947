namespace Crema.Platform;

/// <summary>The platform's Java classes, reached by name. A world service; <see cref="JavaClasses"/> is the static front.</summary>
public interface IJavaClasses
{
    /// <summary>Calls the static method <paramref name="methodName"/> of <paramref name="className"/>, which returns an object.</summary>
    /// <exception cref="TypeLoadException">No such class.</exception>
    /// <exception cref="MissingMethodException">No such static method.</exception>
    JavaObject CallStaticObject(string className, string methodName, params object?[] args);
}
