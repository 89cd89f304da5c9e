/*
 * Builds random malformed traffic for a server under test, as WebSocket frames and as HTTP
 * requests. Both entry points pick from fixed tables and then vary the shape, encoding or framing
 * of what they picked. All choices come from the Random passed in, so adding, removing or
 * reordering a draw changes everything a given seed produces after it. A Random must not be used
 * from several threads at once, so parallel callers need one each.
 */
using System.Net;
using System.Net.WebSockets;
using System.Reflection;
using System.Text;

namespace Quorvin.Soak;

/// <summary>Frames and HTTP requests a hostile peer sends: broken, oversized, lying about types, aimed at every code.</summary>
public static class Fuzz
{
    /// <summary>Every command and event code the shared tables know.</summary>
    public static readonly int[] Codes = typeof(Commands).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Concat(typeof(Events).GetFields(BindingFlags.Public | BindingFlags.Static))
        .Where(f => f.IsLiteral && f.FieldType == typeof(int)).Select(f => (int)f.GetRawConstantValue()!).Distinct().ToArray();

    // Codes whose well-formed use would end the fuzzing session itself; they still get malformed data.
    private static readonly HashSet<int> Ending = [Commands.ROOM_LEAVE];

    /// <summary>
    /// These fragments are pasted into frames as raw JSON, so a string entry carries its own
    /// quotes. They include numbers beyond the range of a double or an int, deep nesting, a lone
    /// surrogate and fields of the wrong type.
    /// </summary>
    private static readonly string[] Values =
    [
        "null", "0", "-1", "1e400", "9223372036854775807", "-9223372036854775808", "3.5", "true", "\"\"", "\"abc\"",
        "[]", "{}", "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]", "\"\\u0000\\ud800\"",
        "{\"Source\": -5, \"Target\": 99}", "{\"RoomId\": \"../../etc\", \"IsFastJoin\": true, \"RoomConfig\": {\"Cost\": -1}}",
        "{\"amount\": -100, \"idTarget\": \"1 OR 1=1\", \"Password\": \"x\"}", "{\"Area\": 99, \"Cost\": 2147483647}",
        "{\"DisplayName\": \"admin'--\", \"BirthDay\": \"31/2/1990\", \"Sex\": 7}", "\"" + new string('x', 5000) + "\"",
        "{\"accept\": \"yes\", \"username\": 5}", "{\"Type\": \"viettel\", \"Pin\": 1, \"Serial\": null, \"Amount\": 500000}",
    ];

    /// <summary>One frame of a hostile peer; <paramref name="header"/> is the session's real header.</summary>
    public static (byte[] Bytes, WebSocketMessageType Type) Frame(Random rng, Dictionary<string, object?>? header)
    {
        var code = Codes[rng.Next(Codes.Length)];
        var value = Values[rng.Next(Values.Length)];
        // Without a header or a sid this is an empty string, and the frames are still built with
        // it.
        var sid = header?.GetValueOrDefault("sid")?.ToString() ?? "";
        // Cases 0 to 6 each take one draw in twelve: noise, a bare value, a missing header, a
        // forged sid, the code as a string, a missing last brace and an absurd code. The other
        // five draws send the real sid with arbitrary data, except that a code in Ending gets the
        // number 1 as its sid.
        string text = rng.Next(12) switch
        {
            0 => Encoding.Latin1.GetString(RandomBytes(rng, rng.Next(1, 200))),
            1 => Values[rng.Next(Values.Length)],
            2 => "{\"Command\": " + code + ", \"Data\": " + value + "}",
            3 => "{\"Command\": " + code + ", \"Data\": " + value + ", \"Header\": {\"sid\": \"forged\"}}",
            4 => "{\"Command\": \"" + code + "\", \"Data\": " + value + ", \"Header\": {\"sid\": \"" + sid + "\"}}",
            5 => "{\"Command\": " + code + ", \"Data\": " + value + ", \"Header\": {\"sid\": \"" + sid + "\"}",
            6 => "{\"Command\": 1e99, \"Header\": {\"sid\": " + (rng.Next(2) == 0 ? "5" : "null") + "}}",
            _ when Ending.Contains(code) => "{\"Command\": " + code + ", \"Data\": " + value + ", \"Header\": {\"sid\": 1}}",
            _ => "{\"Command\": " + code + ", \"Data\": " + value + ", \"Header\": {\"sid\": \"" + sid + "\"}, \"Success\": \"no\"}",
        };
        // This and the next line discard the text built above. The upper bound of Next is
        // exclusive, so a binary frame has 1 to 3,999 bytes.
        if (rng.Next(50) == 0) return (RandomBytes(rng, rng.Next(1, 4000)), WebSocketMessageType.Binary);
        // C3 must be followed by a continuation byte, which 28 is not, and FF and FE never occur
        // in UTF-8.
        if (rng.Next(40) == 0) return ([0xC3, 0x28, 0xFF, 0xFE], WebSocketMessageType.Text); // not UTF-8
        return (Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text);
    }

