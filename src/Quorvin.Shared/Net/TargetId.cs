using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quorvin;

/// <summary>
/// A receiver's player id that travels either as the text the player typed (the bank tab's gift form) or as a
/// number (the gift screen opened from a profile). It is written back in the form it was made in, and read from
/// either form; <see cref="Value"/> is the id it names.
/// </summary>
[JsonConverter(typeof(TargetIdConverter))]
public readonly record struct TargetId
{
    private TargetId(string? text, long? number)
    {
        Text = text;
        Number = number;
    }

    /// <summary>The id as typed, when it travels as text.</summary>
    public string? Text { get; }

    /// <summary>The id, when it travels as a number.</summary>
    public long? Number { get; }

    public static TargetId Typed(string? text) => new(text, null);

    public static TargetId Of(long id) => new(null, id);

    /// <summary>The id named: the number, or the text read as a whole number (spaces around it allowed); else null.</summary>
    public long? Value => Number ?? (long.TryParse(Text?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null);

    public override string ToString() => Text ?? Number?.ToString(CultureInfo.InvariantCulture) ?? "";
}

/// <summary>Reads a <see cref="TargetId"/> from a JSON string, number or null; anything else does not fit.</summary>
public sealed class TargetIdConverter : JsonConverter<TargetId>
{
    public override bool HandleNull => true;

    public override TargetId Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType switch
        {
            JsonTokenType.Null => default,
            JsonTokenType.String => TargetId.Typed(reader.GetString()),
            JsonTokenType.Number when reader.TryGetInt64(out var id) => TargetId.Of(id),
            _ => throw new JsonException("A receiver id is a number or a text."),
        };

    public override void Write(Utf8JsonWriter writer, TargetId value, JsonSerializerOptions options)
    {
        if (value.Text is { } text) writer.WriteStringValue(text);
        else if (value.Number is { } n) writer.WriteNumberValue(n);
        else writer.WriteNullValue();
    }
}
