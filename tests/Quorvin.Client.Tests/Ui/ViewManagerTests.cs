/*
 * Checks the stack of screens that ui.Views keeps, and the confirmation and invitation dialogs
 * shown above it. Tests build a client through TestUi.Make, open screens by template name with
 * Load, and read the counters of the ProbeScreens. Single screens hide what is below, dialogs
 * leave it visible, and a closed screen is either cached or destroyed. Invitations go from the
 * session into a queue, and a later frame shows the next one as a confirmation, so those tests
 * must step the host before they look.
 */
using System.Text.Json;
using Quorvin.Ui;

namespace Quorvin.Tests.ScreenManager;

public class ViewManagerTests
{
    /// <summary>
    /// A, C, D and the area screen are full screens, B is a dialog with a backdrop. Only D is
    /// destroyed on closing; the others stay cached. Tests that need other templates call
    /// TestUi.Make themselves.
    /// </summary>
    private static (ClientUi ui, RecordingSession s) Stack() => TestUi.Make(
        ("A", ProbeScreen.Template(ViewType.Single)),
        ("B", ProbeScreen.Template(ViewType.Dialog, blank: true)),
        ("C", ProbeScreen.Template(ViewType.Single)),
        ("D", ProbeScreen.Template(ViewType.Single, allowDestroy: true)),
        (Views.Area, ProbeScreen.Template(ViewType.Single)));

    [Fact]
    public void Esc_cancels_the_confirmation_then_closes_the_top_dialog_but_never_a_screen()
    {
        var (ui, _) = Stack();
        // A deconstructed variable cannot itself be a using declaration, so this alias is what
        // disposes the client when the test ends.
        using var _u = ui;
        var vm = ui.Views;
        vm.Load("A");
        vm.Load("B");
        var answers = new List<bool>();
        vm.Confirm("Thoát?", answers.Add, cancel: true, ok: true);
        // One key press answers one layer: the confirmation takes this Esc and reports false, so B
        // must still be open.
        ui.Host.Input.KeyDown(Key.Escape);
        Assert.Equal([false], answers);
        Assert.False(vm.confirm.IsShowing);
        Assert.Equal("B", vm.Current!.VName);

        ui.Host.Input.KeyDown(Key.Escape);
        Assert.Equal("A", vm.Current!.VName);
        ui.Host.Input.KeyDown(Key.Escape);
        Assert.Equal("A", vm.Current!.VName);   // a full screen stays

        // Esc leaving a text field only leaves the field.
        vm.Load("B");
        var field = Widgets.Input(vm.Current!.Node, "F", "x");
        ui.Host.Frame(0.02f);
        // With the field focused, Esc is used up by leaving it. Otherwise B would close on a user
        // who only meant to stop typing.
        field.Focus();
        ui.Host.Input.KeyDown(Key.Escape);
        Assert.False(field.IsFocused);
        Assert.Equal("B", vm.Current!.VName);
    }

    [Fact]
    public void Dialog_leaves_the_screen_below_visible_and_single_hides_it_until_closed()
    {
        var (ui, _) = Stack();
        using var _u = ui;
        var vm = ui.Views;
        vm.Load("A");
        var a = vm.Get<ProbeScreen>("A")!;
        vm.Load("B");
        var b = vm.Get<ProbeScreen>("B")!;
        Assert.True(a.Node.ActiveInHierarchy);
        Assert.True(b.Node.ActiveInHierarchy);
        Assert.Same(b, vm.Current);
        // A stayed visible under dialog B, so closing B must not count as showing A again. The
        // Single screen C does hide A, and closing C brings it back with one reshow.
        b.Close();
        Assert.True(a.Node.ActiveInHierarchy);
        Assert.Equal(0, a.ReshowCount); // closing a dialog does not re-show what was below
        Assert.False(b.Node.ActiveSelf);

        vm.Load("C");
        var c = vm.Get<ProbeScreen>("C")!;
        Assert.False(a.Node.ActiveSelf);
        Assert.Equal(1, a.HideCount);
        c.Close();
        Assert.True(a.Node.ActiveSelf);
        Assert.Equal(1, a.ReshowCount);
        Assert.Same(a, vm.Current);
    }

