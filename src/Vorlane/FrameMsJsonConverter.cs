using System.Text.Json;
using System.Text.Json.Serialization;
using vorlane.engine;

namespace vorlane.app;

/// <summary>
/// The report's <c>frameMs</c> object: the median, the 99th percentile and the worst frame in milliseconds, rounded
/// to microseconds. The frame count is the report's own <c>frames</c> field, so it is not repeated here.
/// </summary>
public sealed class FrameMsJsonConverter : JsonConverter<FrameTimeSummary>
{
    public override FrameTimeSummary Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("frameMs must be an object");
        double p50 = 0, p99 = 0, max = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("frameMs: a field name was expected");
            string name = reader.GetString()!;
            reader.Read();
            switch (name)
            {
                case "p50": p50 = reader.GetDouble(); break;
                case "p99": p99 = reader.GetDouble(); break;
                case "max": max = reader.GetDouble(); break;
                default: reader.Skip(); break;
            }
        }
        return new FrameTimeSummary(0, p50, p99, max);
    }

    public override void Write(Utf8JsonWriter writer, FrameTimeSummary value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("p50", Math.Round(value.P50, 3));
        writer.WriteNumber("p99", Math.Round(value.P99, 3));
        writer.WriteNumber("max", Math.Round(value.Max, 3));
        writer.WriteEndObject();
    }
}
