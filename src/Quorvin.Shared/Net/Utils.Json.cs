using System.Text.Json;

namespace Quorvin;

public static partial class Utils
{
    /// <summary>JSON text of an outgoing envelope carrying <paramref name="data"/> under the session header.</summary>
    public static string Message(Dictionary<string, object?>? header, object? data, int cmd) =>
        new SocketMsg { Command = cmd, Data = data, Header = header }.ToJson();

    /// <summary>JSON text of a value, written by its runtime type (anonymous request payloads included).</summary>
    public static string ToJson(object? value) =>
        value is null ? "null" : JsonSerializer.Serialize(value, value.GetType(), WireJson.Options);

    /// <exception cref="JsonException">The text is not JSON of <typeparamref name="T"/>.</exception>
    public static T? ToObject<T>(string text) => WireJson.Deserialize<T>(text);

    /// <summary>Deep copy by a JSON round trip, so the holder of the copy never changes the original.</summary>
    public static T? Copy<T>(T value) =>
        value is null ? default : WireJson.Deserialize<T>(JsonSerializer.Serialize(value, typeof(T), WireJson.Options));
}
