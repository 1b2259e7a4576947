namespace Crema.Raylib;

/// <summary>How the window opens: its size in screen units and its title.</summary>
/// <param name="Width">Width of the window's drawing area.</param>
/// <param name="Height">Height of the window's drawing area.</param>
/// <param name="Title">Text in the title bar.</param>
/// <param name="Resizable">Whether the player may resize the window.</param>
public sealed record WindowOptions(int Width = 1280, int Height = 720, string Title = "VoCafe", bool Resizable = true);
