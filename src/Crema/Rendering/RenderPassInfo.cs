namespace Crema.Rendering;

/// <summary>Where a pass draws: its name (for recordings and debug groups), the target (null
/// for the screen) and the viewport in target pixels from the bottom-left.</summary>
public readonly record struct RenderPassInfo(string Name, RenderTexture? Target, RectInt Viewport);
