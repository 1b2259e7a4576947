namespace Crema;

/// <summary>
/// Keeps a public field or property out of a component's saved state: templates cannot set it
/// and cloning leaves it at its default.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public sealed class NotSerializedAttribute : Attribute
{
}
