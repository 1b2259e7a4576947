namespace Core;

/// <summary>The log level one world's settings object chose (a world service behind
/// <see cref="Log.logLevelType"/>). Read from worker threads too.</summary>
internal sealed class LogLevelState
{
    private volatile int level = (int)Log.LogLevelType.Info;

    public Log.LogLevelType Level
    {
        get => (Log.LogLevelType)level;
        set => level = (int)value;
    }
}
