namespace Crema.Packages;

/// <summary>Why one try of a file download failed, and so whether the next try may resume.</summary>
internal enum TransferFailureKind
{
    /// <summary>Network trouble; the verified prefix is kept and the next try resumes.</summary>
    Interrupted,

    /// <summary>The bytes are wrong (size or hash); the partial file is deleted and the next try starts over.</summary>
    Damaged,

    /// <summary>The disk is full; the partial file is deleted and trying again is pointless.</summary>
    DiskFull,
}

/// <summary>A failed try of a file download.</summary>
internal sealed class TransferFailure : Exception
{
    public TransferFailure(TransferFailureKind kind, string message, Exception? inner = null)
        : base(message, inner)
    {
        Kind = kind;
    }

    public TransferFailureKind Kind { get; }

    /// <summary>True for the out-of-space errors of Linux, macOS and Windows.</summary>
    public static bool IsDiskFull(IOException e)
    {
        int code = e.HResult & 0xFFFF;
        return code is 28 /* ENOSPC */ or 112 /* ERROR_DISK_FULL */ or 39 /* ERROR_HANDLE_DISK_FULL */ ||
            e.Message.Contains("No space left on device", StringComparison.OrdinalIgnoreCase);
    }
}
