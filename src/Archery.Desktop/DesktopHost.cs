using System.Diagnostics;
using System.Runtime.InteropServices;
using Archery.Engine;
using Raylib_cs;

namespace Archery.Desktop;

/// <summary>
/// The window loop around the engine: one engine frame per displayed frame, then the scene's
/// cameras, then the interface, then the engine's end-of-frame step.
/// </summary>
public sealed class DesktopHost
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    /// <summary>Longest frame time handed to the game (a stall or a dragged window).</summary>
    public const float MaxFrameTime = 0.1f;
    /// <summary>Seconds of drawing before the frame-rate report starts counting: start-up and tiered compilation settle, and a stage's opening ride is over.</summary>
    public const double FpsWarmUpSeconds = 2.0;

    private readonly DesktopOptions _options;
    private Stopwatch _windowOpen = new();
    private double _firstFrameMs = -1;

    private volatile bool _signalled;

    public DesktopHost(DesktopOptions options) => _options = options;

    private void StopOnSignal(PosixSignalContext c)
    {
        c.Cancel = true;
        _signalled = true;
    }

    /// <summary>Runs until the window closes, the game quits or the frame budget is spent; returns the exit code.</summary>
    public int Run()
    {
        string dataDir;
        try { dataDir = DataDirectory.Resolve(_options.DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine("archery: the data folder cannot be used: " + e.Message);
            return 1;
        }
        // A second window on a folder a running game holds plays as a guest in a folder of its own.
        DataFolder folder;
        try { folder = DataFolder.Open(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("archery: the data folder cannot be used: " + e.Message);
            return 1;
        }
        using var held = folder;
        dataDir = folder.Path;
        string baseDir = AppContext.BaseDirectory;

        RaylibAudioOutput? audio = null;
        GameEngine? engine = null;
        SceneRenderer? renderer = null;
        RaylibUiPainter? painter = null;
        bool windowOpen = false;
        try
        {
            // The engine (and its one preference store) comes first: the window's edge smoothing is
            // read from that store, so a preferences file that cannot be read is reported once and
            // never written over by a second store of the window's own.
            audio = RaylibAudioOutput.Open();
            // A read-only folder is played from and never written; the engine says so once.
            engine = new GameEngine(new EngineOptions
            {
                DataDir = dataDir, LogToConsole = true, LogDebugToConsole = _options.Verbose, AudioOutput = audio, ReadOnlyData = folder.IsReadOnly ? folder.Notice : null,
            });
            if (folder.Notice != null && !folder.IsReadOnly) engine.Log.Write(folder.Notice);
            engine.SetService(folder); // the menu tells a guest so once
            bool msaa = MsaaSetting.Wanted(engine.Prefs, _options.Msaa);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(MsaaSetting.WindowFlags(msaa, _options.Uncapped));
            Raylib.InitWindow(DefaultWidth, DefaultHeight, folder.IsGuest ? "Archery (guest)" : "Archery");
            windowOpen = true;
            if (!Raylib.IsWindowReady())
            {
                Console.Error.WriteLine("archery: the window could not be opened");
                return 1;
            }
            MsaaSetting.NoteRenderer(engine.Prefs);
            _windowOpen = Stopwatch.StartNew();
            Raylib.SetWindowMinSize(320, 180);
            Raylib.SetExitKey(KeyboardKey.Null);
            int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(_options.Uncapped ? 0 : refresh > 0 ? refresh : 60);
            try
            {
                renderer = new SceneRenderer(Path.Combine(baseDir, "shaders"));
                painter = new RaylibUiPainter(Path.Combine(baseDir, "fonts"));
            }
            catch (Exception e) when (e is FileNotFoundException or InvalidOperationException)
            {
                // A shader or font file that is missing or does not compile: the install is broken.
                Console.Error.WriteLine("archery: " + e.Message);
                return 1;
            }
            // The duel plays over the network: on the server asked for, else on the game's own host.
            engine.SetService<Archery.Game.Platforms.IRealTimeRoomClient>(new Archery.Game.Platforms.NetworkRoomClient(engine, _options.Server));
            // The services: on the server asked for (or beside the duel server), else kept on this device.
            if (_options.ServicesUrl is { } services) Archery.Game.Platforms.OnlineServices.Use(engine, services);
            if (_options.ArcherName is { } archer) Archery.Game.Platforms.Platform.Profile(engine).TrySetName(archer, out _);
            int first = SceneRegistry.Register(engine, _options);
            engine.Scenes.LoadNow(first);
            // Straight into a duel against the Computer, from the menu as its button does it: signed in
            // first (so the plate shows the player's name), and played whether or not the sign-in went.
            if (_options.DuelComputer)
                Archery.Game.Platforms.Platform.GameServices(engine).Authenticate(_ => Archery.Game.Duel.MultiplayerController.Instance(engine).PlayComputer());
            return Loop(engine, renderer, painter);
        }
        catch (Archery.Game.Content.StageTableException e)
        {
            Console.Error.WriteLine("archery: " + e.Message);
            return 1;
        }
        finally
        {
            // A duel hosted here ends with the server's notice before this window's own seat leaves.
            Archery.Game.Platforms.EmbeddedHosts.StopAll();
            // The engine closes its sound output; without an engine the output is closed here.
            if (engine != null) engine.Dispose();
            else audio?.Dispose();
            painter?.Dispose();
            renderer?.Dispose();
            if (windowOpen) Raylib.CloseWindow();
        }
    }

    private int Loop(GameEngine engine, SceneRenderer renderer, RaylibUiPainter painter)
    {
        var input = new RaylibInput();
        var script = _options.Input;
        long frames = 0;
        bool captured = false;
        var clock = Stopwatch.StartNew();
        long timedFrom = -1;
        double timedStart = 0;

        // SIGTERM, SIGINT or SIGHUP (a shutdown, Ctrl+C, a closed terminal) end the loop as closing the
        // window does: saves and preferences are flushed and a hosted duel tells the other player.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopOnSignal);
        using var intr = PosixSignalRegistration.Create(PosixSignal.SIGINT, StopOnSignal);
        using var hup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, StopOnSignal);

        while (!Raylib.WindowShouldClose() && !engine.QuitRequested && !_signalled)
        {
            // A script plays on the game's own frame time and stands in for the window's mouse and keys
            // (which are still read, so F11 works and nothing queues up).
            float dt = script != null ? InputScript.FrameTime : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime);
            var own = input.Read();
            if (own.KeysTapped.Contains("f11")) ToggleFullScreen();
            var raw = script != null ? script.InputFor(frames + 1) : own;
            var (w, h) = WindowSize();
            engine.Frame(dt, raw, w, h);

            bool last = _options.Frames is int n && frames + 1 >= n;
            Raylib.BeginDrawing();
            DrawAll(engine, renderer, painter, w, h);
            if (last && _options.Screenshot != null)
            {
                if (!Capture(_options.Screenshot)) { Raylib.EndDrawing(); engine.EndFrame(); return 1; }
                captured = true;
            }
            Raylib.EndDrawing();
            engine.EndFrame();

            frames++;
            if (_firstFrameMs < 0) _firstFrameMs = _windowOpen.Elapsed.TotalMilliseconds;
            if (timedFrom < 0 && clock.Elapsed.TotalSeconds >= FpsWarmUpSeconds) { timedFrom = frames; timedStart = clock.Elapsed.TotalSeconds; }
            if (last) break;
        }

        if (_options.Screenshot != null && !captured)
        {
            // Closed before the frame budget ran out: draw the scene once more for the picture.
            var (w, h) = WindowSize();
            Raylib.BeginDrawing();
            DrawAll(engine, renderer, painter, w, h);
            bool ok = Capture(_options.Screenshot);
            Raylib.EndDrawing();
            if (!ok) return 1;
        }

        if (_options.FpsReport)
        {
            double seconds = clock.Elapsed.TotalSeconds - timedStart;
            long counted = timedFrom < 0 ? 0 : frames - timedFrom;
            double fps = counted > 0 && seconds > 0 ? counted / seconds : 0;
            Console.WriteLine(FormattableString.Invariant($"fps: {fps:0.0} average over {counted} frames ({frames} drawn, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}); first frame shown {_firstFrameMs:0} ms after the window opened"));
        }
        return 0;
    }

    /// <summary>
    /// Full screen as a borderless window the size of the monitor: the window really takes the new
    /// size, so the size the frame reads below (and lays out the interface, aims and draws with) is
    /// the size of the picture. A monitor-mode switch instead would keep reporting the old window
    /// size while the picture fills the screen.
    /// </summary>
    private static void ToggleFullScreen()
    {
        if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        else Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>
    /// The size of what is drawn this frame, read once and used for the game's frame, the scene and
    /// the interface alike. In a monitor-mode full screen (set by the system) only the drawing size
    /// follows the monitor, so that one is taken.
    /// </summary>
    private static (int W, int H) WindowSize() => Raylib.IsWindowFullscreen()
        ? (Raylib.GetRenderWidth(), Raylib.GetRenderHeight())
        : (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    private static void DrawAll(GameEngine engine, SceneRenderer renderer, RaylibUiPainter painter, int w, int h)
    {
        renderer.Draw(engine, w, h, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        painter.Pictures = engine.Ui.Pictures;
        engine.Ui.Draw(painter, w, h);
        painter.EndFrame();
    }

    /// <summary>Saves what has been drawn so far this frame, interface included, to a PNG file.</summary>
    private static bool Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("archery: cannot write the screenshot " + path + ": " + e.Message);
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!ok || !File.Exists(path))
        {
            Console.Error.WriteLine("archery: the screenshot could not be written to " + path);
            return false;
        }
        return true;
    }
}
