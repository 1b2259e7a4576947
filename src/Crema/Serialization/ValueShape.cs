namespace Crema.Serialization;

/// <summary>How a saved value is read from a template and copied by a clone.</summary>
internal enum ValueShape
{
    /// <summary>Not saved (delegates, interfaces, dictionaries, system types without a mapping).</summary>
    Unsupported,

    /// <summary>Copied as is: numbers, text, enums, vectors, colours, rectangles.</summary>
    Leaf,

    /// <summary>A node, component or asset: remapped inside a clone, kept otherwise.</summary>
    ObjectReference,

    /// <summary>A one-dimensional array.</summary>
    Array,

    /// <summary>A <see cref="List{T}"/>.</summary>
    List,

    /// <summary>A plain class or struct, copied member by member.</summary>
    Plain,
}