    [Fact]
    public void Opening_the_screen_on_top_again_only_logs_and_with_data_reinitialises_it()
    {
        var (ui, _) = Stack();
        using var _u = ui;
        using var log = Logged.Capture();
        ui.Views.Load(Views.Area);
        // The second load finds the screen already on top: it logs an error and leaves InitCount
        // at 1 and the stack at one entry.
        ui.Views.Load(Views.Area);
        var area = ui.Views.Get<ProbeScreen>(Views.Area)!;
        Assert.Equal(1, area.InitCount);
        Assert.Single(ui.Views.Stack);
        Assert.True(log.Contains("Đã tồn tại UI UIArea", LogLevel.Error));

        // With data the same call is not refused: Init(data) runs on the standing instance, still
        // without a second stack entry.
        ui.Views.Load(Views.Area, 42, null);
        Assert.Equal(1, area.InitDataCount);
        Assert.Equal(42, area.LastData);
        Assert.Single(ui.Views.Stack);
    }

    [Fact]
    public void A_cached_screen_comes_back_as_the_same_instance_and_kept_listening_while_hidden()
    {
        var (ui, session) = Stack();
        using var _u = ui;
        ui.Views.Load("A");
        ui.Views.Load("C");
        var c = ui.Views.Get<ProbeScreen>("C")!;
        c.InitCount = 1000; // a field value that must survive the close
        c.Close();
        // C is closed but its listener stays registered, so this message reaches it. The next load
        // must therefore not register again, or C would handle each message twice; AddCount stays
        // at 1.
        session.Deliver(new SocketMsg { Command = ProbeScreen.Code, Success = true });
        ui.Views.Load("C");
        var again = ui.Views.Get<ProbeScreen>("C")!;
        Assert.Same(c, again);
        Assert.Equal(1000, again.InitCount);
        Assert.Equal(1, again.AddCount);
        Assert.True(again.Received >= 1);
        Assert.True(again.Node.ActiveSelf);
        Assert.False(ui.Views.Get<ProbeScreen>("A")!.Node.ActiveSelf);
    }

    [Fact]
    public void A_destroyable_screen_drops_its_listeners_and_its_cache_entry_when_closed()
    {
        var (ui, session) = Stack();
        using var _u = ui;
        ui.Views.Load("A");
        ui.Views.Load("D");
        var d = ui.Views.Get<ProbeScreen>("D")!;
        Assert.Equal(2, session.Count(ProbeScreen.Code)); // A and D
        // With AllowDestroy set, closing destroys the screen. The count falls from 2 to 1 because
        // D takes its own listener away while A's remains; one left behind would call into a
        // destroyed screen.
        d.Close();
        Assert.Equal(1, session.Count(ProbeScreen.Code));
        Assert.Equal(1, d.RemoveCount);
        Assert.True(d.Node.IsDestroyed);
        Assert.Null(ui.Views.Get<ProbeScreen>("D"));
        // With the cache entry gone, this load builds a new D from its template.
        ui.Views.Load("D");
        Assert.NotSame(d, ui.Views.Get<ProbeScreen>("D"));
    }

    [Fact]
    public void Opening_with_data_initialises_with_it_and_a_cached_screen_gets_it_through_its_hook()
    {
        var (ui, _) = Stack();
        using var _u = ui;
        // A first load with data runs Init(data) in place of Init(), so InitCount stays at 0.
        ui.Views.Load("C", "first", null);
        var c = ui.Views.Get<ProbeScreen>("C")!;
        Assert.Equal("first", c.LastData);
        Assert.Equal(0, c.InitCount);
        object? reshown = null;
        // The second load finds C in the cache, so its data arrives through this hook and
        // InitDataCount stays at 1.
        c.OnReShowWithData = d => reshown = d;
        c.Close();
        ui.Views.Load("C", "second", null);
        Assert.Equal("second", reshown);
        Assert.Equal(1, c.InitDataCount);
    }

