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
        // A payload of another shape is answered by the hub with the failed reply before any of these runs.
        hub.Register<C2SHistoryDay>(Commands.NH_LICHSU_DAU, (s, req) => PageAsync(s, Commands.NH_LICHSU_DAU, req), GameTexts.BadRequest);
        hub.Register<C2SHistoryDay>(Commands.NH_CHIAGA, (s, req) => PageAsync(s, Commands.NH_CHIAGA, req), GameTexts.BadRequest);
        hub.Register<string>(Commands.PLAYER_INFO_BATTLE, StatsAsync, GameTexts.BadRequest);
    }

    private async Task PageAsync(Session s, int command, C2SHistoryDay? req)
    {
        var page = await Task.Run(() => History.PageOf(command, s.UserName, req ?? new C2SHistoryDay()), s.Closing);
        if (page is null) s.Send(command, null, false, GameTexts.BadRequest);
        else s.Send(command, page);
    }

    /// <summary>The statistics of the named player, or one's own when the request names nobody.</summary>
    private async Task StatsAsync(Session s, string? who)
    {
        if (string.IsNullOrWhiteSpace(who)) who = s.UserName;
        var account = await _storage.GetAccountByNameAsync(who, s.Closing);
        if (account is null)
        {
            s.Send(Commands.PLAYER_INFO_BATTLE, null, false, GameTexts.DealNotFound);
            return;
        }
        var stats = await Task.Run(() => History.Stats(account.UserName, PlayerView.From(account)), s.Closing);
        s.Send(Commands.PLAYER_INFO_BATTLE, stats);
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
