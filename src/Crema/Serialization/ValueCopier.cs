using System.Collections;

namespace Crema.Serialization;

/// <summary>
/// Copies saved values from an original object into its clone: arrays, lists and plain objects
/// become new instances, references to objects of the cloned set are swapped for their clones,
/// any other reference (assets, nodes outside the set) is kept.
/// </summary>
internal sealed class ValueCopier
{
    private const int MaxDepth = 16;
    private readonly IReadOnlyDictionary<CremaObject, CremaObject> remap;

    public ValueCopier(IReadOnlyDictionary<CremaObject, CremaObject> remap)
    {
        this.remap = remap;
    }

    /// <summary>Copies every saved member of <paramref name="source"/> onto <paramref name="target"/>.</summary>
    public void CopyMembers(object source, object target, int depth = 0)
    {
        foreach (SerializedMember m in SerializedMembers.For(source.GetType()))
        {
            m.SetValue(target, Copy(m.GetValue(source), m.Type, depth));
        }
    }

    public object? Copy(object? value, Type declared, int depth)
    {
        if (value is null)
        {
            return null;
        }
        switch (ValueShapes.Of(declared))
        {
            case ValueShape.ObjectReference:
                var obj = (CremaObject)value;
                return remap.TryGetValue(obj, out CremaObject? clone) ? clone : obj;
            case ValueShape.Array:
            {
                var source = (Array)value;
                Type element = declared.GetElementType()!;
                var copy = Array.CreateInstance(element, source.Length);
                for (int i = 0; i < source.Length; i++)
                {
                    copy.SetValue(Copy(source.GetValue(i), element, depth + 1), i);
                }
                return copy;
            }
            case ValueShape.List:
            {
                var source = (IList)value;
                Type element = declared.GetGenericArguments()[0];
                var copy = (IList)Activator.CreateInstance(declared, source.Count)!;
                foreach (object? item in source)
                {
                    copy.Add(Copy(item, element, depth + 1));
                }
                return copy;
            }
            case ValueShape.Plain:
            {
                if (depth >= MaxDepth)
                {
                    throw new InvalidOperationException(
                        $"{declared.Name} nests deeper than {MaxDepth} levels; a plain object refers back to itself?");
                }
                // The runtime type may be a subclass of the declared one: copy what is really there.
                Type actual = value.GetType();
                object copy = Activator.CreateInstance(actual, nonPublic: true)!;
                CopyMembers(value, copy, depth + 1);
                return copy;
            }
            default:
                return value;
        }
    }
}
