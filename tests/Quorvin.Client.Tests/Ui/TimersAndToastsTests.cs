/*
 * Checks keyed timers on components and the toast messages, moving time by hand through the
 * headless host's Step and Run. Timer tests attach a small component to a host, add timers by key
 * and look at which callbacks ran after given frames. Toast tests send text through the static
 * MessageServices and read the result from the client's Toasts, where a toast goes from active to
 * pooled. Times within a test add up, so changing one step shifts what later assertions see.
 */
using System.Numerics;
using Quorvin.Tests.Lobby;
using Quorvin.Tests.Platform;
using Quorvin.Ui;

namespace Quorvin.Tests.ScreenManager;

public class KeyedTimerTests
{
    private sealed class Timed : MBehaviour { }

    private static (HeadlessHost host, Timed t) Make()
    {
        var host = new HeadlessHost();
        var t = host.Root.AddChild("t").AddComponent<Timed>();
        return (host, t);
    }

    [Fact]
    public void A_pending_key_keeps_its_first_timer_and_deadline()
    {
        var (host, t) = Make();
        using var log = Logged.Capture();
        var fired = new List<string>();
        t.AddTimer("k", 1.0, () => fired.Add("first"));
        host.Step(0.5f);
        t.AddTimer("k", 0.1, () => fired.Add("second"));
        t.AddTimer("k", new NTimer(0.1, () => fired.Add("third")));
        Assert.True(log.Contains("k", LogLevel.Error));
        Assert.Single(log.Lines); // the NTimer form is silent
        // The clock now reaches 0.9 s, past the 0.6 s at which the refused timers would have fired
        // but short of the first one's 1.0. The next step makes it 1.01.
        host.Step(0.4f);
        Assert.Empty(fired);
        host.Step(0.11f);
        Assert.Equal(new[] { "first" }, fired);
        Assert.False(t.HasTimer("k"));
    }

    [Fact]
    public void A_removed_key_never_fires_and_empty_removes_all()
    {
        var (host, t) = Make();
        var fired = 0;
        t.AddTimer("a", 0.2, () => fired++);
        t.AddTimer("b", 0.2, () => fired++);
        t.RemoveTimer("a");
        host.Step(0.1f);
        // Only 0.1 s has passed, so b is still pending when EmptyTimer drops it; the 1 s that
        // follows would have fired both timers.
        t.EmptyTimer();
        host.Run(1f);
        Assert.Equal(0, fired);
    }

    [Fact]
    public void A_callback_re_adding_its_own_key_is_dropped_and_a_new_key_waits_for_the_next_frame()
    {
        var (host, t) = Make();
        using var log = Logged.Capture();
        var order = new List<string>();
        // While the callback runs its key is still held, so re-adding self is refused, and the key
        // is gone once the callback is done. The key other is free and is accepted, but even with
        // a delay of 0 it waits for the next frame.
        t.AddTimer("self", 0.1, () =>
        {
            order.Add("self");
            t.AddTimer("self", 0, () => order.Add("self again"));
            t.AddTimer("other", 0, () => order.Add("other"));
        });
        host.Step(0.2f);
        Assert.Equal(new[] { "self" }, order);
        Assert.False(t.HasTimer("self"));
        Assert.True(t.HasTimer("other"));
        host.Step(0.01f);
        Assert.Equal(new[] { "self", "other" }, order);
    }

    [Fact]
    public void A_throwing_callback_is_dropped_and_ends_that_frames_pass()
    {
        var (host, t) = Make();
        using var log = Logged.Capture();
        var later = 0;
        t.AddTimer("bad", 0.1, () => throw new InvalidOperationException("boom"));
        t.AddTimer("good", 0.1, () => later++);
        // Both timers are due in this frame. The bad one runs first and throws, which ends the
        // pass, so good stays pending and fires in the next frame.
        host.Step(0.2f);
        Assert.Equal(0, later);
        Assert.False(t.HasTimer("bad"));
        host.Step(0.01f);
        Assert.Equal(1, later);
    }

    /// <summary>Overrides the per-frame update without calling the base one.</summary>
    private sealed class OwnUpdate : MBehaviour
    {
        public int Updates;
        public override void Update(float dt) => Updates++;
    }

    /// <summary>
    /// Each string names a way to stop updates. The test compares with "screen hidden" and takes
    /// anything else as disabling the component, so a third way needs its own branch there.
    /// </summary>
    public static TheoryData<string> Pauses => new() { "screen hidden", "component disabled" };

