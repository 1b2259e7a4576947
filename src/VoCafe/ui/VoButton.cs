using Crema.EventSystems;
using Crema.UI;

namespace Vo;

/// <summary>A button that, after its own click listeners, tells the scripts its click sound.</summary>
public class VoButton : Button
{
    /// <summary>Set by the scripts: called with the sound id of every clicked button.</summary>
    public static Action<int>? VoButtonPointerClickEvent;

    public int soundID = 102;

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        ScriptCalls.Invoke(VoButtonPointerClickEvent, soundID, "VoButton click sound");
    }
}
