using System.Text.Json;

namespace Quorvin;

/// <summary>
/// One session envelope: one JSON text frame. <see cref="Data"/> holds the payload object when sending and an
/// untyped <see cref="JsonElement"/> (or null) after reading; listeners get a typed payload through <see cref="To{T}"/>.
/// </summary>
public sealed class SocketMsg
{
    public int Command { get; set; }
    public int Code { get; set; }
    public bool Success { get; set; }
    public string? Message { get; set; }
    public object? Data { get; set; }
    /// <summary>Opaque session header issued by the server; echoed unchanged in every envelope we send.</summary>
    public Dictionary<string, object?>? Header { get; set; }

    /// <summary>The payload read as <typeparamref name="T"/>; the type's default when <see cref="Data"/> is null.</summary>
    /// <exception cref="JsonException">The payload does not fit <typeparamref name="T"/>.</exception>
    public T? To<T>() => WireData.To<T>(Data);

    /// <summary>The payload as text: a JSON string as its value, any other value as its JSON text, null as null.</summary>
    public string? DataText() => WireData.Text(Data);

    /// <summary>Parses one received frame.</summary>
    /// <exception cref="JsonException">The frame is not a JSON envelope.</exception>
    public static SocketMsg Parse(string frame) =>
        WireJson.Deserialize<SocketMsg>(frame) ?? throw new JsonException("The frame holds no envelope.");

    public string ToJson() => WireJson.Serialize(this);
}

/// <summary>The HTTP reply envelope.</summary>
public sealed class ResponseMsg
{
    public int Code { get; set; }
    public object? Data { get; set; }
    public string? Message { get; set; }
    public bool Success { get; set; }

    public T? To<T>() => WireData.To<T>(Data);

    public string? DataText() => WireData.Text(Data);

    /// <exception cref="JsonException">The body is not a JSON reply envelope.</exception>
    public static ResponseMsg Parse(string body) =>
        WireJson.Deserialize<ResponseMsg>(body) ?? throw new JsonException("The body holds no reply envelope.");
}

/// <summary>Typed reading of an untyped payload, shared by both envelopes.</summary>
public static class WireData
{
    public static T? To<T>(object? data)
    {
        switch (data)
        {
            case null:
                return default;
            case JsonElement { ValueKind: JsonValueKind.Null or JsonValueKind.Undefined }:
                return default;
            case JsonElement e:
                return e.Deserialize<T>(WireJson.Options);
            default:
                // A payload built locally goes through JSON too, so the reader never shares the sender's object.
                return WireJson.Deserialize<T>(JsonSerializer.Serialize(data, data.GetType(), WireJson.Options));
        }
    }

    public static string? Text(object? data) => data switch
    {
        null => null,
        string s => s,
        JsonElement { ValueKind: JsonValueKind.Null or JsonValueKind.Undefined } => null,
        JsonElement { ValueKind: JsonValueKind.String } e => e.GetString(),
        JsonElement e => e.GetRawText(),
        _ => JsonSerializer.Serialize(data, data.GetType(), WireJson.Options),
    };
}
