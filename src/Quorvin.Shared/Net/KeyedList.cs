/*
 * Provides an insertion-ordered dictionary and its JSON form. The attribute on KeyedList points
 * the serializer to the factory, which closes the generic converter over the record type; the
 * converter then reads or writes the whole list, leaving each record to the serializer's own
 * metadata. Reading keeps the order of the keys in the JSON, and writing repeats it.
 */
using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Quorvin;

/// <summary>
/// Records keyed by text in the order they arrive (the mailbox, a leader board). On the wire a JSON object from
/// key to record; an empty one travels as an empty array "[]" (also accepted as the text "[]").
/// </summary>
[JsonConverter(typeof(KeyedListConverterFactory))]
public sealed class KeyedList<T> : IEnumerable<KeyValuePair<string, T>>
{
    /// <summary>
    /// Keys compare ordinally, so "a" and "A" are two records. The class offers no removal, so a
    /// record keeps its index once added.
    /// </summary>
    private readonly OrderedDictionary<string, T> _items = new(StringComparer.Ordinal);

    public KeyedList() { }

    /// <summary>
    /// Goes through Add, so a repeated key in the source throws instead of replacing the first
    /// record.
    /// </summary>
    public KeyedList(IEnumerable<KeyValuePair<string, T>> items)
    {
        foreach (var (k, v) in items) Add(k, v);
    }

    public int Count => _items.Count;

    public T this[string key] => _items[key];

    public KeyValuePair<string, T> GetAt(int index) => _items.GetAt(index);

    /// <exception cref="ArgumentException">The key is there already.</exception>
    public void Add(string key, T value) => _items.Add(key, value);

    public bool TryGetValue(string key, out T value) => _items.TryGetValue(key, out value!);

    public IEnumerable<T> Values => _items.Values;

    public IEnumerator<KeyValuePair<string, T>> GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

public sealed class KeyedListConverterFactory : JsonConverterFactory
{
    /// <summary>
    /// The attribute names the open generic type, so the match is on the definition, whatever the
    /// record type is.
    /// </summary>
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert.IsGenericType && typeToConvert.GetGenericTypeDefinition() == typeof(KeyedList<>);

    /// <summary>
    /// For KeyedList&lt;Foo&gt; this creates a KeyedListConverter&lt;Foo&gt;.
    /// </summary>
    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(KeyedListConverter<>).MakeGenericType(typeToConvert.GetGenericArguments()[0]))!;
}

public sealed class KeyedListConverter<T> : JsonConverter<KeyedList<T>>
{
    /// <summary>
    /// Starts on the first token of the value and must return on its last one, as the serializer
    /// checks. A JSON null does not get here: the serializer returns null itself.
    /// </summary>
    public override KeyedList<T>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartArray:
                // An array with anything in it is refused, since its items would have no keys.
                if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray)
                    throw new JsonException("Only an empty list travels as an array.");
                return [];
            case JsonTokenType.String when reader.ValueTextEquals("[]"u8):
                return [];
            case JsonTokenType.StartObject:
                // Taking the metadata from the options keeps the caller's naming rules and
                // resolver in force for the records.
                var info = (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
                var list = new KeyedList<T>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var key = reader.GetString()!;
                    // Moves from the property name to its value, where Deserialize expects the
                    // reader; it leaves the reader on the value's last token, ready for the next
                    // loop step.
                    reader.Read();
                    var value = JsonSerializer.Deserialize(ref reader, info)!;
                    // Checked before Add, so bad input surfaces as a JsonException and not as the
                    // ArgumentException of the dictionary.
                    if (list.TryGetValue(key, out _)) throw new JsonException("Duplicate key " + key);
                    list.Add(key, value);
                }
                return list;
            default:
                throw new JsonException("A keyed list is an object.");
        }
    }

    public override void Write(Utf8JsonWriter writer, KeyedList<T> value, JsonSerializerOptions options)
    {
        // An empty list must leave as "[]", never as "{}", although Read accepts both.
        if (value.Count == 0)
        {
            writer.WriteStartArray();
            writer.WriteEndArray();
            return;
        }
        var info = (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
        writer.WriteStartObject();
        foreach (var (k, v) in value)
        {
            writer.WritePropertyName(k);
            JsonSerializer.Serialize(writer, v, info);
        }
        writer.WriteEndObject();
    }
}