    [Theory]
    [MemberData(nameof(Pauses))]
    public void Timers_of_a_component_that_takes_no_updates_wait_until_it_takes_them_again(string pause)
    {
        var host = new HeadlessHost();
        var screen = host.Root.AddChild("screen");
        var t = screen.AddChild("t").AddComponent<OwnUpdate>();
        var fired = 0;
        t.AddTimer("k", 0.5, () => fired++);
        if (pause == "screen hidden") screen.SetActive(false); else t.Enabled = false;
        // The 2 s go well past the 0.5 s deadline without firing. A single 0.1 s frame after
        // resuming is then enough, so the time spent paused counts towards the deadline.
        host.Run(2f, 0.1f);
        Assert.Equal(0, fired);
        Assert.True(t.HasTimer("k"));

        if (pause == "screen hidden") screen.SetActive(true); else t.Enabled = true;
        host.Step(0.1f);
        Assert.Equal(1, fired);
        Assert.Equal(1, t.Updates); // fired although the override never calls the base update
        Assert.False(t.HasTimer("k"));
    }

    [Fact]
    public void Timers_of_a_client_run_in_its_own_hosts_frames()
    {
        using var one = ClientUi.CreateHeadless(new ViewTemplates());
        using var two = ClientUi.CreateHeadless(new ViewTemplates());
        var a = one.Host.Root.AddChild("a").AddComponent<Timed>();
        var b = two.Host.Root.AddChild("b").AddComponent<Timed>();
        var fired = new List<string>();
        a.AddTimer("k", 0.1, () => fired.Add("one"));
        b.AddTimer("k", 0.1, () => fired.Add("two"));
        // Only the first client's frames run here, so the second client's timer must stay pending
        // although both clients are alive.
        one.Headless.Run(0.5f);
        Assert.Equal(["one"], fired);
        Assert.Same(one.Host.Scheduler, one.Scope.Scheduler);
        two.Headless.Run(0.5f);
        Assert.Equal(["one", "two"], fired);
    }

    /// <summary>
    /// On scaled time, a scale of 0 would never reach 1.0 s and a scale of 2 would reach it after
    /// 0.5 s. The checks at 0.9 s and 1.1 s catch one case each.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void Timers_run_on_the_device_clock_whatever_the_time_scale(float scale)
    {
        var (host, t) = Make();
        host.TimeScale = scale;
        var fired = false;
        t.AddTimer("k", 1.0, () => fired = true);
        host.Run(0.9f, 0.1f);
        Assert.False(fired);
        host.Run(0.2f, 0.1f);
        Assert.True(fired);
    }
}

public class ToastTests
{
    private static ClientUi Make() => ClientUi.CreateHeadless(new ViewTemplates());

    /// <summary>
    /// The text goes through the static MessageServices and the tests look for it in ui.Toasts, so
    /// the client must be created before this call.
    /// </summary>
    private static void Toast(ClientUi ui, string text) => MessageServices.Toast(text);

    /// <summary>
    /// The two gaps lie on either side of the repeat window: after 1.0 s the second call is
    /// dropped, after 2.0 s it shows again.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1)]
    [InlineData(2.0f, 2)]
    public void The_same_text_within_the_window_shows_once(float gap, int shown)
    {
        using var ui = Make();
        Toast(ui, "Xin chào");
        ui.Headless.Run(gap);
        Toast(ui, "Xin chào");
        Assert.Equal(shown, ui.Toasts.ShownCount);
    }

    [Fact]
    public void A_second_text_pushes_the_standing_toast_up_by_72_units()
    {
        using var ui = Make();
        Toast(ui, "Một");
        ui.Headless.Run(0.75f); // 0.1 wait + 0.1 fade out + 0.5 rise: the first stands at y = 0
        var first = Assert.Single(ui.Toasts.actives);
        Assert.Equal(0, first.Y, 3);
        Assert.Equal(1, first.Opacity, 3);
        Toast(ui, "Hai");
        // 0.8 s covers the second toast's own 0.7 s entrance, so both stand still when measured.
        ui.Headless.Run(0.8f);
        Assert.Equal(2, ui.Toasts.actives.Count);
        Assert.Equal(MessageServices.StackStep, first.Y, 3);
        Assert.Equal(0, ui.Toasts.actives[1].Y, 3);
        Assert.NotSame(first, ui.Toasts.actives[1]);
    }

