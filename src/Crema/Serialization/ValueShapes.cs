/*
 * Decides from a type alone how its values are read and copied, and whether a member of that type
 * is saved at all. Of answers from the cache or runs Classify, which calls Of again for element
 * and nullable types. The reader, the copier and member discovery all branch on the result, so a
 * change here affects all three.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;

namespace Crema.Serialization;

/// <summary>Classifies member types into <see cref="ValueShape"/>s (cached per type).</summary>
internal static class ValueShapes
{
    private static readonly ConcurrentDictionary<Type, ValueShape> Cache = new();

    /// <summary>
    /// A type added here also needs a branch in JsonValueReader.ReadLeaf; ValueCopier hands leaf
    /// values over unchanged.
    /// </summary>
    private static readonly HashSet<Type> Leaves =
    [
        typeof(bool), typeof(char), typeof(byte), typeof(sbyte), typeof(short), typeof(ushort), typeof(int),
        typeof(uint), typeof(long), typeof(ulong), typeof(float), typeof(double), typeof(decimal), typeof(string),
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Color), typeof(Rect),
    ];

    public static ValueShape Of(Type type) => Cache.GetOrAdd(type, Classify);

    /// <summary>Element type of an array or list.</summary>
    public static Type ElementOf(Type type) => type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];

    private static ValueShape Classify(Type type)
    {
        if (Leaves.Contains(type) || type.IsEnum)
        {
            return ValueShape.Leaf;
        }
        Type? underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            // "int?" is a Leaf, but a nullable plain struct is not supported.
            return Of(underlying) == ValueShape.Leaf ? ValueShape.Leaf : ValueShape.Unsupported;
        }
        if (typeof(CremaObject).IsAssignableFrom(type))
        {
            return ValueShape.ObjectReference;
        }
        if (type.IsArray)
        {
            // Support depends on the element: "int[][]" passes because "int[]" does, while
            // "int[,]" fails on its rank.
            return type.GetArrayRank() == 1 && Of(type.GetElementType()!) != ValueShape.Unsupported
                ? ValueShape.Array
                : ValueShape.Unsupported;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return Of(type.GetGenericArguments()[0]) != ValueShape.Unsupported ? ValueShape.List : ValueShape.Unsupported;
        }
        return IsPlain(type) ? ValueShape.Plain : ValueShape.Unsupported;
    }

    /// <summary>
    /// Looks only at the type itself, not at its members, so a class that contains itself cannot
    /// cause endless recursion.
    /// </summary>
    private static bool IsPlain(Type type)
    {
        // Strings, arrays and lists were classified earlier, so the IEnumerable test hits other
        // collections, such as dictionaries.
        if (type.IsPrimitive || type.IsPointer || type.IsByRef || type.IsInterface || type.IsAbstract ||
            type.ContainsGenericParameters || typeof(Delegate).IsAssignableFrom(type) ||
            typeof(IEnumerable).IsAssignableFrom(type))
        {
            return false;
        }
        string ns = type.Namespace ?? string.Empty;
        if (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) ||
            ns == "Microsoft" || ns.StartsWith("Microsoft.", StringComparison.Ordinal))
        {
            return false;
        }
        // Classes need a parameterless constructor of any visibility, because the reader and the
        // copier create them with Activator and nonPublic set. Structs can be created without one.
        return type.IsValueType || type.GetConstructor(
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
            System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) is not null;
    }
}
