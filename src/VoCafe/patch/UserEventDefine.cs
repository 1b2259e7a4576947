/*
 * Every nested class is a message without data, whose static method sends a new instance through
 * the event bus, so the type alone tells the receiver what was asked. PatchWindow keeps these
 * methods as delegates and runs one when a message box is confirmed.
 */
using Crema.Messaging;

namespace Vo;

/// <summary>The player's answers from the patch window to the hot update.</summary>
public static class UserEventDefine
{
    public sealed class UserTryInitialize : IEventMessage
    {
        public static void SendEventMessage() => EventBus.SendMessage(new UserTryInitialize());
    }

    public sealed class UserBeginDownloadWebFiles : IEventMessage
    {
        public static void SendEventMessage() => EventBus.SendMessage(new UserBeginDownloadWebFiles());
    }

    public sealed class UserTryUpdatePackageVersion : IEventMessage
    {
        public static void SendEventMessage() => EventBus.SendMessage(new UserTryUpdatePackageVersion());
    }

    public sealed class UserTryUpdatePatchManifest : IEventMessage
    {
        public static void SendEventMessage() => EventBus.SendMessage(new UserTryUpdatePatchManifest());
    }

    public sealed class UserTryDownloadWebFiles : IEventMessage
    {
        public static void SendEventMessage() => EventBus.SendMessage(new UserTryDownloadWebFiles());
    }
}
