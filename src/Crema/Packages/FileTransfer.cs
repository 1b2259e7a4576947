using System.Text.Json;

namespace Crema.Packages;

/// <summary>
/// One file to fetch into the cache: where from, what it must be, and the temporary file and
/// validator record that let an interrupted download resume.
/// </summary>
internal sealed class FileTransfer
{
    public required string FileName { get; init; }
    public required IReadOnlyList<Uri> Sources { get; init; }
    public required long ExpectedSize { get; init; }
    public required string ExpectedSha256 { get; init; }
    public required string TempPath { get; init; }
    public required string FinalPath { get; init; }
    public required TimeSpan IdleTimeout { get; init; }

    /// <summary>Called from the worker thread with the change of bytes held (negative when a partial file is dropped).</summary>
    public Action<long>? BytesChanged { get; set; }

    public string ValidatorPath => TempPath + ".json";

    /// <summary>What the server said about the copy the partial file came from.</summary>
    internal sealed record Validator(string? ETag, string? LastModified, string Sha256, string Source);

    public Validator? ReadValidator()
    {
        try
        {
            return File.Exists(ValidatorPath) ? JsonSerializer.Deserialize<Validator>(File.ReadAllBytes(ValidatorPath)) : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void WriteValidator(Validator v) => File.WriteAllBytes(ValidatorPath, JsonSerializer.SerializeToUtf8Bytes(v));

    /// <summary>Deletes the partial file and its validator; returns the bytes that were held.</summary>
    public long DropPartial()
    {
        long had = 0;
        try
        {
            if (File.Exists(TempPath))
            {
                had = new FileInfo(TempPath).Length;
                File.Delete(TempPath);
            }
            if (File.Exists(ValidatorPath))
            {
                File.Delete(ValidatorPath);
            }
        }
        catch (IOException)
        {
            // Left for the next clean-up; the next try truncates it anyway.
        }
        return had;
    }
}
