/*
 * Pins down CryptographHelper (MD5, AES, Base64, file comparison) and CustomCryptograph (a
 * repeating-key XOR scrambler) with fixed input and output pairs and with round trips. The C#
 * tests call the helpers directly; the script tests reach them through CS.Vo from a Lua chunk run
 * by ScriptHost, which also checks how arguments and results are converted between the two
 * languages. The file comparison tests write small files into a temporary folder held by the test
 * instance. Several scrambling tests depend on the byte array overload changing its argument in
 * place, so they compare against copies or freshly built arrays.
 */
using System.Security.Cryptography;
using System.Text;
using Vo;
using VoCafe.Tests.Script;

namespace VoCafe.Tests.net;

public sealed class CryptographyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own folder and fixed
    /// file names such as "a" cannot collide. Dispose removes it with its contents.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("vocafe-crypto-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void Md5_is_32_lower_case_hex_digits(string text, string digest)
    {
        Assert.Equal(digest, CryptographHelper.Md5String(text));
        Assert.Equal(digest, CryptographHelper.Md5Bytes(Encoding.UTF8.GetBytes(text)));
        Assert.Equal(digest, CryptographHelper.Md5BytesTo32(Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void Md5_of_text_uses_utf8() =>
        Assert.Equal(CryptographHelper.Md5Bytes([0xE6, 0x8B, 0xBF, 0xE9, 0x93, 0x81]), CryptographHelper.Md5String("拿铁"));

    // AES-128-CBC, first block of the published CBC example vectors; PKCS#7 then adds a full block.
    [Fact]
    public void Aes_cbc_matches_the_published_vector_and_round_trips()
    {
        byte[] key = Convert.FromHexString("2b7e151628aed2a6abf7158809cf4f3c");
        byte[] iv = Convert.FromHexString("000102030405060708090a0b0c0d0e0f");
        byte[] plain = Convert.FromHexString("6bc1bee22e409f96e93d7e117393172a");

        byte[] cipher = CryptographHelper.Encrypt(plain, key, iv);

        Assert.Equal(32, cipher.Length);
        // Only the first 16 bytes have a known value to compare with; the second block comes from
        // the padding and is checked by the round trip below.
        Assert.Equal("7649abac8119b246cee98e9b12e9197d", Convert.ToHexStringLower(cipher[..16]));
        Assert.Equal(plain, CryptographHelper.Decrypt(cipher, key, iv));
    }

    [Theory]
    [InlineData(16)]
    [InlineData(24)]
    [InlineData(32)]
    public void Aes_takes_every_key_length_and_long_texts(int keyLength)
    {
        byte[] key = Enumerable.Range(1, keyLength).Select(i => (byte)i).ToArray();
        byte[] iv = new byte[16];
        // Five characters of three UTF-8 bytes repeated 500 times make 7500 bytes, which is 12
        // past a multiple of 16, so this covers many chained blocks and a partly filled last one.
        byte[] plain = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("一杯拿铁，", 500)));
        Assert.Equal(plain, CryptographHelper.Decrypt(CryptographHelper.Encrypt(plain, key, iv), key, iv));
    }

    [Fact]
    public void Aes_with_the_wrong_key_raises_the_cipher_error()
    {
        byte[] iv = new byte[16];
        byte[] cipher = CryptographHelper.Encrypt("secret"u8.ToArray(), new byte[16], iv);
        // A wrong key is noticed only through the padding of the decrypted block, which garbage
        // can satisfy by chance. Fixed key, IV and text make the outcome the same on each run.
        // ThrowsAny also accepts types derived from CryptographicException.
        byte[] wrong = Enumerable.Repeat((byte)7, 16).ToArray();
        Assert.ThrowsAny<CryptographicException>(() => CryptographHelper.Decrypt(cipher, wrong, iv));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("f", "Zg==")]
    [InlineData("fo", "Zm8=")]
    [InlineData("foo", "Zm9v")]
    [InlineData("foobar", "Zm9vYmFy")]
    public void Base64_is_the_standard_padded_alphabet(string text, string base64)
    {
        // CrypfString gives plain Base64 of the text whatever its second argument holds.
        // Base64ToString encodes bytes despite its name, and Base64ToBinary is the decoding
        // direction.
        Assert.Equal(base64, CryptographHelper.CrypfString(text, "ignored"));
        Assert.Equal(base64, CryptographHelper.Base64ToString(Encoding.ASCII.GetBytes(text)));
        Assert.Equal(Encoding.ASCII.GetBytes(text), CryptographHelper.Base64ToBinary(base64));
    }

    [Fact]
    public void CompareFile_compares_lengths_and_bytes()
    {
        string a = Path.Combine(folder, "a"), b = Path.Combine(folder, "b"), c = Path.Combine(folder, "c");
        File.WriteAllBytes(a, [1, 2, 3]);
        // File b is a plus one trailing zero, so only the length tells them apart; c has a's
        // length and differs in its last byte, so the comparison has to reach the end.
        File.WriteAllBytes(b, [1, 2, 3, 0]);
        File.WriteAllBytes(c, [1, 2, 4]);
        Assert.True(CryptographHelper.CompareFile(a, a));
        Assert.False(CryptographHelper.CompareFile(a, b));
        Assert.False(CryptographHelper.CompareFile(a, c));
        // A missing file compares as different instead of raising an exception, for the path
        // overload here and for the byte array overload below.
        Assert.False(CryptographHelper.CompareFile(a, Path.Combine(folder, "missing")));
        Assert.True(CryptographHelper.CompareFile([1, 2, 3], a));
        Assert.False(CryptographHelper.CompareFile([1, 2], a));
        Assert.False(CryptographHelper.CompareFile([1, 2, 3], Path.Combine(folder, "missing")));
    }

    [Fact]
    public void Scrambling_xors_with_the_repeating_key_and_is_its_own_inverse()
    {
        byte[] data = [0x00, 0xFF, 0x41, 0x42, 0x43];
        // Taken before the call because Encrypt overwrites its argument and returns that same
        // array, which Assert.Same proves.
        byte[] copy = data.ToArray();
        Assert.Same(data, CustomCryptograph.Encrypt(data, "ab"));
        // The key bytes 0x61 and 0x62 alternate: 0x00^0x61=0x61, 0xFF^0x62=0x9D, 0x41^0x61=0x20,
        // 0x42^0x62=0x20, then 0x43 meets 0x61 again and gives 0x22.
        Assert.Equal(new byte[] { 0x61, 0x9D, 0x20, 0x20, 0x22 }, data);
        CustomCryptograph.Decrypt(data, "ab");
        Assert.Equal(copy, data);
    }

    [Theory]
    [InlineData("一杯拿铁，三号桌", "咖啡")]
    [InlineData("plain ascii", "k")]
    [InlineData("", "key")]
    public void The_text_form_round_trips(string text, string key)
    {
        string scrambled = CustomCryptograph.Encrypt(text, key);
        Assert.Equal(text, CustomCryptograph.Decrypt(scrambled, key));
        Assert.Equal(scrambled, CustomCryptograph.EncryptLua(text, key));
        Assert.Equal(text, CustomCryptograph.DecryptLua(scrambled, key));
        // Ties the two overloads together: the text form is the Base64 of the scrambled UTF-8
        // bytes.
        Assert.Equal(Convert.ToBase64String(CustomCryptograph.Encrypt(Encoding.UTF8.GetBytes(text), key)), scrambled);
    }

    [Fact]
    public void An_empty_key_raises_an_index_error() =>
        Assert.Throws<IndexOutOfRangeException>(() => CustomCryptograph.Encrypt([1], ""));

    [Fact]
    public void EncryptBytes_of_nothing_is_a_random_prefix_alone()
    {
        // The last two digits are random, so one call proves little; 200 calls make a value
        // outside 1 to 98 likely to show up.
        for (int i = 0; i < 200; i++)
        {
            string s = CustomCryptograph.EncryptBytes([], "k");
            Assert.Equal(5, s.Length);
            // With no data the three sum digits are 000, so parsing all five characters leaves
            // just the random part: "00042" gives 42.
            Assert.InRange(int.Parse(s, System.Globalization.CultureInfo.InvariantCulture), 1, 98);
        }
    }

    [Fact]
    public void EncryptBytes_starts_with_the_byte_sum_and_carries_the_scrambled_bytes()
    {
        string single = CustomCryptograph.EncryptBytes([0x41], "any");
        // The sum of the single byte 0x41 is 65, padded to three digits.
        Assert.StartsWith("065", single, StringComparison.Ordinal);

        byte[] data = Enumerable.Repeat((byte)250, 9).ToArray(); // sum 2250: last three digits 250
        string s = CustomCryptograph.EncryptBytes(data, "key");
        Assert.StartsWith("250", s, StringComparison.Ordinal);
        Assert.InRange(int.Parse(s.AsSpan(3, 2), provider: System.Globalization.CultureInfo.InvariantCulture), 1, 98);
        // The layout is three sum digits, two random digits, then Base64 from index 5 on.
        byte[] unscrambled = CustomCryptograph.Decrypt(Convert.FromBase64String(s[5..]), "key");
        Assert.Equal(Enumerable.Repeat((byte)250, 9), unscrambled);
        // EncryptBytes has scrambled data in place by now, so it equals the decoded tail. That is
        // also why the line above builds a fresh array of 250s to compare with.
        Assert.Equal(Convert.FromBase64String(s[5..]), data);
    }

    /// <summary>
    /// Each entry is a Lua chunk and the values it returns. Lua integers arrive as long, and byte
    /// arrays arrive as Lua strings, so #e and b:byte work on them. A string argument selects the
    /// text overload of X.Encrypt and a table of numbers the byte array one. The last length is 9:
    /// five prefix characters plus four Base64 characters for one byte.
    /// </summary>
    public static TheoryData<string, object?[]> ScriptCalls => new()
    {
        { "return C.Md5String(''), C.Md5Bytes('abc'), C.Md5BytesTo32('abc')", ["d41d8cd98f00b204e9800998ecf8427e", "900150983cd24fb0d6963f7d28e17f72", "900150983cd24fb0d6963f7d28e17f72"] },
        { "return C.CrypfString('拿铁', 'unused'), C.Base64ToString('foobar'), C.Base64ToBinary('Zm9vYmFy')", ["5ou/6ZOB", "Zm9vYmFy", "foobar"] },
        { "local key, iv = string.rep('k', 16), string.rep('i', 16) local e = C.Encrypt('拿铁 x2', key, iv) return #e, C.Decrypt(e, key, iv)", [16L, "拿铁 x2"] },
        { "local e = X.Encrypt('latte', 'key') return e ~= 'latte', X.Decrypt(e, 'key'), X.DecryptLua(X.EncryptLua('mocha', 'k'), 'k')", [true, "latte", "mocha"] },
        { "local b = X.Encrypt({65, 66}, 'k') return #b, X.Decrypt({b:byte(1, -1)}, 'k')", [2L, "AB"] },
        { "local p = X.EncryptBytes({0x41}, 'any') return p:sub(1, 3), #p", ["065", 9L] },
    };

    [Theory]
    [MemberData(nameof(ScriptCalls))]
    public void Scripts_hash_encrypt_and_scramble(string chunk, object?[] expected)
    {
        using var s = new ScriptHost();

        Assert.Equal(expected, s.Env.DoString("local C, X = CS.Vo.CryptographHelper, CS.Vo.CustomCryptograph " + chunk));
    }

    [Fact]
    public void Scripts_compare_files()
    {
        string a = Path.Combine(folder, "a.bin");
        string b = Path.Combine(folder, "b.bin");
        File.WriteAllBytes(a, [1, 2, 3]);
        File.WriteAllBytes(b, [1, 2, 3, 4]);
        using var s = new ScriptHost();
        s.Env.Set("A", a);
        s.Env.Set("B", b);

        // Two strings select the overload taking two paths; a table and a string select the one
        // taking bytes and a path.
        Assert.Equal([true, false, true, false], s.Env.DoString(
            "local C = CS.Vo.CryptographHelper return C.CompareFile(A, A), C.CompareFile(A, B), C.CompareFile({1, 2, 3}, A), C.CompareFile({1, 2}, A)"));
    }
}
