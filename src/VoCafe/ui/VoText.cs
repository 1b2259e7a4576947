using Crema.UI;

namespace Vo;

/// <summary>A text that fills itself from the language table when it is created.</summary>
public class VoText : Text
{
    /// <summary>Set by the scripts: the display string of a language id.</summary>
    public static Func<string, string>? VoTextLanguageEvent;

    public string? languageID;

    /// <summary>Sets the outline colour of <paramref name="text"/> (0–255 per channel).</summary>
    public static void SetTextOutlineColor(Text? text, float r, float g, float b)
    {
        if (text is not null && text.Node.GetComponent<Outline>() is { } outline)
        {
            outline.EffectColor = new Crema.Color(r / 255f, g / 255f, b / 255f, outline.EffectColor.A);
        }
    }

    protected override void Awake()
    {
        Func<string, string>? language = VoTextLanguageEvent;
        if (!string.IsNullOrEmpty(languageID) && language is not null)
        {
            try
            {
                Content = language(languageID);
            }
            catch (Exception e)
            {
                ScriptCalls.Fail(e, "VoText language " + languageID);
            }
        }
        base.Awake();
    }
}
