using System.Text.Json;
using System.Text.Json.Serialization;

namespace Crema.Serialization;

/// <summary>Reads engine value types (vectors, rotations, colours, rectangles) in data assets with
/// the same notation and messages as templates.</summary>
internal sealed class EngineValueJsonConverter<T> : JsonConverter<T>
{
    private static readonly JsonValueReader Values = new("data asset");

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using JsonDocument doc = JsonDocument.ParseValue(ref reader);
        try
        {
            return (T)Values.Read(doc.RootElement, typeof(T), JsonPaths.Root)!;
        }
        catch (TemplateFormatException e)
        {
            throw new JsonException(e.Problem);
        }
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        throw new NotSupportedException("Data assets are read-only");
}
