using Quorvin.View;

namespace Quorvin;

/// <summary>Texts and small rules of the mail screen.</summary>
public static class MailRules
{
    /// <summary>A row's date, "dd/MM/yyyy", a line break and "hh:mm:ss", of the mail's time (sent in UTC) on the player's clock.</summary>
    public static string DateText(DateTime createdAt, TimeZoneInfo? zone = null)
    {
        var local = LocalTime.Of(createdAt, zone);
        return local.ToString("dd/MM/yyyy", System.Globalization.CultureInfo.InvariantCulture) + "\n"
               + local.ToString("hh:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
    }

    public const string RewardPrefix = "Bạn nhận được: ";
    public const string RewardSuffix = " Xu";

    /// <summary>A row's short body: up to 16 characters whole, longer ones cut to 13 and "...".</summary>
    public static string SortCharater(string? text)
    {
        text ??= "";
        return text.Length <= 16 ? text : text[..13] + "...";
    }

    /// <summary>The ids a "delete ticked" sends: ticked, read, and without a reward still to collect.</summary>
    public static List<string> DeletableTicked(IEnumerable<S2CMail> mails) =>
        mails.Where(m => m.isSellectDeleteMail && m.Status > MailStatus.Unread
                         && (m.Xu == 0 || m.Status == MailStatus.Collected) && m._id is not null)
            .Select(m => m._id!).ToList();
}

/// <summary>
/// The player's mailbox for the whole run: listens for the mail replies, keeps the mails by key in the order the
/// server sent them, and tells the mail badge when something changed.
/// </summary>
public sealed class MailServices
{
    /// <summary>The client's mail service (of the current scope).</summary>
    public static MailServices? Ins => ClientScope.Current.Mail;

    // The service of each screen manager, for screens that run their frames on whichever thread pumps them.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ViewManager, MailServices> _byViews = new();

    /// <summary>The mail service of the client whose screens <paramref name="views"/> manages.</summary>
    public static MailServices? For(ViewManager? views) =>
        views is not null && _byViews.TryGetValue(views, out var m) ? m : Ins;

    /// <summary>Makes this the service the screens of <paramref name="views"/> use.</summary>
    public MailServices AttachTo(ViewManager views)
    {
        _byViews.AddOrUpdate(views, this);
        return this;
    }

    /// <summary>Makes <paramref name="m"/> the current scope's mail service.</summary>
    public static void Install(MailServices m, ClientScope? scope = null) => (scope ?? ClientScope.Current).Mail = m;

    private readonly IViewSession _session;
    private readonly Func<ViewManager?> _views;
    private readonly Func<GameManager?> _root;
    private readonly NoficationServices _hub;
    private bool _started;
    private OrderedDictionary<string, S2CMail> _mails = new(StringComparer.Ordinal);

    public MailServices(IViewSession session, Func<ViewManager?> views, Func<GameManager?> root)
    {
        _session = session;
        _views = views;
        _root = root;
        _hub = NoficationServices.Ins;
    }

    /// <summary>The mails in the order received, each knowing its key.</summary>
    public List<S2CMail> mails
    {
        get
        {
            var list = new List<S2CMail>(_mails.Count);
            foreach (var (key, mail) in _mails)
            {
                mail.mIdMails = key;
                list.Add(mail);
            }
            return list;
        }
    }

    public bool HasUnread() => _mails.Values.Any(m => m.Status == MailStatus.Unread);

    /// <summary>Adds the run-long listeners (once) and asks for the mailbox.</summary>
    public void Init()
    {
        if (!_started)
        {
            _started = true;
            new SessionListeners()
                .On<KeyedList<S2CMail>>(Commands.MAIL_LISTMAIL_ALL, OnMailbox)
                .On(Commands.MAIL_STATUS, OnStatus)
                .On<Player>(Commands.MAIL_GET_REWARD, OnReward)
                .On<List<string>>(Commands.MAIL_DELETE, OnDelete)
                .AddTo(_session);
        }
        _session.Send(Commands.MAIL_LISTMAIL_ALL, null);
    }

    private MailController? Screen => _views()?.Get<MailController>(MailController.Name);

    private void Broadcast() => _hub.BroadCastNofication(NoficationType.MAIL);

    private void OnMailbox(SocketMsg msg, KeyedList<S2CMail>? box)
    {
        if (!msg.Success || box is null) return;
        // An empty mailbox ("[]", as an array or as text) keeps the mails already held.
        var next = new OrderedDictionary<string, S2CMail>(StringComparer.Ordinal);
        foreach (var (key, mail) in box)
            if (mail is not null) next[key] = mail;
        if (next.Count == 0) return;
        _mails = next;
        Screen?.ReloadStatusMail();
        Broadcast();
    }

    /// <summary>The mail at <paramref name="index"/> is shown (or left): it becomes read and the server is told.</summary>
    public void ChangeMailState(int index, bool status)
    {
        if (_mails.Count == 0 || index < 0 || index >= _mails.Count) return;
        var mail = _mails.GetAt(index).Value;
        mail.isSellect = status;
        if (mail.Status != MailStatus.Collected) mail.Status = MailStatus.Read;
        _views()?.Loadding(true);
        _session.Send(Commands.MAIL_STATUS, mail._id);
    }

    public void ChangeMailDelete(int index, bool isDelete)
    {
        if (index < 0 || index >= _mails.Count) return;
        _mails.GetAt(index).Value.isSellectDeleteMail = isDelete;
    }

    /// <summary>Deletes the ticked mails that may go, or everything (an empty list) with <paramref name="isAll"/>.</summary>
    public void DeleteMaill(bool isAll)
    {
        var ids = isAll ? [] : MailRules.DeletableTicked(_mails.Values);
        _views()?.Loadding(true);
        _session.Send(Commands.MAIL_DELETE, ids);
    }

    /// <summary>The collect button of the mail shown.</summary>
    public void GetReward(S2CMail mail)
    {
        _views()?.Loadding(true);
        _session.Send(Commands.MAIL_GET_REWARD, mail._id);
    }

    private void OnStatus(SocketMsg msg)
    {
        _views()?.Loadding(false);
        if (!msg.Success) return;
        Screen?.ReloadStatusMail();
        Broadcast();
    }

    private void OnReward(SocketMsg msg, Player? player)
    {
        _views()?.Loadding(false);
        if (!msg.Success) return;
        if (player is not null && _root() is { } root)
        {
            root.Player = player;
            root.RefreshHeaders();
        }
        if (Screen is { } screen && screen.mCurentMailSellect < _mails.Count)
        {
            _mails.GetAt(screen.mCurentMailSellect).Value.Status = MailStatus.Collected;
            screen.ReloadMailContent();
            screen.ReloadStatusMail();
        }
    }

    // The server answers with the ids it deleted; they leave the list here too.
    private void OnDelete(SocketMsg msg, List<string>? deleted)
    {
        _views()?.Loadding(false);
        if (!msg.Success) return;
        var gone = deleted ?? [];
        if (gone.Count == 0) return;
        var removed = false;
        foreach (var key in _mails.Where(kv => gone.Contains(kv.Value._id ?? "")).Select(kv => kv.Key).ToList())
            removed |= _mails.Remove(key);
        if (!removed) return;
        Screen?.AfterDelete();
        Broadcast();
    }
}