    [Fact]
    public void Alternating_texts_all_show_and_toasts_return_to_the_pool()
    {
        using var ui = Make();
        Toast(ui, "A");
        Toast(ui, "B");
        // A repeated text is let through when another text came in between, even with no time
        // passed.
        Toast(ui, "A");
        Assert.Equal(3, ui.Toasts.CreatedCount);
        Assert.Equal(0, ui.Toasts.PoolCount);
        // 2.5 s outlasts a toast's whole life, so all three are back in the pool and C can take
        // one of them.
        ui.Headless.Run(2.5f);
        Assert.Empty(ui.Toasts.actives);
        Assert.Equal(3, ui.Toasts.PoolCount);
        Toast(ui, "C");
        Assert.Equal(3, ui.Toasts.CreatedCount); // reused, not grown
    }

    [Fact]
    public void A_toast_rises_from_below_then_fades_away()
    {
        using var ui = Make();
        Toast(ui, "Lên");
        var toast = ui.Host.Root.Find("Toasts")!.Children.Single(c => c.ActiveSelf);
        // No frame has run yet, so the toast is still at its starting height. The checks below
        // follow it at 0.2 s, when it is nearly transparent, at 1.8 s, when it is fading, and at
        // 2.1 s, when it is inactive.
        Assert.Equal(MessageServices.StartY, toast.Y);
        ui.Headless.Run(0.2f);
        Assert.True(toast.Opacity < 0.05f);
        ui.Headless.Run(1.6f);
        Assert.True(toast.Opacity < 0.9f);
        ui.Headless.Run(0.3f);
        Assert.False(toast.ActiveSelf);
    }

    [Fact]
    public void Toasts_keep_moving_while_the_game_time_is_paused()
    {
        using var ui = Make();
        // On game time a scale of 0 would hold the toast in place for good; a pool count of 1
        // shows that it ran its full course.
        ui.Host.TimeScale = 0;
        Toast(ui, "x");
        ui.Headless.Run(2.5f);
        Assert.Empty(ui.Toasts.actives);
        Assert.Equal(1, ui.Toasts.PoolCount);
    }
}

/// <summary>A toast standing on a form must leave every field of it visible.</summary>
public sealed class ToastPlacementTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each form gets its own started
    /// client, and Dispose ends it.
    /// </summary>
    private readonly ClientFixture F = new ClientFixture().Start();

    public void Dispose() => F.Dispose();

    public static TheoryData<string> Forms => new() { "login", "signup", "report", "payment" };

    /// <summary>
    /// "login" has no case because it needs no step beyond the started client. The report and
    /// payment views are loaded from the lobby, so signing in comes first. The 0.6 s at the end
    /// gives the form time to settle before it is measured.
    /// </summary>
    private void Open(string form)
    {
        switch (form)
        {
            case "signup":
                F.Login.OnChangeState(false);
                break;
            case "report":
                F.SignInToLobby();
                F.Views.Load(Views.BaoCaoBaoLoi);
                break;
            case "payment":
                F.SignInToLobby();
                F.Views.Load("UINapXu");
                break;
        }
        F.Host.Run(0.6f);
    }

    /// <summary>
    /// Maps two opposite corners to world space and sorts them per axis, so Min stays below Max
    /// even if the transform flips an axis.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Bounds(Node n)
    {
        var r = n.LocalRect;
        var a = n.LocalToWorld(r.Min);
        var b = n.LocalToWorld(r.Max);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void A_standing_toast_covers_no_field_of_the_open_form(string form)
    {
        Open(form);
        var fields = F.Host.Root.GetComponentsInChildren<InputField>()
            .Where(f => f.Node.ActiveInHierarchy).Select(f => f.Node).ToList();
        // Without this check a form with no active field would pass, since the loop below would
        // have nothing to test.
        Assert.NotEmpty(fields);
        MessageServices.Toast("Một thông báo khá dài để chiếm gần hết bề ngang của màn hình trò chơi");
        // Carries the toast past its 0.7 s entrance, so it is measured where it comes to rest.
        F.Host.Run(0.75f);
        var toast = Assert.Single(F.Toasts.actives);
        var (tMin, tMax) = Bounds(toast);
        foreach (var field in fields)
        {
            var (fMin, fMax) = Bounds(field);
            // Boxes overlap only if they do so on both axes. The comparisons are strict, so a
            // toast that ends at y = 100 does not overlap a field that starts at y = 100.
            var overlaps = tMin.X < fMax.X && fMin.X < tMax.X && tMin.Y < fMax.Y && fMin.Y < tMax.Y;
            Assert.False(overlaps, $"the toast covers {field.Name} of {form}");
        }
    }
}
