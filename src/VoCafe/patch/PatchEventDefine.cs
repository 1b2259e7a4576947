/*
 * Carries news from the update states to the listeners on EventBus, so the states can report
 * without calling the window. Each nested class is one message type, whose static SendEventMessage
 * fills a new instance and hands it to EventBus. Answers travel the other way as UserEventDefine
 * messages, which PatchManager accepts only while the asking state is current or a state sharing
 * its box has failed.
 */
using Crema.Messaging;

namespace Vo;

/// <summary>Messages from the hot update to its window.</summary>
public static class PatchEventDefine
{
    /// <summary>The package could not be initialised.</summary>
    public sealed class InitializeFailed : IEventMessage
    {
        /// <summary>
        /// Sent when FsmPatchPrepare finds the package not initialised, and when the work of
        /// FsmPatchPrepare or FsmInitialize throws.
        /// </summary>
        public static void SendEventMessage() => EventBus.SendMessage(new InitializeFailed());
    }

    /// <summary>A step of the update began.</summary>
    public sealed class PatchStatesChange : IEventMessage
    {
        public string Tips = string.Empty;

        public static void SendEventMessage(string tips) => EventBus.SendMessage(new PatchStatesChange { Tips = tips });
    }

    /// <summary>Files to download were found.</summary>
    public sealed class FoundUpdateFiles : IEventMessage
    {
        /// <summary>
        /// FsmCreateDownloader never sends 0 here: with nothing missing it skips this message and
        /// goes to FsmDownloadOver.
        /// </summary>
        public int TotalCount;
        public long TotalSizeBytes;

        public static void SendEventMessage(int totalCount, long totalSizeBytes) =>
            EventBus.SendMessage(new FoundUpdateFiles { TotalCount = totalCount, TotalSizeBytes = totalSizeBytes });
    }

    /// <summary>Download progress, in files and bytes.</summary>
    public sealed class DownloadProgressUpdate : IEventMessage
    {
        public int TotalDownloadCount;
        public int CurrentDownloadCount;
        public long TotalDownloadSizeBytes;
        public long CurrentDownloadSizeBytes;

        /// <summary>
        /// FsmDownloadFiles assigns this method to OnDownloadProgress, so its signature must fit
        /// that delegate. Totals come before current values; swapping two parameters of the same
        /// type would still compile and show wrong progress.
        /// </summary>
        public static void SendEventMessage(int totalDownloadCount, int currentDownloadCount, long totalDownloadSizeBytes, long currentDownloadSizeBytes) =>
            EventBus.SendMessage(new DownloadProgressUpdate
            {
                TotalDownloadCount = totalDownloadCount,
                CurrentDownloadCount = currentDownloadCount,
                TotalDownloadSizeBytes = totalDownloadSizeBytes,
                CurrentDownloadSizeBytes = currentDownloadSizeBytes,
            });
    }

    /// <summary>The version request failed.</summary>
    public sealed class PackageVersionUpdateFailed : IEventMessage
    {
        public static void SendEventMessage() => EventBus.SendMessage(new PackageVersionUpdateFailed());
    }

    /// <summary>The manifest update failed.</summary>
    public sealed class PatchManifestUpdateFailed : IEventMessage
    {
        public static void SendEventMessage() => EventBus.SendMessage(new PatchManifestUpdateFailed());
    }

    /// <summary>A file could not be downloaded after its retries.</summary>
    public sealed class WebFileDownloadFailed : IEventMessage
    {
        /// <summary>
        /// Empty when a state's AnnounceFailure sends the message, because an exception there is
        /// not tied to a file; Error then holds the exception's text.
        /// </summary>
        public string FileName = string.Empty;
        public string Error = string.Empty;

        /// <summary>
        /// Also assigned to OnDownloadError, so one download try can send it several times, once
        /// for each file that fails.
        /// </summary>
        public static void SendEventMessage(string fileName, string error) =>
            EventBus.SendMessage(new WebFileDownloadFailed { FileName = fileName, Error = error });
    }

    /// <summary>The installed content's version.</summary>
    public sealed class ShowCurVersion : IEventMessage
    {
        public string Version = string.Empty;

        public static void SendEventMessage(string version) => EventBus.SendMessage(new ShowCurVersion { Version = version });
    }

    /// <summary>The server's content version.</summary>
    public sealed class ShowServerVersion : IEventMessage
    {
        /// <summary>
        /// Sent before the versions are compared, so the window can show a server version that is
        /// older than the installed one and is not fetched.
        /// </summary>
        public string Version = string.Empty;

        public static void SendEventMessage(string version) => EventBus.SendMessage(new ShowServerVersion { Version = version });
    }
}
