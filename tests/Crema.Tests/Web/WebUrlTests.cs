/*
 * Pins down the address and form encoding that web requests rely on. Escape and EscapeFormValue
 * differ in how they treat spaces, "~" and "*", and each is checked together with its own decoder.
 * WebForm picks its format by content: text fields alone are URL-encoded, while binary data
 * switches the whole form to multipart with a boundary given in the content type.
 */
using System.Text;
using Crema.Web;

namespace Crema.Tests.Web;

public sealed class WebUrlTests
{
    /// <summary>
    /// Only the joint is tidied: "a//" with "/b" gives "a//b", so an extra slash in the base
    /// survives. An empty base still yields a leading slash.
    /// </summary>
    [Theory]
    [InlineData("http://h/", "/api", "http://h/api")]
    [InlineData("http://h", "api", "http://h/api")]
    [InlineData("http://h/", "api", "http://h/api")]
    [InlineData("http://h", "/api", "http://h/api")]
    [InlineData("a/", "/b", "a/b")]
    [InlineData("a", "b", "a/b")]
    [InlineData("a//", "/b", "a//b")]
    [InlineData("", "b", "/b")]
    public void Combine_puts_one_slash_between_base_and_path(string a, string b, string expected) =>
        Assert.Equal(expected, WebUrl.Combine(a, b));

    /// <summary>
    /// A space becomes %20 here, not "+", and text outside ASCII is escaped byte by byte from its
    /// UTF-8 form. Unescape must restore each raw string exactly.
    /// </summary>
    [Theory]
    [InlineData("拿铁 & 美式", "%E6%8B%BF%E9%93%81%20%26%20%E7%BE%8E%E5%BC%8F")]
    [InlineData("a-b_c.d~e", "a-b_c.d~e")]
    [InlineData("x/y?z=1#f", "x%2Fy%3Fz%3D1%23f")]
    [InlineData("", "")]
    public void Escape_keeps_only_unreserved_characters(string raw, string escaped)
    {
        Assert.Equal(escaped, WebUrl.Escape(raw));
        Assert.Equal(raw, WebUrl.Unescape(escaped));
    }

    /// <summary>
    /// Because a space turns into "+", a real plus must become %2B; otherwise "1+1" would decode as
    /// "1 1". Unlike Escape, this form escapes "~".
    /// </summary>
    [Theory]
    [InlineData("a b", "a+b")]
    [InlineData("1+1=2", "1%2B1%3D2")]
    [InlineData("café", "caf%C3%A9")]
    [InlineData("*-._~", "*-._%7E")]
    public void Form_values_use_plus_for_spaces(string raw, string escaped)
    {
        Assert.Equal(escaped, WebUrl.EscapeFormValue(raw));
        Assert.Equal(raw, WebUrl.UnescapeFormValue(escaped));
    }

    /// <summary>
    /// A percent sign without two hex digits after it is kept as text instead of throwing or being
    /// dropped.
    /// </summary>
    [Fact]
    public void Unescape_keeps_malformed_sequences() => Assert.Equal("100%", WebUrl.Unescape("100%"));

    /// <summary>
    /// On Unix, .NET's Uri reads a rooted path such as "/relative/path" as an absolute file
    /// address, so a check built on it must look at the scheme too.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080/a", true)]
    [InlineData("https://example.invalid/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://h/x", false)]
    [InlineData("/relative/path", false)]
    [InlineData("not a url", false)]
    public void Only_absolute_http_addresses_are_requests(string url, bool ok) => Assert.Equal(ok, WebUrl.IsHttpUrl(url, out _));

    [Fact]
    public void A_text_form_is_url_encoded()
    {
        var form = new WebForm();
        form.AddField("name", "小明");
        form.AddField("table", 3);
        form.AddField("note", "a b&c");
        byte[] body = form.Encode(out string type);
        Assert.Equal("application/x-www-form-urlencoded", type);
        Assert.Equal("name=%E5%B0%8F%E6%98%8E&table=3&note=a+b%26c", Encoding.ASCII.GetString(body));
    }

    [Fact]
    public void A_form_with_bytes_is_multipart_and_names_cannot_break_their_header()
    {
        var form = new WebForm();
        // The quote would end the name attribute and the line break would start a new header line.
        // They must come out as %22, %0D and %0A, which leaves "X-Injected" as harmless text
        // inside the name.
        form.AddField("evil\"\r\nX-Injected: 1", "v");
        form.AddBinaryData("photo", [1, 2, 3], "latte.png", "image/png");
        byte[] body = form.Encode(out string type);
        Assert.StartsWith("multipart/form-data; boundary=", type, StringComparison.Ordinal);
        string boundary = type["multipart/form-data; boundary=".Length..];
        string text = Encoding.UTF8.GetString(body);
        Assert.DoesNotContain("\r\nX-Injected", text, StringComparison.Ordinal);
        Assert.Contains("name=\"evil%22%0D%0AX-Injected: 1\"", text, StringComparison.Ordinal);
        // The bytes 1, 2 and 3 are stored raw, and they decode as the same three control
        // characters in UTF-8, so the body can be compared as text.
        Assert.Contains("name=\"photo\"; filename=\"latte.png\"\r\nContent-Type: image/png\r\n\r\n\u0001\u0002\u0003\r\n", text, StringComparison.Ordinal);
        Assert.EndsWith("--" + boundary + "--\r\n", text, StringComparison.Ordinal);
        // Two parts and the closing mark give three delimiters, and splitting at three delimiters
        // gives four pieces.
        Assert.Equal(4, text.Split("--" + boundary).Length);
    }

    [Fact]
    public void A_field_needs_a_name() => Assert.Throws<ArgumentException>(() => new WebForm().AddField("", "x"));
}
