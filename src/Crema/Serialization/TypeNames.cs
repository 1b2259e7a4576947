/*
 * Supplies the "expected ..." part of the reader's error messages and the integer test that
 * ReadLeaf uses to choose its branch. The wording is kept by hand beside the parsing in
 * JsonValueReader, so a change in the accepted JSON needs a change here too.
 */
using System.Numerics;

namespace Crema.Serialization;

/// <summary>Says in words what JSON a member type expects ("a number", "an array of 3 numbers").</summary>
internal static class TypeNames
{
    public static string Expected(Type type)
    {
        Type? underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            // Recurses once on the inner type, so "int?" gives "an integer or null".
            return Expected(underlying) + " or null";
        }
        if (type == typeof(bool))
        {
            return "true or false";
        }
        if (type == typeof(string))
        {
            return "a string";
        }
        if (type == typeof(char))
        {
            return "a one-character string";
        }
        if (IsInteger(type))
        {
            return "an integer";
        }
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            return "a number";
        }
        if (type.IsEnum)
        {
            return "one of " + string.Join(", ", Enum.GetNames(type)) + " (or its number)";
        }
        if (type == typeof(Vector2))
        {
            return "an array of 2 numbers";
        }
        if (type == typeof(Vector3))
        {
            return "an array of 3 numbers";
        }
        if (type == typeof(Vector4))
        {
            return "an array of 4 numbers";
        }
        if (type == typeof(Quaternion))
        {
            return "an array of 3 Euler angles in degrees or 4 quaternion components";
        }
        if (type == typeof(Color))
        {
            return "an array of 3 or 4 numbers from 0 to 1, or \"#RRGGBB\" / \"#RRGGBBAA\"";
        }
        if (type == typeof(Rect))
        {
            return "an array [x, y, width, height]";
        }
        if (type == typeof(Node))
        {
            return "{\"$node\": \"path\"} or null";
        }
        // Node and Component are tested before the wider CremaObject below; what remains there is
        // described as an asset.
        if (typeof(Component).IsAssignableFrom(type))
        {
            return "{\"$component\": \"path\"} (a " + type.Name + ") or null";
        }
        if (typeof(CremaObject).IsAssignableFrom(type))
        {
            return "{\"$asset\": \"path\"} (a " + type.Name + ") or null";
        }
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            return "an array";
        }
        // The fallback for everything not matched above, including plain classes and structs.
        return "an object (" + type.Name + ")";
    }

    /// <summary>
    /// Compares exact types, so enums and nullable integers do not count. ReadInteger relies on
    /// each type listed here having MinValue and MaxValue fields.
    /// </summary>
    public static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) ||
        t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort);
}
