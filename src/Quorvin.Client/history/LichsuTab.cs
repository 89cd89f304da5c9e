using System.Globalization;
using Quorvin.Mb;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>The state of the load-more tip under the last history row.</summary>
public enum LoadingTipStatus
{
    None = 0,
    WaitRelease = 1,
    WaitLoad = 2,
}

/// <summary>A tab of the profile screen: it hands its header picture to the host and fills itself when opened.</summary>
public interface IProfileViewTab
{
    Action<string?>? callback { get; set; }
    void InitData(object? data);
    void Hide();
}

/// <summary>
/// The history tab: the player's deals newest first, ten at a time with pull-to-load-more, the chicken-pot
/// entries merged in, and a search by day. Rows open the replay of their deal.
/// </summary>
public sealed class LichsuTab : MBehaviour, IProfileViewTab
{
    public const string TipRowKey = "tip";
    public const float mLoadingTipItemHeight = 100;
    public const string TipRelease = "Release to Load More";
    public const string TipLoading = "Loading ...";
    public const string imgLicSu = "ui/tab-lich-su";

    /// <summary>X of the five columns (date, description, result, balance, replay) from the row's left edge.</summary>
    public static readonly float[] Columns = [16, 260, 990, 1210, 1455];

    public S2CHistoryBattle all { get; private set; } = new();
    public S2CHistoryBattle search { get; private set; } = new();
    public bool isSearch { get; private set; }
    public LoadingTipStatus mLoadingTipStatus { get; private set; }
    public Dropdown tgDay { get; set; } = null!;
    public Dropdown drThang { get; set; } = null!;
    public Dropdown drNam { get; set; } = null!;
    public ScrollList List { get; set; } = null!;
    public Action<string?>? callback { get; set; }
    /// <summary>Run after a history page arrived: asks for the chicken-pot entries.</summary>
    public Action? onLoadHistory { get; set; }

    /// <summary>The signed-in player's user name, whose results the rows show.</summary>
    public Func<string?> UserName { get; set; } = () => GameManager.HasInstance ? GameManager.Instance.Player?.UserName : null;

    /// <summary>Plays a deal by id (the application root's download by default).</summary>
    public Action<string> Replay { get; set; } = id =>
    {
        if (GameManager.HasInstance) GameManager.Instance.ShowBattleReplay(id, null);
    };

    public S2CHistoryBattle Shown => isSearch ? search : all;

    private (int Day, int Month, int Year) _searched;
    private bool _listening;
    private bool _drawn;

    private static ViewManager Views => ViewManager.Instance;

    // ---- opening and closing ----

    public void InitData(object? data)
    {
        mLoadingTipStatus = LoadingTipStatus.None;
        callback?.Invoke(imgLicSu);
        Node.SetActive(true);
        Views.Loadding(true);
        onLoadHistory ??= LoadChicken;
        if (!_listening)
        {
            Listeners.AddTo(Views.Session);
            _listening = true;
        }
        Views.Session.Send(Commands.NH_LICHSU_DAU, new C2SHistoryPage { Page = 0, PageSize = HistoryRules.PageSize });
        FillDates(LocalTime.Of(DeviceNow));
    }

    public void Hide() => Node.SetActive(false);

    protected override void OnDestroy()
    {
        if (!_listening) return;
        _listening = false;
        Listeners.RemoveFrom(Views.Session);
    }

    private SessionListeners? _listeners;

    private SessionListeners Listeners => _listeners ??= new SessionListeners()
        .On<S2CHistoryBattle>(Commands.NH_LICHSU_DAU, OnHistory)
        .On<S2CHistoryBattle>(Commands.NH_CHIAGA, OnChicken);

    // ---- date selectors ----

    private void FillDates(DateTime today)
    {
        drNam.ClearOptions();
        drNam.AddOptions(HistoryRules.Years(today.Year));
        drThang.ClearOptions();
        drThang.AddOptions(Enumerable.Range(1, 12).Select(m => m.ToString(CultureInfo.InvariantCulture)));
        drNam.RemoveAllListeners();
        drThang.RemoveAllListeners();
        drNam.SetValueWithoutNotify(today.Year - HistoryRules.FirstYear);
        drThang.SetValueWithoutNotify(today.Month - 1);
        FillDays(today.Day);
        drNam.OnValueChanged += _ => FillDays(SelectedDay);
        drThang.OnValueChanged += _ => FillDays(SelectedDay);
    }

