using System.Globalization;
using System.Text;

namespace Vo;

/// <summary>A repeating-key XOR scrambler for the scripts, with a Base64 text form and a variant
/// carrying a five-digit check prefix. Scrambling is its own inverse.</summary>
public static class CustomCryptograph
{
    /// <summary>Scrambles <paramref name="bs"/> in place and returns it; an empty key throws.</summary>
    public static byte[] Encrypt(byte[] bs, string key)
    {
        byte[] k = Encoding.UTF8.GetBytes(key ?? string.Empty);
        if (k.Length == 0 && bs.Length > 0)
        {
            throw new IndexOutOfRangeException("key");
        }
        for (int i = 0; i < bs.Length; i++)
        {
            bs[i] ^= k[i % k.Length];
        }
        return bs;
    }

    /// <summary>The same transformation as <see cref="Encrypt(byte[], string)"/>.</summary>
    public static byte[] Decrypt(byte[] orgStrb, string key) => Encrypt(orgStrb, key);

    /// <summary>UTF-8 bytes of <paramref name="s"/>, scrambled, as Base64 text.</summary>
    public static string Encrypt(string s, string key) => Convert.ToBase64String(Encrypt(Encoding.UTF8.GetBytes(s ?? string.Empty), key));

    /// <summary>Base64-decodes <paramref name="s"/>, unscrambles it and reads it as UTF-8 text.</summary>
    public static string Decrypt(string s, string key) => Encoding.UTF8.GetString(Decrypt(Convert.FromBase64String(s ?? string.Empty), key));

    /// <summary>The text form of <see cref="Encrypt(string, string)"/>, under a name for the scripts.</summary>
    public static string EncryptLua(string s, string key) => Encrypt(s, key);

    /// <summary>The text form of <see cref="Decrypt(string, string)"/>, under a name for the scripts.</summary>
    public static string DecryptLua(string s, string key) => Decrypt(s, key);

    /// <summary>
    /// Five digits, then the Base64 text of <paramref name="bs"/> scrambled in place. The digits are
    /// the last three decimal digits of the byte sum before scrambling, then two random digits
    /// from 01 to 98, so a receiver can check the sum after unscrambling.
    /// </summary>
    public static string EncryptBytes(byte[] bs, string key)
    {
        long sum = 0;
        foreach (byte b in bs)
        {
            sum += b;
        }
        long prefix = (sum % 1000) * 100 + Random.Shared.Next(1, 99);
        Encrypt(bs, key);
        return string.Format(CultureInfo.InvariantCulture, "{0}{1}", prefix.ToString("D5", CultureInfo.InvariantCulture), Convert.ToBase64String(bs));
    }
}
