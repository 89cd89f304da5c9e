using System.Globalization;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>One row of the transaction log as the panel shows it.</summary>
public sealed class ChangeCoinData
{
    public DateTime date { get; set; }
    public string? Description { get; set; }
    public int idGiaodich { get; set; }
    public long coinChange { get; set; }
    public long coinRenew { get; set; }
    public string nguon { get; set; } = "";

    public static ChangeCoinData From(LogChangeCoin e) => new()
    {
        date = e.UpdatedOn, Description = e.Description, idGiaodich = e.OwnerId, coinChange = e.Coin, coinRenew = e.CurrentCoin,
    };
}

/// <summary>
/// Fetches the player's transaction log. Started once by the application root; its listener lives for the whole
/// run and hands each log to the callback the panel set before asking.
/// </summary>
public sealed class LogGiaoDichServices
{
    /// <summary>The client's transaction-log service (of the current scope).</summary>
    public static LogGiaoDichServices Instance => ClientScope.Current.TransactionLog ??= new LogGiaoDichServices();

    /// <summary>Names of the transaction sources by kind number.</summary>
    public static IReadOnlyList<string> RootCoint => BankValues.RootCoint;

    private IViewSession? _session;

    public List<LogChangeCoin> logGiaoDich { get; private set; } = [];
    public Action? Logcallback { get; set; }

    /// <summary>Starts listening on <paramref name="session"/>; again only when the session changed.</summary>
    public void Init(IViewSession session)
    {
        if (ReferenceEquals(_session, session)) return;
        _session = session;
        logGiaoDich = [];
        // Read here rather than by the listener table: a log that does not read empties the list and the panel
        // still hears of it.
        new SessionListeners().On(Commands.NH_LOG_GIAODICH, OnLog).AddTo(session);
    }

    public void GetLogGiaoDich() => _session?.Send(Commands.NH_LOG_GIAODICH, null);

    /// <summary>The display records, oldest first.</summary>
    public List<ChangeCoinData> logs => logGiaoDich.Select(ChangeCoinData.From).OrderBy(d => d.date).ToList();

    private void OnLog(SocketMsg msg)
    {
        if (ViewManager.HasInstance) ViewManager.Instance.Loadding(false);
        try { logGiaoDich = msg.Data is null ? [] : msg.To<List<LogChangeCoin>>() ?? []; }
        catch (System.Text.Json.JsonException) { logGiaoDich = []; }
        Logcallback?.Invoke();
    }
}

/// <summary>One log row: balance after, time, cause, change.</summary>
public sealed class ItemLogGiaoDichView : Component
{
    public Text txtCoinRenew { get; set; } = null!;
    public Text txtTime { get; set; } = null!;
    public Text txtDescription { get; set; } = null!;
    public Text txtChange { get; set; } = null!;

    public static readonly float[] Columns = [-520, -170, 170, 520];

    public void Init(ChangeCoinData d)
    {
        txtCoinRenew.Value = Utils.C(d.coinRenew);
        txtTime.Value = string.Format(CultureInfo.InvariantCulture, "{0}\n{1}",
            d.date.ToLocalTime().ToString("dd/MM/yyyy", CultureInfo.InvariantCulture), d.date.ToLocalTime().ToString("HH:mm", CultureInfo.InvariantCulture));
        txtDescription.Value = d.Description ?? "";
        txtChange.Value = ChangeText(d.coinChange);
        txtChange.Color = d.coinChange >= 0 ? Theme.Primary : Theme.Danger;
    }

    /// <summary>"+" in front of zero and gains; losses carry their own minus sign.</summary>
    public static string ChangeText(long change) => (change >= 0 ? "+" : "") + Utils.C(change);

    public static Node Create()
    {
        var n = new Node("ItemLog").Sized(1400, 96);
        var bg = n.AddComponent<Panel>();
        bg.Color = Theme.SurfaceAlt;
        bg.CornerRadius = 16;
        var c = n.AddComponent<ItemLogGiaoDichView>();
        Text Col(string name, int i, Color color)
        {
            var t = Widgets.Label(n, name, "", Theme.FontSmall, color, HAlign.Center, 330, 90);
            t.Node.At(Columns[i], 0);
            return t;
        }
        c.txtCoinRenew = Col("txtCoinRenew", 0, Theme.Accent);
        c.txtTime = Col("txtTime", 1, Theme.TextMuted);
        c.txtDescription = Col("txtDescription", 2, Theme.TextColor);
        c.txtDescription.Wrap = true;
        c.txtChange = Col("txtChange", 3, Theme.Primary);
        c.txtChange.Bold = true;
        return n;
    }
}

/// <summary>The bank tab's history panel: the log newest first, fetched each time the panel shows.</summary>
public sealed class LichSuController : BankPanel
{
    public Node Header { get; set; } = null!;
    public ScrollList List { get; set; } = null!;
    public List<ChangeCoinData> Rows { get; private set; } = [];

    protected override void OnEnable()
    {
        base.OnEnable();
        var service = LogGiaoDichServices.Instance;
        service.Init(Session);
        service.Logcallback = Fill;
        service.GetLogGiaoDich();
        Header.SetActive(true);
    }

    protected override void OnDisable()
    {
        Header.SetActive(false);
        if (LogGiaoDichServices.Instance.Logcallback == Fill) LogGiaoDichServices.Instance.Logcallback = null;
        Rows = [];
        List.Init(0, (_, _) => null);
        base.OnDisable();
    }

    private void Fill()
    {
        Rows = LogGiaoDichServices.Instance.logs.OrderByDescending(d => d.date).ToList();
        List.Init(Rows.Count, (list, i) =>
        {
            var row = list.NewRow("log", ItemLogGiaoDichView.Create);
            row.GetComponent<ItemLogGiaoDichView>()!.Init(Rows[i]);
            return row;
        });
    }

    public static LichSuController Build(Node parent, float w, float h)
    {
        var root = Widgets.Node(parent, "LichSu", w, h);
        var c = root.AddComponent<LichSuController>();
        var header = Widgets.Node(root, "Header", 1400, 60);
        header.Anchored(0.5f, 1).At(0, -10);
        string[] names = ["Số dư", "Thời gian", "Nội dung", "Thay đổi"];
        for (var i = 0; i < names.Length; i++)
            Widgets.Label(header, "Col" + i, names[i], Theme.FontSmall, Theme.Accent, HAlign.Center, 330, 60).Node.At(ItemLogGiaoDichView.Columns[i], 0);
        c.Header = header;
        c.List = Widgets.ScrollList(root, "List", 1400, h - 90, 96, spacing: 8);
        c.List.Node.Anchored(0.5f, 0).At(0, 0);
        root.SetActive(false);
        return c;
    }
}
