using System.Security.Cryptography;
using System.Text.Json;

namespace Crema.Packages;

/// <summary>
/// The envelope a manifest travels in: <c>{"format", "algorithm", "keyId", "signature", "manifest"}</c>
/// with the manifest's exact JSON bytes in base64 and an ECDSA P-256 / SHA-256 signature over
/// those bytes. Signing the bytes, not a re-serialised object, keeps verification exact.
/// </summary>
public static class SignedManifest
{
    /// <summary>The envelope format tag.</summary>
    public const string FormatTag = "vocafe-signed-manifest-1";

    /// <summary>The only signature algorithm accepted.</summary>
    public const string Algorithm = "ECDSA-P256-SHA256";

    /// <summary>Longest envelope accepted (manifests of tens of thousands of assets fit).</summary>
    public const int MaxEnvelopeBytes = 64 * 1024 * 1024;

    /// <summary>Signs <paramref name="manifest"/> with <paramref name="privateKey"/> and returns the envelope bytes.</summary>
    public static byte[] Sign(PackageManifest manifest, ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        ArgumentNullException.ThrowIfNull(privateKey);
        manifest.Validate();
        byte[] body = manifest.ToJson();
        byte[] signature = privateKey.SignData(body, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        var envelope = new Dictionary<string, string>
        {
            ["format"] = FormatTag,
            ["algorithm"] = Algorithm,
            ["keyId"] = PackageTrust.KeyIdOf(privateKey.ExportSubjectPublicKeyInfo()),
            ["signature"] = Convert.ToBase64String(signature),
            ["manifest"] = Convert.ToBase64String(body),
        };
        return JsonSerializer.SerializeToUtf8Bytes(envelope, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Verifies the envelope against <paramref name="trust"/> and returns the checked manifest.</summary>
    /// <exception cref="InvalidDataException">The envelope is malformed, the key is not trusted, the
    /// signature does not verify or the manifest inside is refused.</exception>
    public static PackageManifest Open(ReadOnlySpan<byte> envelope, PackageTrust trust, string source)
    {
        ArgumentNullException.ThrowIfNull(trust);
        if (envelope.Length > MaxEnvelopeBytes)
        {
            throw new InvalidDataException($"{source}: the manifest is larger than {MaxEnvelopeBytes} bytes");
        }
        string? format, algorithm, keyId, signature, body;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(envelope.ToArray());
            JsonElement root = doc.RootElement;
            format = Text(root, "format");
            algorithm = Text(root, "algorithm");
            keyId = Text(root, "keyId");
            signature = Text(root, "signature");
            body = Text(root, "manifest");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new InvalidDataException($"{source}: not a signed manifest ({e.Message})", e);
        }
        if (format != FormatTag || algorithm != Algorithm || keyId is null || signature is null || body is null)
        {
            throw new InvalidDataException($"{source}: not a signed manifest of format {FormatTag} with algorithm {Algorithm}");
        }
        byte[] bodyBytes, signatureBytes;
        try
        {
            bodyBytes = Convert.FromBase64String(body);
            signatureBytes = Convert.FromBase64String(signature);
        }
        catch (FormatException e)
        {
            throw new InvalidDataException($"{source}: the signed manifest has a damaged base64 field", e);
        }
        if (trust.IsEmpty)
        {
            throw new InvalidDataException($"{source}: manifest refused: this client trusts no package signing key (set the trusted package key)");
        }
        if (!trust.KeyIds.Contains(keyId))
        {
            throw new InvalidDataException(
                $"{source}: manifest refused: it is signed with key {PackageNames.Printable(keyId)}, which this client does not trust");
        }
        if (!trust.Verify(keyId, bodyBytes, signatureBytes))
        {
            throw new InvalidDataException($"{source}: manifest refused: its signature does not verify (the file was altered or damaged)");
        }
        return PackageManifest.Parse(bodyBytes, source);
    }

    private static string? Text(JsonElement root, string name) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out JsonElement e) && e.ValueKind == JsonValueKind.String
            ? e.GetString()
            : null;
}
