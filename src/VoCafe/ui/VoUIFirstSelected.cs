using Crema;
using Crema.UI;

namespace Vo;

/// <summary>Placed on a window: before its first frame, with keyboard navigation on, selects the
/// window's first control.</summary>
public sealed class VoUIFirstSelected : Behaviour
{
    public Selectable? firstSelected;
    public string? path;

    protected override void Start()
    {
        if (!Main.Instance.UINavigation)
        {
            return;
        }
        VoUINavigation nav = VoUINavigation.Instance;
        if (!IsNull(firstSelected))
        {
            nav.SetSelect(firstSelected, true);
        }
    }
}