    /// <summary>Rebuilds the day list for the selected month and year, keeping the day when it still exists.</summary>
    private void FillDays(int keep)
    {
        var days = HistoryRules.DaysIn(SelectedMonth, SelectedYear);
        tgDay.ClearOptions();
        tgDay.AddOptions(Enumerable.Range(1, days).Select(d => d.ToString(CultureInfo.InvariantCulture)));
        tgDay.SetValueWithoutNotify(Math.Clamp(keep, 1, days) - 1);
    }

    public int SelectedDay => tgDay.Value + 1;
    public int SelectedMonth => drThang.Value + 1;
    public int SelectedYear => HistoryRules.FirstYear + drNam.Value;
    public int DayCount => tgDay.Options.Count;

    /// <summary>Selects a day (tests and the keyboard); the day list follows the month and year.</summary>
    public void Select(int day, int month, int year)
    {
        drNam.SetValueWithoutNotify(year - HistoryRules.FirstYear);
        drThang.SetValueWithoutNotify(month - 1);
        FillDays(day);
    }

    // ---- requests ----

    /// <summary>The search button: the history of the selected day (a day after today is refused).</summary>
    public void Search()
    {
        var date = HistoryRules.SearchDate(SelectedDay, SelectedMonth, SelectedYear);
        if (date is not { } d || !HistoryRules.CanSearch(d, DeviceNow))
        {
            MessageServices.Toast(HistoryRules.MsgFutureSearch);
            return;
        }
        isSearch = true;
        _searched = (d.Day, d.Month, d.Year);
        Views.Session.Send(Commands.NH_LICHSU_DAU, DayRequest(0));
        mLoadingTipStatus = LoadingTipStatus.None;
    }

    private C2SHistoryDay DayRequest(int page) => new()
    {
        Page = page, PageSize = HistoryRules.PageSize, Year = _searched.Year, Month = _searched.Month, Day = _searched.Day,
    };

    private object PageRequest(int page) =>
        isSearch ? DayRequest(page) : new C2SHistoryPage { Page = page, PageSize = HistoryRules.PageSize };

    private void LoadChicken()
    {
        Views.Loadding(true);
        Views.Session.Send(Commands.NH_CHIAGA, PageRequest(0));
    }

    private void LoadMore()
    {
        var shown = Shown;
        if (shown.page < shown.totalPage - 1)
        {
            Views.Session.Send(Commands.NH_LICHSU_DAU, PageRequest(shown.page + 1));
            return;
        }
        mLoadingTipStatus = LoadingTipStatus.None;
        Draw();
    }

    // ---- replies ----

    private void OnHistory(SocketMsg msg, S2CHistoryBattle? received)
    {
        var page = msg.Success ? received : null;
        switch (mLoadingTipStatus)
        {
            case LoadingTipStatus.None:
                Views.Loadding(false);
                if (page is null)
                {
                    if (!msg.Success && !string.IsNullOrEmpty(msg.Message)) MessageServices.Toast(msg.Message);
                    return;
                }
                if (isSearch) search = page;
                else all = page;
                Draw();
                onLoadHistory?.Invoke();
                break;
            case LoadingTipStatus.WaitLoad:
                if (page is null)
                {
                    mLoadingTipStatus = LoadingTipStatus.None;
                    Draw();
                    return;
                }
                Shown.games.AddRange(page.games);
                Shown.page = page.page;
                if (_drawn)
                {
                    mLoadingTipStatus = LoadingTipStatus.None;
                    Draw();
                }
                break;
        }
    }

    private void OnChicken(SocketMsg msg, S2CHistoryBattle? received)
    {
        Views.Loadding(false);
        var page = msg.Success ? received : null;
        if (mLoadingTipStatus == LoadingTipStatus.None && page is not null) Shown.UpdateList(page.games);
        Draw();
    }

    // ---- the list ----

    /// <summary>Rows: one per entry, plus the tip row while the tip shows.</summary>
    public int RowCount => Shown.games.Count + (mLoadingTipStatus == LoadingTipStatus.None ? 0 : 1);

