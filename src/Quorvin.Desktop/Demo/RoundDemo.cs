using System.Diagnostics;
using Quorvin.Ui;
using Quorvin.View;
using Raylib_cs;

namespace Quorvin.Desktop.Demo;

/// <summary>
/// "--demo DIR": plays the real window through sign-up, character creation, lobby, area, a new table, bots taking
/// the seats, one round with swaps and the auto-arrange button, every result step and the end-of-deal table,
/// saving a screenshot of each stage into DIR, then exits (0 done, 1 a stage timed out, 3 a screenshot failed).
/// A stage is shot before the action that leaves it, never under the loading overlay, and a frame equal to the one
/// before is not saved again. Without "--data-dir" the account and the server's data go to a temporary folder that
/// is removed at the end, so the player's own profile is never touched.
/// </summary>
public static class RoundDemo
{
    public static bool Wants(DesktopOptions options) =>
        options.Extra.TryGetValue("--demo", out var v) && !string.IsNullOrWhiteSpace(v);

    /// <summary>
    /// The options the demo runs with: its own temporary data folder (created; <paramref name="temporary"/> names it
    /// for removal) unless one was given.
    /// </summary>
    public static DesktopOptions WithDataDir(DesktopOptions options, out string? temporary)
    {
        temporary = null;
        if (!Wants(options) || options.DataDir is not null) return options;
        temporary = Directory.CreateTempSubdirectory("quorvin-demo-").FullName;
        return options with { DataDir = temporary };
    }

