using Microsoft.Extensions.Logging;

namespace Quorvin.Server.Accounts;

/// <summary>Delivers a password-recovery code to the account's owner (an SMS gateway in a real deployment).</summary>
public interface IRecoverySender
{
    Task SendAsync(string userName, string mobile, string code, CancellationToken ct = default);
}

/// <summary>No gateway exists here: the code goes to the server log, where an operator can read it out.</summary>
public sealed class LogRecoverySender(ILogger<LogRecoverySender> log) : IRecoverySender
{
    public Task SendAsync(string userName, string mobile, string code, CancellationToken ct = default)
    {
        log.LogInformation("Recovery code for {User}: {Code}", userName, code);
        return Task.CompletedTask;
    }
}
