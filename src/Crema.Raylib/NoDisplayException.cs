namespace Crema.Raylib;

/// <summary>
/// No window can be opened: the machine has no display, or the display refused the window.
/// The message is one line meant for the player; callers print it without a stack trace.
/// </summary>
public sealed class NoDisplayException : Exception
{
    /// <summary>Creates the exception with a one-line reason.</summary>
    public NoDisplayException(string message) : base(message)
    {
    }
}
