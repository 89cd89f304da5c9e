using System.Text;
using Quorvin.Mb;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Quorvin.Server.Hosting;
using Quorvin.Server.Sessions;
using Quorvin.Server.Storage;
using Quorvin.Server.Tables;

namespace Quorvin.Server.Game;

/// <summary>
/// The game side of one server: the round options (paced by the server's time scale), the deal records in the
/// server's store, the round of every table, the history commands of the session and the replay downloads.
/// </summary>
public sealed class GameService
{
    private readonly IGameStorage _storage;

    public GameOptions Options { get; }
    public IDealStore Deals { get; }
    public GameHistory History { get; }

    public GameService(IGameStorage storage, ServerOptions server)
    {
        _storage = storage;
        Options = server.Game ?? new GameOptions();
        // One clock for the whole server: rounds follow the same time scale as bots, idle owners and reconnections.
        Options.TimeScale = server.TimeScale;
        Deals = new StorageDealStore(storage);
        History = new GameHistory(Deals);
    }

    /// <summary>Told after each settled deal of any table of this server.</summary>
    public Action? RoundSettled { get; set; }

    /// <summary>The round side of a new table.</summary>
    public ITableGame CreateRound(TableActor table) => new ActorGame(table, Options, Deals) { Settled = RoundSettled };

    /// <summary>The session's history pages and play statistics.</summary>
    public void Register(SessionHub hub)
    {
        foreach (var code in new[] { Commands.NH_LICHSU_DAU, Commands.NH_CHIAGA, Commands.PLAYER_INFO_BATTLE })
            hub.Register(code, HistoryAsync);
    }

    private async Task HistoryAsync(Session s, SocketMsg msg)
    {
        Player? profile = null;
        if (msg.Command == Commands.PLAYER_INFO_BATTLE)
        {
            // The statistics of the named player, or one's own when the request names nobody.
            var who = msg.Data is null ? null : msg.DataText();
            if (string.IsNullOrWhiteSpace(who)) who = s.UserName;
            var account = await _storage.GetAccountByNameAsync(who, s.Closing);
            profile = account is null ? null : PlayerView.From(account);
        }
        var (ok, data, message) = await Task.Run(() => History.Handle(s.UserName, msg, _ => profile), s.Closing);
        s.Send(msg.Command, data, ok, message);
    }

    /// <summary>"/api/public/log-game?id=" and "/api/public/last-game?username=": one deal for the replay.</summary>
    public void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/api/public/log-game", (RequestDelegate)(http =>
            ReplyAsync(http, () => History.LogGame(http.Request.Query["id"].ToString()))));
        app.MapGet("/api/public/last-game", (RequestDelegate)(http =>
            ReplyAsync(http, () => History.LastGame(http.Request.Query["username"].ToString()))));
    }

    private static async Task ReplyAsync(HttpContext http, Func<MbBattle?> find)
    {
        var battle = await Task.Run(find, http.RequestAborted);
        var reply = battle is null
            ? new ResponseMsg { Success = false, Message = GameTexts.DealNotFound }
            : new ResponseMsg { Success = true, Data = battle };
        http.Response.ContentType = "application/json; charset=utf-8";
        await http.Response.WriteAsync(WireJson.Serialize(reply), Encoding.UTF8, http.RequestAborted);
    }
}
