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
        a.Host.Invoke(() => seenInA = ViewManager.Instance);
        b.Host.Invoke(() => seenInB = ViewManager.Instance);
        Assert.Same(a.Views, seenInA);
        Assert.Same(b.Views, seenInB);

        // A toast shown from a's frame lands on a's screen only.
        a.Host.Invoke(() => MessageServices.Toast("Chỉ bên A"));
        a.Headless.Step();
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
        poster.Join();

        var host = new HeadlessHost();
        ClientUi.Create(host);
        Assert.Same(host.Scheduler, Quorvin.Platform.MainThread);
        Assert.Null(ranIn);
        host.Step();
        Assert.Same(scope, ranIn);
    }

    [Fact]
    public async Task A_scope_flows_into_awaited_code_and_ends_with_its_disposal()
    {
        var outer = ClientScope.Current;
        using (var scope = ClientScope.Open())
        {
            scope.Player = () => new Player { UserName = "trong" };
            Assert.Same(scope, ClientScope.Current);
            var seen = await Task.Run(async () =>
            {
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
            Thread.Yield();
            seen[i] = ClientScope.Current;
            Assert.Equal("p" + i, ClientScope.Current.Player!()!.UserName);
        });
        Assert.Equal(seen.Length, seen.Distinct().Count());
    }
}
