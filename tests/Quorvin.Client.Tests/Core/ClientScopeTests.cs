/*
 * Checks that several clients can live in one process without sharing state. Static accessors such
 * as ViewManager.Instance and Platform.MainThread answer for the ClientScope that is current at
 * the call. Host.Invoke runs code in the scope of its own client, and ClientScope.Open makes a new
 * scope current until it is disposed. Posted work waits until the client's host steps or its
 * scheduler is run, so the tests do that before they look at results.
 */
using Quorvin.Ui;

namespace Quorvin.Tests.Core;

public sealed class ClientScopeTests
{
    [Fact]
    public void Two_clients_each_see_their_own_singletons_in_their_frames_and_inputs()
    {
        using var a = ClientUi.CreateHeadless();
        using var b = ClientUi.CreateHeadless();
        ViewManager? seenInA = null, seenInB = null;
        // Both clients already exist here, so a must still find its own views although b was
        // created later.
        a.Host.Invoke(() => seenInA = ViewManager.Instance);
        b.Host.Invoke(() => seenInB = ViewManager.Instance);
        Assert.Same(a.Views, seenInA);
        Assert.Same(b.Views, seenInB);

        // A toast shown from a's frame lands on a's screen only.
        a.Host.Invoke(() => MessageServices.Toast("Chỉ bên A"));
        a.Headless.Step();
        // b is stepped too, so that its count of zero can't be explained by a frame that never
        // ran.
        b.Headless.Step();
        Assert.Equal(1, a.Toasts.ShownCount);
        Assert.Equal(0, b.Toasts.ShownCount);
    }

    [Fact]
    public void Work_posted_before_a_clients_ui_exists_runs_in_its_hosts_first_frame_and_scope()
    {
        using var scope = ClientScope.Open();
        var early = Quorvin.Platform.MainThread;
        ClientScope? ranIn = null;
        var poster = new Thread(() => early.Post(() => ranIn = ClientScope.Current));
        poster.Start();
        // Join makes sure that the work is queued before the host exists; otherwise the test could
        // pass or fail by timing.
        poster.Join();

        var host = new HeadlessHost();
        ClientUi.Create(host);
        Assert.Same(host.Scheduler, Quorvin.Platform.MainThread);
        // Creating the UI takes over the early queue but must not run it; the work waits for the
        // first Step.
        Assert.Null(ranIn);
        host.Step();
        Assert.Same(scope, ranIn);
    }

    [Fact]
    public void Two_clients_keep_their_own_music_capture_and_pictures()
    {
        using var a = ClientUi.CreateHeadless();
        using var b = ClientUi.CreateHeadless();
        var (audioA, audioB) = (new RecordingAudio(), new RecordingAudio());
        var pictures = new FakePictureDownloader { Responses = { ["http://pics.test/a.png"] = Quorvin.Tests.Bundle.BundleManagerTests.Png } };
        a.Scope.Platform.Audio = audioA;
        b.Scope.Platform.Audio = audioB;
        // Both clients share one downloader, so its request count shows whether b was served from
        // a's cache: two requests mean two separate caches.
        a.Scope.Platform.Pictures = b.Scope.Platform.Pictures = pictures;

        string? shownInA = null;
        a.Host.Invoke(() =>
        {
            SoundManager.Play(Sounds.BG_MUSIC);
            ScreenshotHandler.instance.TakeScreenshot_Static(640, 360, false);
            BundleManager.LoadImageURL("http://pics.test/a.png", sprite => shownInA = sprite);
        });
        // The picture comes back through a's scheduler, which has to be run until the callback has
        // fired; the time limit turns a lost callback into a failure.
        Assert.True(a.Scope.Scheduler.RunUntil(() => shownInA is not null, TimeSpan.FromSeconds(30)));

        // Both flags start as true, so the checks below also fail if b's action never runs.
        bool pendingInB = true, musicInB = true;
        string? shownInB = null;
        b.Host.Invoke(() =>
        {
            pendingInB = ScreenshotHandler.HasPending;
            musicInB = SoundManager.MusicPlaying;
            BundleManager.LoadImageURL("http://pics.test/a.png", sprite => shownInB = sprite);
        });
        Assert.Equal(["play bg loop"], audioA.Log);
        Assert.Empty(audioB.Log);
        Assert.False(pendingInB);
        Assert.False(musicInB);
        a.Host.Invoke(() => Assert.True(ScreenshotHandler.HasPending));
        // b's cache does not hold a's picture: b fetches it for itself, into its own queue.
        Assert.Null(shownInB);
        Assert.True(b.Scope.Scheduler.RunUntil(() => shownInB is not null, TimeSpan.FromSeconds(30)));
        Assert.Equal(shownInA, shownInB);
        Assert.Equal(2, pictures.Requests.Count);
    }

    [Fact]
    public async Task A_scope_flows_into_awaited_code_and_ends_with_its_disposal()
    {
        // Compared with whatever was current before, so the test doesn't need to start without a
        // scope.
        var outer = ClientScope.Current;
        using (var scope = ClientScope.Open())
        {
            scope.Player = () => new Player { UserName = "trong" };
            Assert.Same(scope, ClientScope.Current);
            var seen = await Task.Run(async () =>
            {
                // Yield makes the rest run as a continuation, so the scope has to survive both the
                // hop to the pool and the await.
                await Task.Yield();
                return ClientScope.Current;
            });
            Assert.Same(scope, seen);
        }
        Assert.Same(outer, ClientScope.Current);
    }

    [Fact]
    public void Parallel_tests_do_not_share_a_scope()
    {
        var seen = new ClientScope[8];
        Parallel.For(0, seen.Length, i =>
        {
            using var scope = ClientScope.Open();
            scope.Player = () => new Player { UserName = "p" + i };
            // Gives other iterations a chance to run in between, which would expose a player
            // shared across threads.
            Thread.Yield();
            seen[i] = ClientScope.Current;
            Assert.Equal("p" + i, ClientScope.Current.Player!()!.UserName);
        });
        // Only references are compared, as the scopes are already disposed. Iterations may share a
        // thread, so this also shows that a later one gets a new scope.
        Assert.Equal(seen.Length, seen.Distinct().Count());
    }
}
