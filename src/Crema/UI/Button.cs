using System.Collections;
using Crema.EventSystems;

namespace Crema.UI;

/// <summary>A selectable that runs <see cref="OnClick"/> when clicked with the left button or
/// submitted while selected.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    private Routine? submitFlash;

    /// <summary>Listeners called on each click.</summary>
    public UIEvent OnClick { get; } = new("Button.OnClick");

    /// <inheritdoc />
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            Press();
        }
    }

    /// <inheritdoc />
    public void OnSubmit(BaseEventData eventData)
    {
        Press();
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        // Submitting shows the pressed tint for one fade, as a press would.
        DoStateTransition(SelectionState.Pressed, false);
        StopRoutine(submitFlash);
        submitFlash = StartRoutine(FinishSubmit());
    }

    private void Press()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            OnClick.Invoke();
        }
    }

    private IEnumerator FinishSubmit()
    {
        yield return new WaitForSecondsRealtime(Colors.FadeDuration);
        DoStateTransition(CurrentSelectionState, false);
    }
}