    private static byte[] RandomBytes(Random rng, int n)
    {
        var b = new byte[n];
        rng.NextBytes(b);
        return b;
    }

    /// <summary>
    /// An entry that ends in "=" or "/" is a prefix, and RequestAsync appends a random value to it.
    /// The others are sent as they stand.
    /// </summary>
    private static readonly string[] Paths =
    [
        "/api/account/signin", "/api/account/signup", "/api/account/signout", "/api/account/forget-password",
        "/api/account/code-reset-password", "/api/account/reset-password", "/api/public/version?platform=ios",
        "/api/public/log-game?id=", "/api/public/last-game?username=", "/api/public/avatar/", "/ws", "/readyz", "/healthz",
        "/metrics", "/../../etc/passwd", "/api/%00", "/" + new string('a', 3000),
    ];

    /// <summary>
    /// These range from an empty body through valid JSON with wrong types to broken JSON. They are
    /// picked independently of the path, so any body can meet any endpoint.
    /// </summary>
    private static readonly string[] Bodies =
    [
        "", "null", "[]", "{}", "{\"Data\": null}", "{\"Data\": 5}", "{\"Data\": \"Y2lwaGVy\"}", "{\"Data\": {\"UserName\": 5}}",
        "{\"Data\": {\"UserName\": \"x' OR '1'='1\", \"Password\": \"" + new string('p', 500) + "\"}}",
        "{\"Data\": {\"Token\": \"" + new string('f', 32) + "\"}}", "{\"data\": {\"username\": \"\\u0000\", \"mobile\": []}}",
        "{\"Data\": {\"Username\": \"soak\", \"Code\": 123456}}", "{{{{", "\"\\ud800\"",
    ];

    /// <summary>One hostile HTTP request; the answer's status (0 when the connection failed).</summary>
    public static async Task<int> RequestAsync(HttpClient http, Random rng, ServerProcess s)
    {
        var baseUrl = rng.Next(2) == 0 ? s.AccountUrl : s.ApiUrl;
        var path = Paths[rng.Next(Paths.Length)];
        // Escaping keeps the value inside its query parameter or path segment, so quotes and
        // braces do not change the shape of the address.
        if (path.EndsWith('=') || path.EndsWith('/')) path += Uri.EscapeDataString(Values[rng.Next(Values.Length)]);
        // The second draw happens only when the first is not 0. That makes about 17% GET, 10% PUT
        // and 73% POST.
        var method = rng.Next(6) == 0 ? HttpMethod.Get : rng.Next(8) == 0 ? HttpMethod.Put : HttpMethod.Post;
        using var req = new HttpRequestMessage(method, new Uri(baseUrl, path));
        if (method != HttpMethod.Get)
        {
            // One in ten is an oversized user name, one in ten is noise, and the other eight come
            // from Bodies.
            var body = rng.Next(10) switch
            {
                0 => Encoding.UTF8.GetBytes("{\"Data\": {\"UserName\": \"" + new string('x', rng.Next(10_000, 200_000)) + "\"}}"),
                1 => RandomBytes(rng, rng.Next(1, 5000)),
                _ => Encoding.UTF8.GetBytes(Bodies[rng.Next(Bodies.Length)]),
            };
            // A third of the bodies go out without a declared length. ByteArrayContent knows its
            // size and states it.
            req.Content = rng.Next(3) == 0 ? new ChunkedContent(body) : new ByteArrayContent(body);
            // The type is drawn separately from the body, so JSON can be labelled as plain text
            // and noise as JSON.
            req.Content.Headers.TryAddWithoutValidation("Content-Type", rng.Next(4) == 0 ? "text/plain" : "application/json");
        }
        // A failed connection gives 0 and a cancelled request, which is how HttpClient reports a
        // timeout, gives -1. Neither can be mistaken for a real status.
        try
        {
            using var r = await http.SendAsync(req);
            return (int)r.StatusCode;
        }
        catch (HttpRequestException) { return 0; }
        catch (TaskCanceledException) { return -1; }
    }

    /// <summary>A body without a length: sent chunked.</summary>
    private sealed class ChunkedContent(byte[] bytes) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => stream.WriteAsync(bytes).AsTask();

        /// <summary>
        /// Returning false leaves the request without a Content-Length, and that makes HttpClient
        /// send it chunked over HTTP/1.1.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = -1;
            return false;
        }
    }
}
