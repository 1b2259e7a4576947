namespace Crema;

/// <summary>
/// Marks a field or property (of any visibility) as part of a component's saved state: templates
/// may set it and cloning copies it. Public fields and public get/set properties are saved
/// without this mark.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public sealed class SerializedAttribute : Attribute
{
}
