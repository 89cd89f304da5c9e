using System.Numerics;
using Quorvin.Ui;

namespace Quorvin;

/// <summary>
/// Toasts: short messages that rise into a slot near the top middle of the screen, stand briefly and fade, pushing
/// the ones already standing up by <see cref="StackStep"/> units. The slot sits in the band that holds the screens'
/// headers and titles, clear of the forms in the middle, so a toast never hides the field it talks about. The same text again within 1.5 s is dropped.
/// Toasts run on real time so they do not freeze while a replay is paused.
/// </summary>
public sealed class MessageServices : Component
{
    public const float StackStep = 72;
    public const float StartY = -212;
    /// <summary>Units from the top edge of the screen to the middle of the newest toast.</summary>
    public const float SlotFromTop = 110;

    public float timetodelayadd { get; set; } = 1.5f;
    public float currenttimeadd { get; private set; }
    public string curentmsg { get; private set; } = "";
    private readonly Queue<Node> _ques = new();
    private readonly List<Node> _actives = new();
    private Node _template = null!;

    /// <summary>Toasts standing on screen, oldest first.</summary>
    public IReadOnlyList<Node> actives => _actives;
    public int PoolCount => _ques.Count;
    /// <summary>Every toast node made so far (idle and busy).</summary>
    public int CreatedCount { get; private set; }
    /// <summary>Toasts shown so far (dropped repeats not counted).</summary>
    public int ShownCount { get; private set; }

    /// <summary>The client's toasts (of the current scope).</summary>
    public static MessageServices Instance => ClientScope.Current.Toasts
        ?? throw new InvalidOperationException("No toast service is installed (ClientUi.Create installs one).");

    /// <summary>Shows a toast over the current screen.</summary>
    public static void Toast(string msg) => Instance.ShowToast(msg);

    /// <summary>Builds the service under <paramref name="parent"/>; toasts stand <see cref="SlotFromTop"/> units below the top.</summary>
    public static MessageServices Create(Node parent)
    {
        var root = parent.AddChild("Toasts");
        root.Anchored(0.5f, 1).Sized(10, 10).At(0, -SlotFromTop);
        root.ReceivesPointer = false;
        var s = root.AddComponent<MessageServices>();
        s._template = MakeToast(root);
        s._template.SetActive(false);
        s._ques.Enqueue(s._template);
        s.CreatedCount = 1;
        return s;
    }

    private static Node MakeToast(Node parent)
    {
        var n = parent.AddChild("Toast");
        n.Size = new Vector2(520, 64);
        var p = n.AddComponent<Panel>();
        p.Color = Color.Hex(0x141A2EEB);
        p.CornerRadius = 32;
        p.BorderColor = Theme.Accent.WithAlpha(0.45f);
        p.BorderWidth = 2;
        p.ShadowColor = new Color(0, 0, 0, 110);
        p.ShadowBlur = 16;
        p.RaycastTarget = false;
        var t = Widgets.Label(n, "Text", "", 30, Theme.TextColor, HAlign.Center, 480, 64);
        t.Node.Stretch(36, 36);
        t.Shadow = true;
        var fit = n.AddComponent<FitToText>();
        fit.Target = t;
        fit.Padding = new Insets(36, 36, 0, 0);
        fit.MinWidth = 320;
        fit.MaxWidth = 1500;
        return n;
    }

    public override void Update(float dt)
    {
        if (currenttimeadd > 0) currenttimeadd = MathF.Max(0, currenttimeadd - (Host?.UnscaledDeltaTime ?? dt));
    }

    public void ShowToast(string? msg)
    {
        msg ??= "";
        if (msg == curentmsg && currenttimeadd > 0) return;
        curentmsg = msg;
        currenttimeadd = timetodelayadd;
        ShownCount++;
        Node toast;
        if (_ques.Count > 0) toast = _ques.Dequeue();
        else
        {
            toast = MakeToast(Node);
            CreatedCount++;
        }
        // Above everything opened since (dialogs, lists, the chat layer): a toast is never drawn under a button.
        Node.SetAsLastSibling();
        toast.SetActive(true);
        toast.SetAsLastSibling();
        toast.Find("Text")!.GetComponent<Text>()!.Value = msg;
        toast.KillTweens();
        toast.Position = new Vector2(0, StartY);

        var seq = Host!.Tweens.Sequence();
        seq.SetTarget(toast).SetUnscaled();
        seq.AppendInterval(0.1f);
        seq.Append(toast.TweenFade(0, 0.1f).SetEase(Ease.Linear));
        seq.Append(toast.TweenFade(1, 0.5f).SetEase(Ease.OutQuad));
        seq.Join(toast.TweenMoveY(0, 0.5f).SetEase(Ease.OutCubic));
        seq.AppendCallback(() =>
        {
            foreach (var a in _actives) a.TweenMoveBy(new Vector2(0, StackStep), 0.1f).SetUnscaled();
            _actives.Add(toast);
        });
        seq.AppendInterval(1f);
        seq.Append(toast.TweenFade(0, 0.3f).SetEase(Ease.InQuad));
        seq.AppendCallback(() =>
        {
            _actives.Remove(toast);
            toast.SetActive(false);
            _ques.Enqueue(toast);
        });
    }
}
