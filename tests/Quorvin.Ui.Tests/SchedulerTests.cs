/*
 * Pins down when queued work runs and in what order: posts, device-time timers, scaled delays and
 * timers keyed to a component. The tests queue closures that write to a list or a flag, advance a
 * HeadlessHost with Step or Run, and compare the result with the exact expected order. A bare
 * Scheduler has no frames, so the tests that build one call RunPending on it themselves until its
 * work is handed over to a host. The last test adds real threads, where each poster's own order is
 * checked and not the order between posters.
 */
using Quorvin.Ui;

namespace Quorvin.Ui.Tests;

public class SchedulerTests
{
    /// <summary>
    /// Log stays null until a test sets it, so a Probe added without one updates silently.
    /// </summary>
    private sealed class Probe : Component
    {
        public Action<string>? Log;
        public override void Update(float dt) => Log?.Invoke("update " + Node.Name);
    }

    [Fact]
    public void Posts_from_other_threads_run_in_the_next_frame_in_order_and_posts_made_meanwhile_wait()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var threads = Enumerable.Range(0, 4).Select(i => new Thread(() => host.Scheduler.Post(() => log.Add("t" + i)))).ToList();
        // Joining each thread before starting the next fixes the order of the posts, so t0 to t3
        // can be compared exactly.
        foreach (var t in threads) { t.Start(); t.Join(); }
        host.Scheduler.Post(() =>
        {
            log.Add("first");
            host.Scheduler.Post(() => log.Add("posted while running"));
        });
        // This is queued before the first step, yet it sits out that step. It still runs ahead of
        // the post made inside "first", which entered the queue later.
        host.Scheduler.PostNextFrame(() => log.Add("after next"));
        Assert.Empty(log);

        host.Step();
        Assert.Equal(["t0", "t1", "t2", "t3", "first"], log);
        host.Step();
        Assert.Equal(["t0", "t1", "t2", "t3", "first", "after next", "posted while running"], log);
        Assert.Equal(0, host.Scheduler.Pending);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    [InlineData(2f, true)]
    public void Timers_keep_device_time_and_delays_follow_the_time_scale(float scale, bool delayFired)
    {
        var host = new HeadlessHost { TimeScale = scale };
        var timer = false;
        var delay = false;
        host.Scheduler.After(1, () => timer = true);
        host.Scheduler.Delay(1, () => delay = true);
        // After 0.9 s of device time a scale of 2 has already passed 1.8 s, so only that delay has
        // fired. The next run reaches 1.1 s, which fires the timer at any scale and the delay at
        // scale 1, while scale 0 holds the delay back.
        host.Run(0.9f, 0.1f);
        Assert.False(timer);
        Assert.Equal(scale >= 2, delay);
        host.Run(0.2f, 0.1f);
        Assert.True(timer);
        Assert.Equal(delayFired, delay);
    }

    [Fact]
    public void Cancelled_work_and_work_of_a_destroyed_owner_never_runs_and_a_failure_spares_the_rest()
    {
        var host = new HeadlessHost();
        var owner = host.Root.AddChild("owner");
        var ran = new List<string>();
        var cancelled = host.Scheduler.After(0.1, () => ran.Add("cancelled"));
        host.Scheduler.After(0.1, () => ran.Add("owned"), owner);
        host.Scheduler.Delay(0.1, () => ran.Add("owned delay"), owner);
        host.Scheduler.After(0.1, () => throw new InvalidOperationException("boom"));
        host.Scheduler.After(0.1, () => ran.Add("kept"));
        var cancelledByAnother = 0;
        // The lambda reads the variable when it runs, so it sees the id assigned on the next line.
        // Both timers fall due in the same frame, and the earlier one must be able to stop the
        // later one.
        host.Scheduler.After(0.1, () => host.Scheduler.Cancel(cancelledByAnother));
        cancelledByAnother = host.Scheduler.After(0.1, () => ran.Add("cancelled while due"));
        host.Scheduler.Post(() => throw new InvalidOperationException("bang"));
        host.Scheduler.Post(() => ran.Add("posted"));
        host.Scheduler.Cancel(cancelled);
        owner.Destroy();

        host.Run(0.5f, 0.1f);
        // The 0.1 s timers are due in the first 0.1 s step, and timers run before posts, so "kept"
        // precedes "posted" and "boom" precedes "bang".
        Assert.Equal(["kept", "posted"], ran);
        Assert.Equal(["boom", "bang"], host.Errors.Select(e => e.Message));
        Assert.Equal(0, host.Scheduler.Waiting);
    }

