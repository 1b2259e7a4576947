using System.Numerics;
using Crema.Hosting;
using Crema.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Crema.Raylib;

/// <summary>
/// The window's keyboard, mouse and touch as an event source. The window library keeps only the
/// state of its latest poll (and empties its key and character queues on every poll), so each
/// <see cref="Poll"/> reads the queues and compares button and key levels with the last sample;
/// the backend polls about every millisecond while it waits for the next frame, so a press and
/// release shorter than a frame are both seen. Only changes are passed on, so steps injected by
/// tests or automation hold until the player actually touches a key or the mouse.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private static readonly Dictionary<KeyboardKey, List<Key>> KeysOf = BuildKeysOf();

    private readonly bool[] keyDown = new bool[Enum.GetValues<Key>().Length + 1];
    private readonly bool[] buttonDown = new bool[InputSystem.PointerButtons];
    private readonly List<Sample> samples = new();
    private Vector2 pointer = new(float.NaN, float.NaN);
    private bool touching;

    /// <summary>Framebuffer pixels per window unit (2 on a high-density screen); set by the backend.</summary>
    public Vector2 PixelScale { get; set; } = Vector2.One;

    /// <inheritdoc />
    public void Poll()
    {
        RL.PollInputEvents();
        Collect();
    }

    /// <summary>Reads what the latest poll left: the key and character queues, wheel, pointer,
    /// and any key or button whose level changed.</summary>
    public void Collect()
    {
        bool mouseLeft = RL.IsMouseButtonDown(MouseButton.Left);
        // Desktop builds also report the held left button as touch point 0; a real touch is a
        // touch point without the mouse button.
        bool touch = RL.GetTouchPointCount() > 0 && !mouseLeft;
        Vector2 position = (touch ? RL.GetTouchPosition(0) : RL.GetMousePosition()) * PixelScale;
        if (position != pointer)
        {
            pointer = position;
            samples.Add(new Sample(SampleKind.Move, 0, false, position));
        }

        // Presses arrive through the queue even when the key is already up again.
        for (KeyboardKey k = (KeyboardKey)RL.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)RL.GetKeyPressed())
        {
            if (!KeysOf.TryGetValue(k, out List<Key>? keys))
            {
                continue;
            }
            foreach (Key key in keys)
            {
                if (keyDown[(int)key])
                {
                    // Released and pressed again within one poll.
                    samples.Add(new Sample(SampleKind.Key, (int)key, false, default));
                }
                keyDown[(int)key] = true;
                samples.Add(new Sample(SampleKind.Key, (int)key, true, default));
            }
        }
        for (int k = 1; k < keyDown.Length; k++)
        {
            if (keyDown[k] && !IsDown((Key)k))
            {
                keyDown[k] = false;
                samples.Add(new Sample(SampleKind.Key, k, false, default));
            }
        }
        foreach ((KeyboardKey source, Key target) in RaylibKeyMap.Pairs)
        {
            // A key held while the window gained focus never entered the queue.
            if (!keyDown[(int)target] && RL.IsKeyDown(source))
            {
                keyDown[(int)target] = true;
                samples.Add(new Sample(SampleKind.Key, (int)target, true, default));
            }
        }

        if (touch != touching)
        {
            touching = touch;
            samples.Add(new Sample(SampleKind.Touch, 0, touch, default));
            SetButton(0, touch);
        }
        if (!touch)
        {
            for (int b = 0; b < Buttons.Length; b++)
            {
                SetButton(b, RL.IsMouseButtonDown(Buttons[b]));
            }
        }

        Vector2 wheel = RL.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            samples.Add(new Sample(SampleKind.Scroll, 0, false, wheel));
        }
        for (int cp = RL.GetCharPressed(); cp > 0; cp = RL.GetCharPressed())
        {
            if (cp <= 0x10FFFF && (cp < 0xD800 || cp > 0xDFFF))
            {
                foreach (char c in char.ConvertFromUtf32(cp))
                {
                    samples.Add(new Sample(SampleKind.Text, c, false, default));
                }
            }
        }
    }

    /// <inheritdoc />
    public void Feed(InputSystem input)
    {
        foreach (Sample s in samples)
        {
            switch (s.Kind)
            {
                case SampleKind.Move:
                    input.QueuePointerPosition(s.Vector);
                    break;
                case SampleKind.Key:
                    input.QueueKey((Key)s.Code, s.Down);
                    break;
                case SampleKind.Button:
                    input.QueuePointerButton(s.Code, s.Down);
                    break;
                case SampleKind.Touch:
                    input.QueueTouch(s.Down);
                    break;
                case SampleKind.Scroll:
                    input.QueueScroll(s.Vector);
                    break;
                case SampleKind.Text:
                    input.QueueText((char)s.Code);
                    break;
            }
        }
        samples.Clear();
    }

    private void SetButton(int button, bool down)
    {
        if (buttonDown[button] != down)
        {
            buttonDown[button] = down;
            samples.Add(new Sample(SampleKind.Button, button, down, default));
        }
    }

    private static bool IsDown(Key key)
    {
        foreach ((KeyboardKey source, Key target) in RaylibKeyMap.Pairs)
        {
            if (target == key && RL.IsKeyDown(source))
            {
                return true;
            }
        }
        return false;
    }

    private static Dictionary<KeyboardKey, List<Key>> BuildKeysOf()
    {
        var map = new Dictionary<KeyboardKey, List<Key>>();
        foreach ((KeyboardKey source, Key target) in RaylibKeyMap.Pairs)
        {
            if (!map.TryGetValue(source, out List<Key>? keys))
            {
                map[source] = keys = new List<Key>();
            }
            keys.Add(target);
        }
        return map;
    }

    private enum SampleKind : byte
    {
        Move,
        Key,
        Button,
        Touch,
        Scroll,
        Text,
    }

    private readonly record struct Sample(SampleKind Kind, int Code, bool Down, Vector2 Vector);
}