    /// <summary>
    /// An unknown name is logged as Info, a builder that throws as Error with the exception's text.
    /// In both cases Load returns normally and no screen is current.
    /// </summary>
    [Theory]
    [InlineData("Nope", "UIService: Can Not Find UI Nope", LogLevel.Info)]
    [InlineData("Broken", "template exploded", LogLevel.Error)]
    public void A_missing_or_failing_template_opens_nothing(string name, string logged, LogLevel level)
    {
        var (ui, _) = TestUi.Make(("Broken", () => throw new InvalidOperationException("template exploded")));
        using var _u = ui;
        using var log = Logged.Capture();
        ui.Views.Load(name);
        Assert.Null(ui.Views.Current);
        Assert.True(log.Contains(logged, level));
    }

    [Fact]
    public void Without_a_ui_root_nothing_opens()
    {
        var (ui, _) = Stack();
        using var _u = ui;
        using var log = Logged.Capture();
        // Both forms of Load check the root before anything else shows, so the two calls below
        // give two log lines and no screen.
        ui.Views._uiRoot = null;
        ui.Views.Load("A");
        ui.Views.Load("A", 1, null);
        Assert.Null(ui.Views.Current);
        Assert.Equal(2, log.Lines.Count(l => l == ("UIRoot Is Null", LogLevel.Error)));
    }

    [Fact]
    public void Closing_a_screen_that_is_not_on_top_is_ignored_and_close_all_empties_the_stack()
    {
        var (ui, _) = Stack();
        using var _u = ui;
        ui.Views.Load("A");
        ui.Views.Load("B");
        var a = ui.Views.Get<ProbeScreen>("A")!;
        // A lies under B, so the call is ignored and both stay on the stack.
        ui.Views.Close(a);
        Assert.Equal(2, ui.Views.Stack.Count);
        var done = false;
        // The callback has run by the time CloseAll returns, since the test reads done without
        // running a frame.
        ui.Views.CloseAll(() => done = true);
        Assert.True(done);
        Assert.Null(ui.Views.Current);
        Assert.False(a.Node.ActiveSelf);
    }

    [Fact]
    public void The_blank_backdrop_closes_a_dialog_but_its_content_does_not()
    {
        // P wraps the usual dialog template and adds a card after the backdrop, so the card lies
        // over it and a click on the card does not reach it.
        var (ui, _) = TestUi.Make(("A", ProbeScreen.Template(ViewType.Single)), ("P", () =>
        {
            var n = ProbeScreen.Template(ViewType.Dialog, blank: true)();
            Widgets.Panel(n, "Card", 600, 400);
            return n;
        }));
        using var _u = ui;
        var host = ui.Headless;
        ui.Views.Load("A");
        ui.Views.Load("P");
        host.Click("UIRoot/P/Card");
        Assert.Equal("P", ui.Views.Current!.VName);
        // This point lies off the card, so the press and release land on the backdrop and close P.
        host.Input.PointerDown(new(20, 20));
        host.Input.PointerUp(new(20, 20));
        Assert.Equal("A", ui.Views.Current!.VName);
        // Hidden, the backdrop loses its button; shown again it gets one back.
        Assert.Null(host.Find("UIRoot/P/_blank").GetComponent<Button>());
        ui.Views.Load("P");
        Assert.NotNull(host.Find("UIRoot/P/_blank").GetComponent<Button>());
    }

    [Fact]
    public void Get_of_another_type_is_a_programming_error()
    {
        var (ui, _) = Stack();
        using var _u = ui;
        ui.Views.Load("A");
        // A wrong type for a screen that exists throws, so a mix-up shows at once, while an
        // unknown name gives null.
        Assert.Throws<InvalidCastException>(() => ui.Views.Get<OtherScreen>("A"));
        Assert.Null(ui.Views.Get<OtherScreen>("nothing"));
    }

    /// <summary>
    /// Serves only as a ViewController type that no template builds, for the failing cast above.
    /// </summary>
    private sealed class OtherScreen : ViewController
    {
        public override void Init() { }
        public override void Init(object? data) { }
        public override void AddEventListeners() { }
        public override void RemoveEventListener() { }
    }

