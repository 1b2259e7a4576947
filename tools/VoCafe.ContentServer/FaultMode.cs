namespace VoCafe.ContentServer;

/// <summary>How the server misbehaves for a file, so clients' error handling can be tested.</summary>
public enum FaultMode
{
    /// <summary>Drop the connection without an answer.</summary>
    Refuse,

    /// <summary>Answer 500 Internal Server Error.</summary>
    ServerError,

    /// <summary>Send the headers and a first piece of the body, then nothing until the client gives up.</summary>
    Stall,

    /// <summary>Announce the full length, send the headers and half of the body (none of a one-byte
    /// file), then close the connection once those bytes are out.</summary>
    Truncate,

    /// <summary>Send the whole body with one byte changed.</summary>
    Corrupt,
}
