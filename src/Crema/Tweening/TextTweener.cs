using System.Text;

namespace Crema.Tweening;

/// <summary>
/// Types a text towards its end value: at progress p the first p of the end text's visible
/// characters are shown, followed by what is left of the start text past them. Rich-text tags
/// (<c>&lt;b&gt;</c>, <c>&lt;color=#f00&gt;</c>…) count as no characters and are never cut: the
/// tags of the part not yet typed are kept so every opened tag is closed. The text is rebuilt only
/// when the number of typed characters changes.
/// </summary>
public sealed class TextTweener : Tweener<string>
{
    private readonly StringBuilder builder = new();
    private int visibleLength;
    private int shown = -1;
    private bool richText = true;

    /// <summary>A typing tween of the text behind <paramref name="getter"/> and <paramref name="setter"/>.</summary>
    public TextTweener(Func<string> getter, Action<string> setter, string endValue, float duration)
        : base(() => getter() ?? string.Empty, setter, endValue ?? string.Empty, duration)
    {
        Ease = Ease.Linear;
    }

    /// <summary>False to treat angle brackets as plain characters; returns this tween.</summary>
    public TextTweener SetRichText(bool enabled)
    {
        richText = enabled;
        return this;
    }

    /// <summary>The text shown after <paramref name="typed"/> visible characters of <paramref name="end"/>.</summary>
    public static string Typed(string start, string end, int typed, bool richText = true)
    {
        var sb = new StringBuilder();
        Build(sb, start ?? string.Empty, end ?? string.Empty, typed, richText);
        return sb.ToString();
    }

    /// <summary>Visible characters of <paramref name="text"/> (tags not counted).</summary>
    public static int VisibleLength(string text, bool richText = true)
    {
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int tagEnd = richText ? TagEnd(text, i) : -1;
            if (tagEnd >= 0)
            {
                i = tagEnd;
            }
            else
            {
                n++;
            }
        }
        return n;
    }

    /// <inheritdoc />
    protected override string Add(string start, string offset) => start + offset;

    /// <inheritdoc />
    protected override void Prepare(string start, string endValue)
    {
        visibleLength = VisibleLength(endValue, richText);
        shown = -1;
    }

    /// <inheritdoc />
    protected override void Apply(float eased, int loop)
    {
        int typed = (int)MathF.Round(Math.Clamp(eased, 0f, 1f) * visibleLength);
        if (typed == shown)
        {
            return;
        }
        shown = typed;
        builder.Clear();
        Build(builder, StartValue, EndValue, typed, richText);
        Setter(builder.ToString());
    }

    private static void Build(StringBuilder sb, string start, string end, int typed, bool richText)
    {
        int count = 0;
        for (int i = 0; i < end.Length; i++)
        {
            int tagEnd = richText ? TagEnd(end, i) : -1;
            if (tagEnd >= 0)
            {
                sb.Append(end, i, tagEnd - i + 1);
                i = tagEnd;
            }
            else if (count < typed)
            {
                sb.Append(end[i]);
                count++;
            }
        }
        if (richText && start.Contains('<'))
        {
            return;
        }
        if (start.Length > typed)
        {
            sb.Append(start, typed, start.Length - typed);
        }
    }

    // Index of the '>' closing a tag that opens at i, or -1.
    private static int TagEnd(string s, int i)
    {
        if (s[i] != '<')
        {
            return -1;
        }
        int close = s.IndexOf('>', i + 1);
        if (close < 0 || close == i + 1)
        {
            return -1;
        }
        for (int k = i + 1; k < close; k++)
        {
            if (s[k] == '<')
            {
                return -1;
            }
        }
        return close;
    }
}
