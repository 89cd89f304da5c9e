/*
 * Maps the account routes and carries each POST through one path: Handle reads the body with
 * ReadAsync, runs the AccountService call given in Map, and writes its AccountReply as JSON.
 * Refusals by the service, and bodies that parse badly, are answered with Success false and a
 * text, leaving the HTTP status alone. Only an oversized body or a BadHttpRequestException sets an
 * error status, and then no body is written.
 */
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Quorvin.Server.Hosting;

namespace Quorvin.Server.Accounts;

/// <summary>The account calls over HTTP. Bodies are {"Data": request}; every reply is a <see cref="ResponseMsg"/>.</summary>
public static class AccountEndpoints
{
    private const int MaxBodyBytes = 16 * 1024;

    public static void Map(IEndpointRouteBuilder app, AccountService accounts, ServerOptions options)
    {
        // The remote address feeds the per-address throttles of sign-in, sign-up and recovery. It
        // may be null, and the service then counts such callers together under an empty address.
        Post<SignInBody>(app, "/api/account/signin", (b, http, ct) =>
            accounts.SignInAsync(b.UserName, b.Password, http.Connection.RemoteIpAddress?.ToString(), ct));
        Post<SignOutBody>(app, "/api/account/signout", (b, _, ct) => accounts.SignOutAsync(b.Token, ct));
        Post<SignUpBody>(app, "/api/account/signup", (b, http, ct) =>
            accounts.SignUpAsync(b.UserName, b.Mobile, b.Password, b.source, http.Connection.RemoteIpAddress?.ToString(), ct));
        Post<ForgetPasswordBody>(app, "/api/account/forget-password", (b, http, ct) =>
            accounts.ForgetPasswordAsync(b.Username, b.Mobile, http.Connection.RemoteIpAddress?.ToString(), ct));
        Post<CodeResetBody>(app, "/api/account/code-reset-password", (b, _, ct) => accounts.CheckCodeAsync(b.Username, b.Code, ct));
        Post<ResetPasswordBody>(app, "/api/account/reset-password", (b, _, ct) => accounts.ResetPasswordAsync(b.Username, b.Password, ct));
        app.MapGet("/api/public/version", (RequestDelegate)(http =>
            Write(http, new ResponseMsg { Success = true, Data = options.CurrentVersion })));
    }

    private static void Post<T>(IEndpointRouteBuilder app, string path, Func<T, HttpContext, CancellationToken, Task<AccountReply>> work)
        where T : class
    {
        // Typing the handler as RequestDelegate selects the MapPost overload that runs it as is,
        // without parameter binding, so Handle alone reads the body and writes the reply.
        RequestDelegate handler = http => Handle(http, work);
        app.MapPost(path, handler);
    }

    private static async Task Handle<T>(HttpContext http, Func<T, HttpContext, CancellationToken, Task<AccountReply>> work) where T : class
    {
        // Cancelled when the client disconnects, which stops the body read and is passed on to the
        // service call.
        var ct = http.RequestAborted;
        T? body;
        try { body = await ReadAsync<T>(http, ct); }
        catch (BodyTooLargeException)
        {
            // Answered, not an error of the server: nothing is logged for it.
            http.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return;
        }
        catch (BadHttpRequestException e)
        {
            http.Response.StatusCode = e.StatusCode;
            return;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException)
        {
            await Write(http, Failed(AccountTexts.BadRequest));
            return;
        }
        catch (NotSupportedException)
        {
            await Write(http, Failed(AccountTexts.CipherUnsupported));
            return;
        }
        // Null means the JSON object had no "Data" property, or that deserializing it gave null.
        if (body is null)
        {
            await Write(http, Failed(AccountTexts.BadRequest));
            return;
        }
        AccountReply reply;
        // A full hashing queue becomes an ordinary refusal. Other exceptions from the service are
        // not caught here.
        try { reply = await work(body, http, ct); }
        catch (HashingBusyException) { reply = AccountReply.Fail(AccountTexts.Busy); }
        await Write(http, new ResponseMsg { Success = reply.Success, Message = reply.Message, Data = reply.Data });
    }

    /// <summary>Reads {"Data": X}. A string X is the ciphered form, which this server does not take.</summary>
    private static async Task<T?> ReadAsync<T>(HttpContext http, CancellationToken ct) where T : class
    {
        // Refuses a declared oversize before reading anything. ContentLength is null for a chunked
        // body, which makes this comparison false, so the loop below has to count as well.
        if (http.Request.ContentLength > MaxBodyBytes) throw new BodyTooLargeException();
        using var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int n;
        while ((n = await http.Request.Body.ReadAsync(chunk, ct)) > 0)
        {
            buffer.Write(chunk, 0, n);
            // Checked after each chunk, so at most 16384 + 4096 bytes are ever buffered. A body of
            // exactly 16384 bytes passes.
            if (buffer.Length > MaxBodyBytes) throw new BodyTooLargeException();
        }
        using var doc = JsonDocument.Parse(buffer.ToArray(), new JsonDocumentOptions { MaxDepth = WireJson.MaxDepth });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not an object");
        // The name matches in any letter case, and with duplicates the last one wins: {"data": 1,
        // "Data": {}} yields the empty object.
        JsonElement? data = null;
        foreach (var p in doc.RootElement.EnumerateObject())
            if (string.Equals(p.Name, "Data", StringComparison.OrdinalIgnoreCase)) data = p.Value;
        // The null arm is a missing property. An explicit JSON null is an element of kind Null, so
        // it reaches the last arm and throws; Handle gives both the same BadRequest text.
        return data switch
        {
            null => null,
            { ValueKind: JsonValueKind.Object } e => WireJson.Deserialize<T>(e),
            { ValueKind: JsonValueKind.String } => throw new NotSupportedException(),
            _ => throw new InvalidDataException("Data is not an object"),
        };
    }

    private sealed class BodyTooLargeException : Exception;

    private static ResponseMsg Failed(string message) => new() { Success = false, Message = message };

    private static Task Write(HttpContext http, ResponseMsg reply)
    {
        http.Response.ContentType = "application/json; charset=utf-8";
        return http.Response.WriteAsync(WireJson.Serialize(reply), Encoding.UTF8);
    }
}
