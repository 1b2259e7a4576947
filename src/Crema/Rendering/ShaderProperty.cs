namespace Crema.Rendering;

/// <summary>A named property a shader declares, with the value used when neither the material
/// nor the global shader state sets it.</summary>
public sealed record ShaderProperty(string Name, ShaderPropertyType Type, ShaderValue Default);
