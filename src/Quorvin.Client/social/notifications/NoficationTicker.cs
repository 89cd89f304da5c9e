using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The announcement line across the top of the screen: each queued text enters from the right, stops centred for
/// <see cref="timeDelay"/> seconds, leaves to the left, and the next follows; the banner hides when nothing waits.
/// </summary>
public sealed class NoficationTicker : Component
{
    public const string NodeName = "Ticker";
    public const float Width = 1860;

    public Node trs { get; private set; } = null!;
    public Text textnofi { get; private set; } = null!;
    public float startSpeeds { get; set; } = 900;
    public float finishSpeeds { get; set; } = 600;
    public float timeDelay { get; set; } = 3;
    public float currentTimeDelay { get; private set; }
    public TweenState tweenState { get; private set; } = TweenState.NONE;
    public float widthparent { get; private set; }
    public float widthtext { get; private set; }

    private NoficationServices _hub = null!;
    private bool _measurePending;

    public override void Update(float dt)
    {
        if (_measurePending)
        {
            // One frame after the text was set its width is known.
            _measurePending = false;
            textnofi.Node.X = widthparent;
            widthtext = Host is { } h ? h.Measurer.MeasureWidth(textnofi.PlainText, textnofi.FontSize, textnofi.Bold) : 0;
            tweenState = TweenState.START;
            return;
        }
        if (_hub.HasQueued)
        {
            if (tweenState == TweenState.NONE && _hub.TryDequeue(out var text))
            {
                trs.SetActive(true);
                textnofi.Node.SetActive(true);
                textnofi.Value = text;
                textnofi.Node.X = widthparent;
                _measurePending = true;
            }
        }
        else if (tweenState == TweenState.NONE && !_measurePending && trs.ActiveSelf)
            trs.SetActive(false);
    }

    public override void FixedUpdate(float dt)
    {
        var label = textnofi.Node;
        switch (tweenState)
        {
            case TweenState.START:
                var centre = (widthparent - widthtext) * 0.5f;
                if (label.X > centre) label.X = MathF.Max(centre, label.X - startSpeeds * dt);
                else tweenState = TweenState.DELAY;
                break;
            case TweenState.DELAY:
                if (currentTimeDelay < timeDelay) currentTimeDelay += dt;
                else
                {
                    currentTimeDelay = 0;
                    tweenState = TweenState.FINISH;
                    goto case TweenState.FINISH;
                }
                break;
            case TweenState.FINISH:
                if (label.X > -widthtext) label.X -= finishSpeeds * dt;
                else tweenState = TweenState.NONE;
                break;
        }
    }

    /// <summary>Builds the banner at the top of the canvas, above the screens, fed by <paramref name="hub"/>.</summary>
    public static NoficationTicker Create(Node root, NoficationServices hub)
    {
        var layer = new Node(NodeName);
        var ui = root.Find("UIRoot");
        if (ui is not null) root.AddChild(layer, ui.SiblingIndex + 1);
        else root.AddChild(layer);
        layer.Stretch();
        layer.ReceivesPointer = false;
        // Over the lobby's greeting line: an announcement takes its place while it scrolls, opaque so the greeting
        // running underneath does not show through.
        var banner = Widgets.Panel(layer, "Banner", Width, 64, Color.Hex(0x0B0F1FFF), 32, shadow: false);
        banner.BorderColor = Theme.Accent;
        banner.BorderWidth = 2;
        banner.RaycastTarget = false;
        banner.Node.Anchored(0.5f, 1).At(0, -192);
        banner.Node.AddComponent<Mask>();
        var text = Widgets.Label(banner.Node, "textnofi", "", 32, Theme.Accent, HAlign.Left, 4000, 64);
        text.RichText = false;
        text.RaycastTarget = false;
        text.Node.Anchored(0, 0.5f);
        text.Node.Pivot = new System.Numerics.Vector2(0, 0.5f);
        var t = layer.AddComponent<NoficationTicker>();
        t._hub = hub;
        t.trs = banner.Node;
        t.textnofi = text;
        t.widthparent = Width;
        banner.Node.SetActive(false);
        return t;
    }
}

/// <summary>The play-time reminder: after <see cref="timeMaxShowInfo"/> hours of running it queues its advice.</summary>
public sealed class TimSpendView : Component
{
    public double timeMaxShowInfo { get; set; } = 2;
    public double Total { get; private set; }
    public bool Started { get; private set; }

    private NoficationServices? _hub;

    public void StartCounting(NoficationServices hub)
    {
        _hub = hub;
        Started = true;
    }

    public override void FixedUpdate(float dt)
    {
        if (!Started) return;
        Total += dt;
        if (Total <= timeMaxShowInfo * 3600) return;
        Total = 0;
        _hub?.onNofication(NoficationServices.PlayTooLong);
    }
}

/// <summary>
/// A red dot on a button that follows one kind of the badge hub: unread mail (<see cref="NoficationType.MAIL"/>) or
/// unread private lines (<see cref="NoficationType.FRIEND"/>). Registered only while visible.
/// </summary>
public class StatusNofication : HubBadge
{
    public NoficationType Kind { get; set; }

    protected override NoficationType Listened => Kind;

    public static T Attach<T>(Node button) where T : StatusNofication, new()
    {
        var holder = button.AddChild("StatusBadge");
        holder.Stretch();
        holder.ReceivesPointer = false;
        var dot = Widgets.Panel(holder, "Badge", 40, 40, Theme.Danger, 20, shadow: false);
        dot.BorderColor = Color.White;
        dot.BorderWidth = 3;
        dot.RaycastTarget = false;
        dot.Node.Anchored(1, 1).At(10, 10);
        var c = holder.AddComponent<T>();
        c.badge = dot.Node;
        dot.Node.SetActive(false);
        c.Refresh();
        return c;
    }

    public override void Refresh() => badge?.SetActive(Hub.CheckIsStatusNofication(Kind));
}

/// <summary>
/// A badge on a button that follows one kind of the badge hub: its refresh is registered while it is visible, and it
/// refreshes at once when it shows again.
/// </summary>
public abstract class HubBadge : Component
{
    public Node? badge { get; set; }

    private NoficationServices? _hub;

    /// <summary>The kind of the hub this badge follows.</summary>
    protected abstract NoficationType Listened { get; }

    /// <summary>The hub registered with while visible, else the current one.</summary>
    protected NoficationServices Hub => _hub ?? NoficationServices.Ins;

    protected override void OnEnable()
    {
        _hub = NoficationServices.Ins;
        _hub.addNofication(Listened, Refresh);
        Refresh();
    }

    protected override void OnDisable()
    {
        _hub?.RemoveAction(Listened, Refresh);
        _hub = null;
    }

    public abstract void Refresh();
}

public sealed class NoficationMail : StatusNofication
{
    public NoficationMail() => Kind = NoficationType.MAIL;
}

public sealed class FriendStatusNofication : StatusNofication
{
    public FriendStatusNofication() => Kind = NoficationType.FRIEND;
}