    private void Draw()
    {
        _drawn = true;
        if (List.ItemCount == 0 && RowCount > 0) List.Init(RowCount, BuildRow);
        else
        {
            List.SetItemCount(RowCount);
            List.RefreshAllShown();
        }
    }

    private Node? BuildRow(ScrollList list, int i)
    {
        var games = Shown.games;
        if (i < games.Count)
        {
            var row = list.NewRow(ItemHistoryBattleUI.RowKey, () => ItemHistoryBattleUI.Build(this));
            row.GetComponent<ItemHistoryBattleUI>()!.SetItemData(games[i], i, UserName());
            return row;
        }
        var tip = list.NewRow(TipRowKey, BuildTip);
        var release = mLoadingTipStatus == LoadingTipStatus.WaitRelease;
        tip.Find("Arrow")!.SetActive(release);
        tip.Find("Wait")!.SetActive(!release);
        tip.Find("Text")!.GetComponent<Text>()!.Value = release ? TipRelease : TipLoading;
        return tip;
    }

    private static Node BuildTip()
    {
        var n = new Node("Tip");
        var arrow = Widgets.Label(n, "Arrow", "▲", 34, Theme.Accent, HAlign.Center, 60, 60);
        arrow.Node.At(-200, 0);
        var wait = Widgets.Label(n, "Wait", "◌", 34, Theme.Accent, HAlign.Center, 60, 60);
        wait.Node.At(-200, 0);
        var text = Widgets.Label(n, "Text", "", 30, Theme.TextMuted, HAlign.Center, 400, 60);
        text.Node.At(40, 0);
        return n;
    }

    /// <summary>The tip row, when shown.</summary>
    public Node? TipRow => mLoadingTipStatus == LoadingTipStatus.None ? null : List.GetShownRow(Shown.games.Count);

    /// <summary>Room under the last entry's row inside the viewport (how far the list is pulled past its end).</summary>
    public float RoomBelowLastRow
    {
        get
        {
            var n = Shown.games.Count;
            var lastBottom = List.Padding.Top + n * List.ItemExtent + Math.Max(0, n - 1) * List.Spacing;
            return List.Offset + List.ViewportLength - lastBottom;
        }
    }

    private bool LastRowOnScreen => Shown.games.Count > 0 && List.GetShownRow(Shown.games.Count - 1) is not null;

    /// <summary>While dragging: the tip follows how far the list is pulled past its last row.</summary>
    public void OnDragging()
    {
        if (!_drawn || mLoadingTipStatus >= LoadingTipStatus.WaitLoad || !LastRowOnScreen) return;
        var far = RoomBelowLastRow >= mLoadingTipItemHeight;
        var before = mLoadingTipStatus;
        if (far && before == LoadingTipStatus.None) mLoadingTipStatus = LoadingTipStatus.WaitRelease;
        else if (!far && before == LoadingTipStatus.WaitRelease) mLoadingTipStatus = LoadingTipStatus.None;
        if (before != mLoadingTipStatus)
        {
            List.SetItemCount(RowCount);
            List.RefreshAllShown();
        }
    }

    /// <summary>End of a drag: a tip waiting for release starts loading the next page.</summary>
    public void OnDragEnd()
    {
        // A pull that went on past the last row still counts once the tip asked for release.
        if (!_drawn || mLoadingTipStatus != LoadingTipStatus.WaitRelease) return;
        mLoadingTipStatus = LoadingTipStatus.WaitLoad;
        List.RefreshItem(Shown.games.Count);
        LoadMore();
    }

    /// <summary>A row's replay: at once, or after leaving the table when the table screen is shown.</summary>
    public void PlayDeal(string id)
    {
        var table = Views.Get<ViewController>(Quorvin.Views.Mb);
        if (table is null || !table.Node.ActiveInHierarchy)
        {
            Replay(id);
            return;
        }
        Views.Confirm(UIFinishGame.ReplayQuestion, ok =>
        {
            if (!ok) return;
            while (Views.Current is { } top && top != table) top.Close();
            Views.Session.Send(Commands.ROOM_LEAVE, null);
            table.Close();
            Replay(id);
        }, true, true);
    }
}
