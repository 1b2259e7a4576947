using System.Security.Cryptography;
using System.Text;

namespace Vo;

/// <summary>AES, MD5, Base64 and file comparison for the scripts. Keys and vectors always come
/// from the caller. Main thread only: the MD5 hasher is shared.</summary>
public static class CryptographHelper
{
    private static MD5? md5;

    /// <summary>The shared MD5 hasher, made on first use.</summary>
    public static MD5 Md5Instance => md5 ??= MD5.Create();

    /// <summary>AES-CBC with PKCS#7 padding; a 16, 24 or 32-byte key and a 16-byte vector.</summary>
    public static byte[] Encrypt(byte[] PlainBytes, byte[] Key, byte[] IV)
    {
        using Aes aes = CreateAes(Key, IV);
        using var output = new MemoryStream();
        using (var crypto = new CryptoStream(output, aes.CreateEncryptor(), CryptoStreamMode.Write))
        {
            crypto.Write(PlainBytes, 0, PlainBytes.Length);
            crypto.FlushFinalBlock();
        }
        return output.ToArray();
    }

    /// <summary>The inverse of <see cref="Encrypt"/>; a wrong key, vector or padding throws.</summary>
    public static byte[] Decrypt(byte[] encryptedBytes, byte[] Key, byte[] IV)
    {
        using Aes aes = CreateAes(Key, IV);
        using var input = new MemoryStream(encryptedBytes, writable: false);
        using var crypto = new CryptoStream(input, aes.CreateDecryptor(), CryptoStreamMode.Read);
        using var plain = new MemoryStream();
        byte[] chunk = new byte[1024];
        int n;
        while ((n = crypto.Read(chunk, 0, chunk.Length)) > 0)
        {
            plain.Write(chunk, 0, n);
        }
        return plain.ToArray();
    }

    /// <summary>MD5 of the UTF-8 bytes of <paramref name="source"/>, as 32 lower-case hex digits.</summary>
    public static string Md5String(string source) => Md5Bytes(Encoding.UTF8.GetBytes(source ?? string.Empty));

    /// <summary>MD5 of <paramref name="inputs"/>, as 32 lower-case hex digits.</summary>
    public static string Md5Bytes(byte[] inputs) => Convert.ToHexStringLower(Md5Instance.ComputeHash(inputs));

    /// <summary>The same as <see cref="Md5Bytes"/>.</summary>
    public static string Md5BytesTo32(byte[] inputs) => Md5Bytes(inputs);

    /// <summary>Base64 of the UTF-8 bytes of <paramref name="source"/>; <paramref name="key"/> is not used.</summary>
    public static string CrypfString(string source, string? key) => Convert.ToBase64String(Encoding.UTF8.GetBytes(source ?? string.Empty));

    /// <summary>Base64 text of <paramref name="src"/>.</summary>
    public static string Base64ToString(byte[] src) => Convert.ToBase64String(src);

    /// <summary>Bytes of the Base64 text <paramref name="src"/>.</summary>
    public static byte[] Base64ToBinary(string src) => Convert.FromBase64String(src);

    /// <summary>True when both files exist and hold the same bytes.</summary>
    public static bool CompareFile(string a, string b)
    {
        if (!File.Exists(a) || !File.Exists(b))
        {
            return false;
        }
        return CompareFile(File.ReadAllBytes(a), b);
    }

    /// <summary>True when file <paramref name="b"/> exists and holds exactly <paramref name="aa"/>.</summary>
    public static bool CompareFile(byte[] aa, string b)
    {
        if (aa is null || !File.Exists(b))
        {
            return false;
        }
        byte[] other = File.ReadAllBytes(b);
        return aa.Length == other.Length && aa.AsSpan().SequenceEqual(other);
    }

    private static Aes CreateAes(byte[] key, byte[] iv)
    {
        Aes aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = key;
        aes.IV = iv;
        return aes;
    }
}
