/*
 * Puts a field or a property behind one name, type, getter and setter; the constructor used
 * decides which of the two is set, and the accessors branch on that.
 */
using System.Reflection;

namespace Crema.Serialization;

/// <summary>One saved field or property of a component or plain data type.</summary>
internal sealed class SerializedMember
{
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    /// <summary>
    /// The name is passed separately because it can differ from the field's own: an auto-property's
    /// backing field is saved under the property's name.
    /// </summary>
    public SerializedMember(string name, FieldInfo field)
    {
        Name = name;
        this.field = field;
        Type = field.FieldType;
    }

    public SerializedMember(PropertyInfo property)
    {
        Name = property.Name;
        this.property = property;
        Type = property.PropertyType;
    }

    public string Name { get; }

    public Type Type { get; }

    public object? GetValue(object target) =>
        field is not null ? field.GetValue(target) : property!.GetValue(target);

    public void SetValue(object target, object? value)
    {
        if (field is not null)
        {
            field.SetValue(target, value);
        }
        else
        {
            property!.SetValue(target, value);
        }
    }

    public override string ToString() => $"{Name} ({Type.Name})";
}