    [Fact]
    public void A_screen_with_capture_borrows_the_tagged_control_and_puts_it_back_in_place()
    {
        var (ui, _) = TestUi.Make(("A", ProbeScreen.Template(ViewType.Single)), ("Cap", ProbeScreen.Template(ViewType.Dialog, capture: true)));
        using var _u = ui;
        var bar = ui.Host.Root.AddChild("Bar");
        var grid = bar.AddComponent<GridLayout>();
        bar.AddChild("x");
        // Capture sits between x and y, at index 1. Put back at the end of the bar it would be at
        // index 2, which the SiblingIndex check below would catch.
        var capture = bar.AddChild("Capture").Tagged(CaptureBorrow.Tag);
        bar.AddChild("y");
        ui.Views.Load("A");
        ui.Views.Load("Cap");
        var cap = ui.Views.Get<ProbeScreen>("Cap")!;
        // While borrowed, the control is a child of the dialog. The screen keeps what it needs to
        // undo this: the old parent in target_capture and the old index, 1, in blining, which is
        // -1 once the control is back. The bar's grid is off in the meantime.
        Assert.Same(cap.Node, capture.Parent);
        Assert.False(grid.Enabled);
        Assert.Same(bar, cap.target_capture);
        Assert.Equal(1, cap.blining);
        cap.Close();
        Assert.Same(bar, capture.Parent);
        Assert.Equal(1, capture.SiblingIndex);
        Assert.True(grid.Enabled);
        Assert.Equal(-1, cap.blining);
    }
}

public class ConfirmAndInvitationTests
{
    [Fact]
    public void A_new_confirmation_replaces_the_pending_one_whose_callback_never_runs()
    {
        var (ui, _) = TestUi.Make();
        using var _u = ui;
        var calls = new List<string>();
        ui.Views.Confirm("first", ok => calls.Add("first " + ok), true, true);
        // Confirmations do not queue: this one takes over the dialog, and the first callback is
        // dropped without an answer. With cancel off, the Ok button stands in the centre at X = 0.
        ui.Views.Confirm("second", ok => calls.Add("second " + ok), false, true);
        Assert.Equal("second", ui.Views.confirm.Message.Value);
        Assert.False(ui.Views.confirm.Cancel.Node.ActiveSelf);
        Assert.Equal(0, ui.Views.confirm.Ok.Node.X);
        ui.Headless.Click("Overlay/Confirm/Panel/btnOk");
        Assert.Equal(new[] { "second True" }, calls);
        Assert.False(ui.Views.confirm.IsShowing);
    }

    [Fact]
    public void With_both_buttons_ok_sits_left_of_centre_and_cancel_answers_false()
    {
        var (ui, _) = TestUi.Make();
        using var _u = ui;
        bool? answer = null;
        ui.Views.Confirm("q", ok => answer = ok, true, true);
        Assert.Equal(-EConfirmOffset, ui.Views.confirm.Ok.Node.X);
        Assert.False(ui.Views.confirm.InviteToggle.Node.ActiveSelf);
        ui.Headless.Click("Overlay/Confirm/Panel/btnCancel");
        // The answer is nullable and Assert.False fails on null, so this also proves that the
        // callback ran.
        Assert.False(answer);
    }

    private const float EConfirmOffset = View.EConfirm.ButtonOffset;

    [Fact]
    public void A_callback_may_open_the_next_confirmation()
    {
        var (ui, _) = TestUi.Make();
        using var _u = ui;
        var second = false;
        // The first callback opens the second question from inside the Ok click. The dialog must
        // be done with the first question before it runs the callback, or its own closing would
        // hide the second one and lose its callback.
        ui.Views.Confirm("one", _ => ui.Views.Confirm("two", __ => second = true, false, true), false, true);
        ui.Headless.Click("Overlay/Confirm/Panel/btnOk");
        Assert.True(ui.Views.confirm.IsShowing);
        Assert.Equal("two", ui.Views.confirm.Message.Value);
        ui.Headless.Click("Overlay/Confirm/Panel/btnOk");
        Assert.True(second);
    }

    [Fact]
    public void Hiding_keeps_the_callback_and_closing_clears_it()
    {
        var (ui, _) = TestUi.Make();
        using var _u = ui;
        ui.Views.Confirm("q", _ => { }, true, true);
        // Confirm without arguments hides the dialog but leaves the callback pending; CloseConfirm
        // drops the callback too.
        ui.Views.Confirm();
        Assert.False(ui.Views.confirm.IsShowing);
        Assert.True(ui.Views.confirm.HasPendingCallback);
        ui.Views.CloseConfirm();
        Assert.False(ui.Views.confirm.HasPendingCallback);
    }

