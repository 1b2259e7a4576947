/*
 * Lets System.Text.Json read and write Color values as hex text; Read leaves the parsing to
 * Color.TryParseHex and turns a refusal into a JsonException.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Crema;

namespace VoCafe.LatteArt;

/// <summary>Writes colours as "#RRGGBBAA", the form the resources store reads.</summary>
public sealed class HexColorConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        Color.TryParseHex(reader.GetString() ?? "", out Color c) ? c : throw new JsonException("expected \"#RRGGBBAA\"");

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        (byte r, byte g, byte b, byte a) = value.ToBytes();
        // X2 pads each byte to two digits, so 255, 10, 0, 255 becomes "#FF0A00FF".
        writer.WriteStringValue(string.Create(CultureInfo.InvariantCulture, $"#{r:X2}{g:X2}{b:X2}{a:X2}"));
    }
}
