/*
 * Drives an input field through injected characters and key presses, and checks its text, caret,
 * events and clipboard use. The constructor builds one field with its text child and records its
 * events, in order, in a shared log. Type and Keys inject input and step the scene, so the field
 * has handled it when they return. Tests call Focus before they type, since the edits go to the
 * selected field.
 */
using System.Numerics;
using Crema.Input;
using Crema.Platform;
using Crema.Text;
using Crema.UI;

namespace Crema.Tests.UI;

public sealed class InputFieldTests : IDisposable
{
    private readonly UiScene ui = new();
    private readonly InputField field;
    private readonly List<string> log = new();

    public InputFieldTests()
    {
        // The box spans x 100 to 400 on the screen; the arrow key test relies on this when it puts
        // a button to its right.
        Image box = ui.AddImage("Name", 100, 100, 300, 40);
        var label = new Node("Text", box.Transform);
        label.AddComponent<RectTransform>().Stretch();
        Crema.UI.Text text = label.AddComponent<Crema.UI.Text>();
        text.Font = new Font([1, 2, 3], "Test");
        text.FontSize = 20;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        field = box.Node.AddComponent<InputField>();
        // The three listeners write to one list so that tests can check the order between
        // different events, not only that each was raised.
        field.OnValueChanged.AddListener(t => log.Add("changed:" + t));
        field.OnEndEdit.AddListener(t => log.Add("end:" + t));
        field.OnSubmit.AddListener(t => log.Add("submit:" + t));
        ui.Step();
    }

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Sends all the characters within one frame, one UTF-16 unit at a time, so an emoji arrives as
    /// two separate halves.
    /// </summary>
    private void Type(string chars)
    {
        ui.Input.Inject(s =>
        {
            foreach (char c in chars)
            {
                s.AddText(c);
            }
        });
        ui.Step();
    }

    // Presses the keys together in one frame and lets go in the next ("Ctrl+V", "Shift+Left", "Backspace").
    private void Keys(string chord)
    {
        // Names other than Ctrl and Shift must match a Key member exactly, including case;
        // Enum.Parse throws on anything else.
        Key[] keys = chord.Split('+').Select(k => k switch
        {
            "Ctrl" => Key.LeftControl,
            "Shift" => Key.LeftShift,
            _ => Enum.Parse<Key>(k),
        }).ToArray();
        ui.Input.Inject(s =>
        {
            foreach (Key k in keys)
            {
                s.SetKey(k, true);
            }
        });
        ui.Step();
        // Without the release, the keys would stay down and a second identical chord, such as
        // pasting twice, would not be a new press.
        ui.Input.Inject(s =>
        {
            foreach (Key k in keys)
            {
                s.SetKey(k, false);
            }
        });
        ui.Step();
    }

    private void Focus()
    {
        ui.Events.SetSelected(field.Node);
        Assert.True(field.IsFocused);
    }