    [Fact]
    public void One_frame_runs_timers_then_tweens_then_posts_then_updates()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var n = host.Root.AddChild("n");
        n.AddComponent<Probe>().Log = log.Add;
        // A first step and a clear remove the updates from before the work was queued, leaving one
        // frame's entries to compare.
        host.Step();
        log.Clear();
        n.TweenMoveX(10, 1).OnUpdate(_ => log.Add("tween"));
        host.Scheduler.Post(() => log.Add("post"));
        host.Scheduler.After(0, () => log.Add("timer"));
        host.Step();
        Assert.Equal(["timer", "tween", "post", "update n"], log);
    }

    [Fact]
    public void Keyed_timers_fire_in_their_components_slot_and_wait_while_it_takes_no_updates()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var a = host.Root.AddChild("a").AddComponent<Probe>();
        var b = host.Root.AddChild("b").AddComponent<Probe>();
        a.Log = b.Log = log.Add;
        host.Scheduler.TimersOf(b).Add("k", host.Clock.Now.AddSeconds(0.5), () => log.Add("timer b"));
        b.Node.SetActive(false);
        // The timer's due time passes halfway through this run, but its node is inactive, so it is
        // held and not dropped.
        host.Run(1f, 0.25f);
        Assert.DoesNotContain("timer b", log);

        log.Clear();
        b.Node.SetActive(true);
        host.Step();
        // The overdue timer runs between the two updates, just before its own component's, and not
        // in the earlier slot of the ordinary timers.
        Assert.Equal(["update a", "timer b", "update b"], log);
        Assert.False(host.Scheduler.TimersOf(b).Contains("k"));
    }

    [Fact]
    public void Waiting_for_a_post_wakes_when_another_thread_posts()
    {
        var scheduler = new Scheduler(new ManualClock());
        Assert.False(scheduler.WaitForPost(TimeSpan.FromMilliseconds(10)));
        var ran = false;
        var poster = new Thread(() => scheduler.Post(() => ran = true));
        poster.Start();
        // The post may come before or during the wait, and both must return true. The 60 s only
        // bounds a failing run. Waiting does not run the post, so RunPending still finds one.
        Assert.True(scheduler.WaitForPost(TimeSpan.FromSeconds(60)));
        poster.Join();
        Assert.Equal(1, scheduler.RunPending());
        Assert.True(ran);
    }

    [Fact]
    public void A_handed_over_scheduler_sends_its_work_and_later_posts_to_the_host()
    {
        var early = new Scheduler();
        var log = new List<string>();
        early.Post(() => log.Add("before"));
        early.PostNextFrame(() => log.Add("before, a frame later"));
        var host = new HeadlessHost();
        // Work already queued moves to the host and keeps its order, and the next-frame post keeps
        // its extra frame. Later posts to the old scheduler go straight through, so it has nothing
        // left to run itself.
        early.HandOver(host.Scheduler);
        early.Post(() => log.Add("after"));

        Assert.Equal(0, early.RunPending());
        host.Step();
        Assert.Equal(["before", "after"], log);
        host.Step();
        Assert.Equal(["before", "after", "before, a frame later"], log);
    }

    public static TheoryData<bool> HandOverMidway => new() { false, true };

    [Theory]
    [MemberData(nameof(HandOverMidway))]
    public void Posts_racing_the_frames_and_a_hand_over_are_run_once_each_in_each_threads_order(bool handOver)
    {
        const int threads = 4, each = 2_000;
        var host = new HeadlessHost();
        var first = handOver ? new Scheduler() : host.Scheduler;
        // One plain list per poster is enough, because the posts append to it only while this
        // thread runs them.
        var seen = Enumerable.Range(0, threads).Select(_ => new List<int>()).ToArray();
        var go = new ManualResetEventSlim();
        var posters = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            go.Wait();
            for (var i = 0; i < each; i++)
            {
                // The loop variable is shared by all iterations, so each closure needs its own
                // copy.
                var n = i;
                first.Post(() => seen[t].Add(n));
            }
        })).ToList();
        foreach (var p in posters) p.Start();
        go.Set();

        // The deadline turns a lost post into a failed assertion instead of an endless loop.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(120);
        var handedOver = !handOver;
        while (seen.Sum(l => l.Count) < threads * each && DateTime.UtcNow < until)
        {
            // The hand-over comes once more than half of the 8,000 posts have arrived, run or
            // still pending: 2,500 run and 1,501 pending is enough.
            if (!handedOver && seen.Sum(l => l.Count) + first.Pending > threads * each / 2)
            {
                first.HandOver(host.Scheduler);
                handedOver = true;
            }
            if (!handedOver) first.RunPending();
            host.Step();
        }
        foreach (var p in posters) p.Join();
        host.Step();

        // Each list must read 0 to 1,999, so a lost, doubled or reordered post fails here.
        Assert.All(seen, l => Assert.Equal(Enumerable.Range(0, each), l));
        Assert.Equal(0, host.Scheduler.Pending);
    }
}