    /// <summary>
    /// The message becomes the question in the dialog, and the Id in Data goes back to the server
    /// as roomId when the player accepts.
    /// </summary>
    private static SocketMsg Invite(string msg, string roomId) => new()
    {
        Command = Events.INVITE_TO_ROOM, Success = true, Message = msg,
        Data = JsonSerializer.SerializeToElement(new { Id = roomId }),
    };

    [Fact]
    public void Invitations_with_the_same_text_show_once_and_accepting_sends_and_empties_the_queue()
    {
        var (ui, session) = TestUi.Make();
        using var _u = ui;
        // The toggle in the dialog takes its state from this function, so true here is why IsOn is
        // expected below.
        ui.Views.InvitePlaySetting = () => true;
        session.Deliver(Invite("Mời vào bàn 12", "12"));
        // A repeat of a waiting invitation is not queued, so three messages leave two entries.
        session.Deliver(Invite("Mời vào bàn 12", "12"));
        session.Deliver(Invite("Mời vào bàn 15", "15"));
        Assert.Equal(2, ui.Views.inviteQueue.Count);
        ui.Headless.Step();
        Assert.True(ui.Views.confirm.IsShowing);
        Assert.Equal("Mời vào bàn 12", ui.Views.confirm.Message.Value);
        Assert.True(ui.Views.confirm.InviteToggle.Node.ActiveSelf);
        Assert.True(ui.Views.confirm.InviteToggle.IsOn);
        ui.Headless.Click("Overlay/Confirm/Panel/btnOk");
        var (code, data) = Assert.Single(session.Sent);
        Assert.Equal(Commands.ROOM_INVITE, code);
        Assert.Equal("{\"Accept\":true,\"roomId\":\"12\"}", WireJson.Serialize(data));
        // Accepting also throws away the waiting invitation to table 15, so the next frame has
        // nothing to show.
        Assert.Empty(ui.Views.inviteQueue);
        ui.Headless.Step();
        Assert.False(ui.Views.confirm.IsShowing);
    }

    [Fact]
    public void Declining_shows_the_next_invitation_on_a_later_frame()
    {
        var (ui, session) = TestUi.Make();
        using var _u = ui;
        session.Deliver(Invite("a", "1"));
        session.Deliver(Invite("b", "2"));
        // A message with Success false is not queued, so after a and b the queue is empty and c
        // never shows.
        session.Deliver(new SocketMsg { Command = Events.INVITE_TO_ROOM, Success = false, Message = "c" });
        ui.Headless.Step();
        ui.Headless.Click("Overlay/Confirm/Panel/btnCancel");
        Assert.Empty(session.Sent);
        // Declining has sent nothing to the server. The dialog is filled from the queue during a
        // frame, so b appears only after this step.
        ui.Headless.Step();
        Assert.Equal("b", ui.Views.confirm.Message.Value);
        Assert.Empty(ui.Views.inviteQueue);
    }

    [Fact]
    public void Changing_the_invitation_toggle_shows_loading_and_asks_the_server()
    {
        var (ui, session) = TestUi.Make();
        using var _u = ui;
        session.Deliver(Invite("a", "1"));
        ui.Headless.Step();
        // The click alone shows the loading view and sends the request, with no data; the test
        // runs no further frame before it checks both.
        ui.Headless.Click("Overlay/Confirm/Panel/tgInvite");
        Assert.True(ui.Views.loadding.IsShowing);
        Assert.Equal((Commands.PLAYER_TOGGLE_INVITE, (object?)null), Assert.Single(session.Sent));
    }

    [Fact]
    public void The_session_lost_message_never_offers_the_invitation_toggle()
    {
        var (ui, _) = TestUi.Make();
        using var _u = ui;
        // For SessionLostText the toggle stays hidden although the last argument is true.
        ui.Views.confirm.Init(View.EConfirm.SessionLostText, null, false, true, true);
        Assert.False(ui.Views.confirm.InviteToggle.Node.ActiveSelf);
    }
}
