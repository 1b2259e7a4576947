/*
 * Gives ScriptProbe an enum to pass to and from scripts, numbered from 1 so that zero names no
 * member.
 */
namespace VoCafe.Tests.Script;

public enum ScriptMood
{
    Calm = 1,
    Busy = 2,
}
