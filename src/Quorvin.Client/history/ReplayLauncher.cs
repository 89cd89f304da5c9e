using Quorvin.Mb;

namespace Quorvin;

/// <summary>
/// Downloads one deal over HTTP from the account service and opens the replay screen "UIReplay" on it. A reply
/// that fails or holds no playable deal is shown as a toast and opens nothing.
/// </summary>
public sealed class ReplayLauncher(GameManager root) : IReplayLauncher
{
    public const string LogGamePath = "/api/public/log-game?id=";
    public const string LastGamePath = "/api/public/last-game?username=";

    /// <summary>The download in flight, for tests and for callers that must wait on it.</summary>
    public Task? Pending { get; private set; }

    /// <summary>The deal <paramref name="battleId"/>, watched from <paramref name="player"/>'s seat (the signed-in player's when none).</summary>
    public void ShowBattleReplay(string battleId, Player? player)
    {
        var user = player?.UserName ?? root.Player?.UserName;
        Download(LogGamePath + Escape(battleId), user);
    }

    /// <summary>The last deal <paramref name="username"/> played, watched from his seat.</summary>
    public void ShowBattleOne(string username) => Download(LastGamePath + Escape(username), username);

    // Identifiers come from launch links and other players' names: they stay a single query value.
    private static string Escape(string? value) => Uri.EscapeDataString(value ?? "");

    private void Download(string url, string? user)
    {
        var screens = root.Screens;
        screens.ShowLoading();
        Pending = root.Http.GetLogin(url, data =>
        {
            screens.HideLoading();
            MbBattle? battle = null;
            try
            {
                battle = WireData.To<MbBattle>(data);
            }
            catch (System.Text.Json.JsonException e)
            {
                CoreLog.Error("Replay download unreadable: " + e.Message);
            }
            if (!ReplayRules.Playable(battle))
            {
                screens.Toast(ReplayRules.MsgNoDeal);
                return;
            }
            screens.Load(Views.Replay, new LogBattle { _battle = battle!, _username = user });
        }, reply =>
        {
            screens.HideLoading();
            screens.Toast(string.IsNullOrEmpty(reply?.Message) ? ReplayRules.MsgNoDeal : reply.Message);
        });
    }
}
