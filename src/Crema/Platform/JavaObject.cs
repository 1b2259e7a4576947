namespace Crema.Platform;

/// <summary>
/// An object of the platform's Java side that the game calls by method name. On Android it
/// stands for a real Java object; elsewhere a registered stand-in answers.
/// </summary>
public abstract class JavaObject
{
    /// <summary>Runs <paramref name="methodName"/> with <paramref name="args"/> and returns its result (null for none).</summary>
    /// <exception cref="MissingMethodException">The object has no such method.</exception>
    protected abstract object? Invoke(string methodName, object?[] args);

    /// <summary>Calls a method that returns nothing.</summary>
    public void Call(string methodName, params object?[] args) => Invoke(methodName, args);

    /// <summary>Calls a method and returns its result as <typeparamref name="T"/>.</summary>
    /// <exception cref="InvalidCastException">The result is not a <typeparamref name="T"/>.</exception>
    public T? Call<T>(string methodName, params object?[] args) => Invoke(methodName, args) switch
    {
        null => default,
        T value => value,
        object other => throw new InvalidCastException($"{methodName} returned {other.GetType().Name}, not {typeof(T).Name}"),
    };
}