    /// <summary>
    /// Each row gives a reason, the steps, the final text and the final caret index. A step
    /// starting with "t:" is typed and one starting with "k:" is pressed as a chord. In the "flat
    /// white" row two Shift+Left presses select "te"; X replaces both, leaving nine characters with
    /// the caret at 9.
    /// </summary>
    public static TheoryData<string, string[], string, int> Edits => new()
    {
        { "typing", ["t:咖啡拿铁"], "咖啡拿铁", 4 },
        { "backspace removes before the caret", ["t:latte", "k:Backspace"], "latt", 4 },
        { "left then typing inserts", ["t:抹茶", "k:Left", "t:绿"], "抹绿茶", 2 },
        { "home and delete", ["t:mocha", "k:Home", "k:Delete"], "ocha", 0 },
        { "shift selects, typing replaces", ["t:flat white", "k:Shift+Left", "k:Shift+Left", "t:X"], "flat whiX", 9 },
        { "select all and cut", ["t:卡布奇诺", "k:Ctrl+A", "k:Ctrl+X"], "", 0 },
        { "copy then paste at the end", ["t:豆", "k:Ctrl+A", "k:Ctrl+C", "k:End", "k:Ctrl+V", "k:Ctrl+V"], "豆豆豆", 3 },
        { "an arrow without shift collapses the selection", ["t:abc", "k:Ctrl+A", "k:Left", "t:_"], "_abc", 1 },
        { "a surrogate pair goes as one", ["t:a😀", "k:Backspace"], "a", 1 },
        { "control characters are not typed", ["t:a\tb\u0001"], "ab", 2 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Editing(string because, string[] steps, string expected, int caret)
    {
        Focus();
        foreach (string step in steps)
        {
            if (step.StartsWith("t:", StringComparison.Ordinal))
            {
                Type(step[2..]);
            }
            else
            {
                Keys(step[2..]);
            }
        }
        Assert.True(expected == field.Text, $"{because}: '{field.Text}'");
        Assert.Equal(caret, field.CaretPosition);
    }

    [Fact]
    public void Enter_submits_and_ends_escape_restores_the_text_it_had()
    {
        field.Text = "milk";
        // Drops anything logged while the starting text was set, so the list below holds only what
        // the edit caused.
        log.Clear();
        Focus();
        Type("!");
        Keys("Enter");
        Assert.Equal(["changed:milk!", "submit:milk!", "end:milk!"], log);
        Assert.False(field.IsFocused);

        log.Clear();
        // Clears the selection first, so that Focus selects the field anew and a second edit
        // begins.
        ui.Events.SetSelected(null);
        Focus();
        Type("??");
        Keys("Escape");
        Assert.Equal("milk!", field.Text);
        // Both characters arrive in one frame yet raise a change each. Escape goes back to
        // "milk!", the text at the latest focus and not the first "milk"; the restore counts as a
        // change, and no submit is raised.
        Assert.Equal(["changed:milk!?", "changed:milk!??", "changed:milk!", "end:milk!"], log);
    }

    [Fact]
    public void Leaving_the_field_ends_the_edit_with_the_text_as_it_is()
    {
        Focus();
        Type("糖");
        ui.Events.SetSelected(null);
        Assert.False(field.IsFocused);
        Assert.Equal("end:糖", log[^1]);
    }

    [Fact]
    public void The_limit_cuts_typing_and_pasting()
    {
        field.CharacterLimit = 5;
        // After "ab" there is room for three more characters, so the cut falls right before the
        // line break. Assigning Text directly is cut to the limit as well.
        ui.World().RequireService<IClipboard>().SetText("一二三\n四五六");
        Focus();
        Type("ab");
        Keys("Ctrl+V");
        Assert.Equal("ab一二三", field.Text);
        Type("x");
        Assert.Equal("ab一二三", field.Text);
        field.Text = "0123456789";
        Assert.Equal("01234", field.Text);
    }

    [Fact]
    public void A_password_shows_asterisks_and_cannot_be_copied()
    {
        var clipboard = ui.World().RequireService<IClipboard>();
        clipboard.SetText("before");
        field.ContentType = InputContentType.Password;
        Focus();
        Type("secret");
        Keys("Ctrl+A");
        Keys("Ctrl+C");
        // Only the displayed content is masked; Text keeps the real value, and the clipboard still
        // holds what was there before Ctrl+C.
        Assert.Equal("******", field.TextComponent!.Content);
        Assert.Equal("secret", field.Text);
        Assert.Equal("before", clipboard.GetText());
    }

    [Fact]
    public void The_caret_sits_after_the_last_character_and_a_click_places_it()
    {
        Focus();
        Type("abcd");
        ui.Step();
        Node caret = field.TextComponent!.Transform.Find("Caret")!.Node;
        Crema.UI.Text t = field.TextComponent;
        float right = t.Generator.Glyphs[^1].Max.X;
        var rt = (RectTransform)caret.Transform;
        // The caret's anchored position counts from the centre of the text rect, while glyphs use
        // the text's local space, so the centre is added before comparing.
        Assert.Equal(right, rt.AnchoredPosition.X + t.RectTransform.Rect.Center.X, 2);

        // A click left of the second glyph's middle puts the caret before it.
        Vector2 local = new((t.Generator.Glyphs[1].Min.X + t.Generator.Glyphs[1].Max.X) / 2 - 1, 0);
        Vector3 world = t.Transform.TransformPoint(new Vector3(local, 0));
        ui.Input.Click(RectTransformUtility.WorldToScreenPoint(ui.Host.World, world));
        ui.Settle();
        Assert.Equal(1, field.CaretPosition);
    }

    /// <summary>
    /// The button lies in the same row to the right, where Right could otherwise move the
    /// selection. The caret is already at 2, the end of "ab", so Right leaves it there and Left
    /// brings it to 1.
    /// </summary>
    [Fact]
    public void While_editing_the_arrows_stay_in_the_field()
    {
        Button next = ui.AddButton("Next", 500, 100, 100, 40);
        Focus();
        Type("ab");
        Keys("Right");
        Keys("Left");
        Assert.Same(field.Node, ui.Events.CurrentSelected);
        Assert.Equal(1, field.CaretPosition);
        _ = next;
    }
}

internal static class UiSceneWorld
{
    public static World World(this UiScene ui) => ui.Host.World;
}
