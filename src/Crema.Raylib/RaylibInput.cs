using System.Numerics;
using Crema.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Crema.Raylib;

/// <summary>
/// Feeds the window's keyboard, mouse and touch into an <see cref="InputSystem"/>. Only changes
/// of the real devices are passed on, so steps injected by tests or automation hold until the
/// player actually touches a key or the mouse.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private readonly bool[] keyDown = new bool[Enum.GetValues<Key>().Length + 1];
    private readonly bool[] keyFed = new bool[Enum.GetValues<Key>().Length + 1];
    private readonly bool[] buttonFed = new bool[InputSystem.PointerButtons];
    private readonly List<char> typed = new();
    private Vector2 wheel;
    private Vector2 pointerFed = new(float.NaN, float.NaN);
    private bool touching;

    /// <summary>Takes the typed text and wheel movement of the latest poll, which the next poll
    /// would otherwise drop.</summary>
    public void Collect()
    {
        for (int cp = RL.GetCharPressed(); cp > 0; cp = RL.GetCharPressed())
        {
            if (cp <= 0x10FFFF && (cp < 0xD800 || cp > 0xDFFF))
            {
                typed.AddRange(char.ConvertFromUtf32(cp));
            }
        }
        wheel += RL.GetMouseWheelMoveV();
    }

    /// <summary>Starts the input frame and passes on what changed since the last one.</summary>
    /// <param name="input">The world's input system.</param>
    /// <param name="pixelScale">Framebuffer pixels per window unit (2 on a high-density screen).</param>
    public void Feed(InputSystem input, Vector2 pixelScale)
    {
        input.BeginFrame();

        Array.Clear(keyDown);
        foreach ((KeyboardKey source, Key target) in RaylibKeyMap.Pairs)
        {
            keyDown[(int)target] |= RL.IsKeyDown(source);
        }
        for (int k = 1; k < keyDown.Length; k++)
        {
            if (keyDown[k] != keyFed[k])
            {
                input.SetKey((Key)k, keyDown[k]);
                keyFed[k] = keyDown[k];
            }
        }

        // Desktop builds also report the held left button as touch point 0; a real touch is a
        // touch point without the mouse button.
        bool mouseLeft = RL.IsMouseButtonDown(MouseButton.Left);
        bool touch = RL.GetTouchPointCount() > 0 && !mouseLeft;
        Vector2 position = (touch ? RL.GetTouchPosition(0) : RL.GetMousePosition()) * pixelScale;
        if (position != pointerFed)
        {
            input.SetPointerPosition(position);
            pointerFed = position;
        }
        if (touch != touching)
        {
            touching = touch;
            input.IsTouch = touch;
            FeedButton(input, 0, touch);
        }
        if (!touch)
        {
            for (int b = 0; b < Buttons.Length; b++)
            {
                FeedButton(input, b, RL.IsMouseButtonDown(Buttons[b]));
            }
        }

        if (wheel != Vector2.Zero)
        {
            input.AddScroll(wheel);
            wheel = Vector2.Zero;
        }
        foreach (char c in typed)
        {
            input.AddText(c);
        }
        typed.Clear();
    }

    private void FeedButton(InputSystem input, int button, bool down)
    {
        if (buttonFed[button] != down)
        {
            input.SetPointerButton(button, down);
            buttonFed[button] = down;
        }
    }
}
