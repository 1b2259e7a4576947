using Crema;
using Crema.Input;

namespace Vo;

/// <summary>Tells the scripts when the screen is first touched (true) and last released (false);
/// the mouse does not count.</summary>
public sealed class InputEventInformCallBack : Behaviour
{
    public static Action<bool>? inputEventHandler;
    public bool state;

    protected override void Update()
    {
        if (Node.World.GetService<InputSystem>() is not { } input)
        {
            return;
        }
        bool touching = input.IsTouch && input.GetPointerButton(0);
        if (touching && !state)
        {
            state = true;
            ScriptCalls.Invoke(inputEventHandler, true, "InputEventInformCallBack");
        }
        else if (!touching && state)
        {
            state = false;
            ScriptCalls.Invoke(inputEventHandler, false, "InputEventInformCallBack");
        }
    }
}