    /// <summary>Removes the demo's temporary data folder; a failure only leaves it behind in the temp folder.</summary>
    public static void RemoveDataDir(string? temporary)
    {
        if (temporary is null) return;
        try { Directory.Delete(temporary, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>True when two encoded frames hold the same picture (the same PNG bytes).</summary>
    public static bool SameFrame(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b) => a.SequenceEqual(b);

    public static int Run(DesktopApp app, DesktopOptions options)
    {
        var dir = Path.GetFullPath(options.Extra["--demo"]!);
        Directory.CreateDirectory(dir);
        var (choice, error) = ServerChoice.From(options);
        if (choice is null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        using var scene = GameScene.Start(app, options, choice);
        var script = new Script(scene.Client, dir);
        byte[]? lastFrame = null;
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        while (!DesktopApp.ShouldClose)
        {
            var now = clock.Elapsed.TotalSeconds;
            var dt = (float)Math.Clamp(now - last, 0, 0.25);
            last = now;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            scene.Frame(new DesktopFrame { DeltaSeconds = dt, WindowWidth = Raylib.GetScreenWidth(), WindowHeight = Raylib.GetScreenHeight() });
            if (script.Shot is { } shot && !script.Loading)
            {
                Rlgl.DrawRenderBatchActive();
                var path = Path.Combine(dir, shot + ".png");
                var frame = app.Capture.CapturePng();
                if (frame is null)
                {
                    Raylib.EndDrawing();
                    Console.Error.WriteLine("Screenshot failed: " + path);
                    return 3;
                }
                if (lastFrame is not null && SameFrame(frame, lastFrame))
                    Console.WriteLine($"Demo stage {shot} looks as the one before; not saved again");
                else
                {
                    File.WriteAllBytes(path, frame);
                    Console.WriteLine("Demo screenshot: " + path);
                }
                lastFrame = frame;
                script.Shot = null;
                script.ShotTaken();
            }
            Raylib.EndDrawing();
            script.Tick(now);
            if (script.ExitCode is { } code) return code;
        }
        return 0;
    }

    /// <summary>The stages of the demo, each waiting for what the screen shows before acting.</summary>
    private sealed class Script(ClientBoot client, string dir)
    {
        private readonly string _user = "demo" + Random.Shared.Next(10000, 99999);
        private int _stage;
        private double _since = -1;
        private double _stageStart;
        private int _lastStep = -1;
        private double _stepAt;
        private readonly HashSet<int> _shotSteps = new();

        public string? Shot { get; set; }
        public int? ExitCode { get; private set; }

        /// <summary>What the stage does once its screenshot is saved (so the picture shows the stage, not its exit).</summary>
        private Action? _afterShot;

        /// <summary>The loading overlay is up: the screen is not settled, no screenshot yet.</summary>
        public bool Loading => Views.loadding.IsShowing;

        public void ShotTaken()
        {
            var then = _afterShot;
            _afterShot = null;
            then?.Invoke();
        }

        private void Snap(string shot, Action then)
        {
            Shot = shot;
            _afterShot = then;
        }

        private ViewManager Views => client.Views;
        private string? Top => Views.Current?.VName;
        private MbController? Table => Views.Current as MbController;

        /// <summary>True once <paramref name="condition"/> has held for <paramref name="settle"/> seconds.</summary>
        private bool Ready(double now, bool condition, double settle = 0.8)
        {
            if (!condition)
            {
                _since = -1;
                return false;
            }
            if (_since < 0) _since = now;
            return now - _since >= settle;
        }

        private void Next(double now, string? shot = null)
        {
            if (shot is not null) Shot = shot;
            _stage++;
            _since = -1;
            _stageStart = now;
        }

        public void Tick(double now)
        {
            if (ExitCode is not null || Shot is not null || _afterShot is not null) return;
            if (now - _stageStart > 90)
            {
                Console.Error.WriteLine($"Demo stage {_stage} timed out (screen on top: {Top ?? "none"}).");
                ExitCode = 1;
                return;
            }
            var login = Views.Get<LoginController>(Quorvin.Views.Login);
            switch (_stage)
            {
                case 0 when Ready(now, Top == Quorvin.Views.Login && login is not null, 1.5):
                    Next(now, "01-login");
                    break;
                case 1:
                    login!.OnChangeState(false);
                    login.txtSiginUserName.Text = _user;
                    login.txtSigninPhone.Text = "0912345678";
                    login.txtSiginPasswork.Text = "abc124";
                    login.txtSigninRetypePass.Text = "abc124";
                    Next(now);
                    break;
                case 2 when Ready(now, true, 0.6):
                    Snap("02-signup", login!.Sigin);
                    Next(now);
                    break;
                case 3 when Ready(now, Top == Quorvin.Views.TaoNhanVat):
                    var c = Views.Get<TaoNhanVatController>(Quorvin.Views.TaoNhanVat)!;
                    c.ipDisplayName.Text = "Tuấn Anh " + _user[4..];
                    c.drNgay.Value = 6;
                    c.drThang.Value = 2;
                    c.drNam.Value = 1990 - 1945;
                    Next(now);
                    break;
                case 4 when Ready(now, true, 0.5):
                    Snap("03-character", Views.Get<TaoNhanVatController>(Quorvin.Views.TaoNhanVat)!.SendData);
                    Next(now);
                    break;
                case 5 when Ready(now, Top == Quorvin.Views.Lobby, 1.2):
                    Next(now, "04-lobby");
                    break;
                case 6:
                    Views.Get<LobbyController>(Quorvin.Views.Lobby)!.OpenArea(0);
                    Next(now);
                    break;
                case 7 when Ready(now, Top == Quorvin.Views.Area && Views.Get<AreaController>(Quorvin.Views.Area)!.Model.mListItemTotalCount > 0, 1.2):
                    Snap("05-area", Views.Get<AreaController>(Quorvin.Views.Area)!.OpenCreate);
                    Next(now);
                    break;
                case 8 when Ready(now, true, 0.8):
                    Snap("06-create", Views.Get<AreaController>(Quorvin.Views.Area)!.createForm.Confirm);
                    Next(now);
                    break;
                case 9 when Ready(now, Table is not null, 1.0):
                    Next(now, "07-table");
                    break;
                case 10 when Ready(now, Table is { } t && t.SeatedCount == 4 && t.Wait.StartButton.Node.ActiveInHierarchy, 1.0):
                    Shot = "08-bots";
                    Next(now);
                    break;
                case 11:
                    Table!.Play();
                    Next(now);
                    break;
                case 12 when Ready(now, Table is { Room.State: 1, isDevise: true }, 1.0):
                    Next(now, "09-deal");
                    break;
                case 13 when Ready(now, Table is { isDevise: false } t && t.Board.Shown, 1.0):
                    Next(now, "10-board");
                    break;
                case 14:
                {
                    // A tap exchange (first and last card) and a drag exchange (second card onto the middle hand).
                    var board = Table!.Board;
                    board.SelectCard(Item(board, 0));
                    board.SelectCard(Item(board, 12));
                    DragCell.Exchange(Cell(board, 1), Cell(board, 7));
                    Next(now);
                    break;
                }
                case 15 when Ready(now, true, 1.0):
                    Snap("11-swaps", Table!.Board.AutoArrange);
                    Next(now);
                    break;
                case 16 when Ready(now, true, 1.0):
                    Shot = "12-auto-arranged";
                    Next(now);
                    break;
                case 17 when Ready(now, true, 0.5):
                    if (Table!.Board.Shown) Table.Submit();
                    Next(now);
                    break;
                case 18:
                    Results(now);
                    break;
                case 19 when Ready(now, Table is { Room.State: 0 } t && t.FinishGame.Shown, 1.0):
                    Next(now, "22-end-of-deal");
                    break;
                case 20:
                    Console.WriteLine("Demo finished: " + dir);
                    ExitCode = 0;
                    break;
            }
        }

        // Each result step is shot when it has had time to show: hand reveals at their coin texts.
        private void Results(double now)
        {
            if (Table is not { } t) return;
            if (t.currentStep != _lastStep)
            {
                _lastStep = t.currentStep;
                _stepAt = now;
            }
            var step = _lastStep;
            if (step < 0 || _shotSteps.Contains(step)) return;
            var delay = step switch { 2 or 3 or 4 => 4.6, 5 or 6 => 1.0, 8 => 0.7, _ => 0.6 };
            if (now - _stepAt < delay) return;
            _shotSteps.Add(step);
            Shot = $"{13 + step}-step-{step}";
            _stageStart = now;
            if (step == 8) Next(now, Shot);
        }

        private static DragItem Item(UISort board, int slot) => board.Cards[slot].Node.Find("Image")!.GetComponent<DragItem>()!;
        private static DragCell Cell(UISort board, int slot) => board.Cards[slot].Node.GetComponent<DragCell>()!;
    }
}
