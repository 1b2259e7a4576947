using System.Security.Cryptography;

namespace Crema.Packages;

/// <summary>
/// The public keys a client accepts manifest signatures from (ECDSA P-256, SHA-256). A release
/// build trusts the key in its settings; a development build also trusts the development key of
/// the packaging tool (<see cref="DevelopmentSigningKey"/>).
/// </summary>
public sealed class PackageTrust
{
    private readonly Dictionary<string, byte[]> keys = new(StringComparer.Ordinal);

    /// <summary>Key ids (see <see cref="KeyIdOf"/>) of the trusted keys.</summary>
    public IReadOnlyCollection<string> KeyIds => keys.Keys;

    /// <summary>True when no key is trusted: every signed manifest is refused.</summary>
    public bool IsEmpty => keys.Count == 0;

    /// <summary>Trusts a public key given as PEM ("-----BEGIN PUBLIC KEY-----") or as base64 of its
    /// SubjectPublicKeyInfo; returns its key id.</summary>
    /// <exception cref="ArgumentException">The text is no P-256 public key.</exception>
    public string AddPublicKey(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        byte[] spki;
        try
        {
            using ECDsa key = ECDsa.Create();
            if (text.Contains("-----BEGIN", StringComparison.Ordinal))
            {
                key.ImportFromPem(text);
            }
            else
            {
                key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text.Trim()), out _);
            }
            if (key.KeySize != 256)
            {
                throw new ArgumentException($"the trusted package key must be an ECDSA P-256 key, not {key.KeySize} bits");
            }
            spki = key.ExportSubjectPublicKeyInfo();
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            throw new ArgumentException($"not a usable public key for package signatures ({e.Message})", nameof(text), e);
        }
        string id = KeyIdOf(spki);
        keys[id] = spki;
        return id;
    }

    /// <summary>Key id of a public key: the first 16 hex digits of the SHA-256 of its SubjectPublicKeyInfo.</summary>
    public static string KeyIdOf(byte[] subjectPublicKeyInfo) =>
        Convert.ToHexStringLower(SHA256.HashData(subjectPublicKeyInfo))[..16];

    /// <summary>True when the key <paramref name="keyId"/> is trusted and signed <paramref name="data"/>.</summary>
    internal bool Verify(string keyId, ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature)
    {
        if (!keys.TryGetValue(keyId, out byte[]? spki))
        {
            return false;
        }
        using ECDsa key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(spki, out _);
        return key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }
}
