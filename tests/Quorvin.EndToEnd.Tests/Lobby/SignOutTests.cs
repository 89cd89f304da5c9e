/*
 * Checks that signing out in the client also ends the session on the server: the account's rows in
 * session_tokens go from one to none.
 */
using Quorvin.EndToEnd.Tests.Support;
using Quorvin.View;

namespace Quorvin.EndToEnd.Tests.Lobby;

public sealed class SignOutTests
{
    /// <summary>
    /// Counts straight from the database, so the result does not depend on what the client
    /// believes. The account must exist.
    /// </summary>
    private static async Task<long> TokensOfAsync(InProcessGame game, string user)
    {
        var id = (await game.Server.Storage.GetAccountByNameAsync(user))!.Id;
        return await game.Server.Storage.InTransactionAsync(async (db, tx) =>
        {
            await using var cmd = db.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "SELECT COUNT(*) FROM session_tokens WHERE account_id = " + id;
            return Convert.ToInt64(await cmd.ExecuteScalarAsync());
        });
    }

    [Fact]
    public async Task Signing_out_in_the_client_revokes_its_token_on_the_server()
    {
        await using var game = await InProcessGame.StartAsync();
        game.SignUpToLobby("leaver01", "Người Về");
        Assert.Equal(1, await TokensOfAsync(game, "leaver01"));

        SignOut.Run(game.Views);
        game.RunUntil(() => game.Top == Views.Login, "the sign-in screen");
        // The sign-in screen can appear before the server has revoked the token, hence a second
        // wait. RunUntil takes a synchronous condition, so the query is blocked on at each check.
        game.RunUntil(() => TokensOfAsync(game, "leaver01").GetAwaiter().GetResult() == 0, "the token revoked");
    }
}
