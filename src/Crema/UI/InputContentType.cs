namespace Crema.UI;

/// <summary>What an input field shows of its text.</summary>
public enum InputContentType
{
    /// <summary>The text as typed.</summary>
    Standard = 0,

    /// <summary>One asterisk per character; copying is refused.</summary>
    Password = 1,
}
