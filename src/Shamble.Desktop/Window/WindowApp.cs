/*
 * Runs the windowed program from a single static call: the constructor opens the log, preferences,
 * window and sound device, the loop runs frames, and disposal takes them down again. Each frame
 * refills one shared input object from the devices, lets the input script and the inspector alter
 * it, then updates and draws from it. Two fields decide what the player sees: a session with no
 * menu page is play, a session with a page is a paused game, and a page with no session is the
 * main menu or its reset question over a backdrop. Begin and EndSession start and release
 * sessions, and content errors from either loading or play lead back to the main menu, except at
 * start-up, where they end the run.
 */
using System.Numerics;
using Raylib_cs;
using Shamble.Desktop.Audio;
using Shamble.Desktop.Cli;
using Shamble.Desktop.Input;
using Shamble.Desktop.Rendering;
using Shamble.Desktop.Running;
using Shamble.Engine.Content;
using Shamble.Engine.Core;
using Shamble.Engine.Storage;
using Color = Raylib_cs.Color;

namespace Shamble.Desktop.Window;

/// <summary>
/// The game in a window: 1280×720, resizable, vsync; F11 fullscreen, F3 frame rate, Escape pause. Opens on the
/// main menu (or straight into a scene or mode), steps the game once per frame with the mouse, keys and any
/// input script, draws it, and plays its sound cues. The menus are the window's own; while one is up the game
/// does not step.
/// </summary>
public sealed class WindowApp : IDisposable
{
    /// <summary>
    /// Caps a measured frame time, so a 0.5 s hitch advances the game by 0.1 s instead of one big
    /// jump. A frame time fixed on the command line is not capped.
    /// </summary>
    private const float MaxFrameSeconds = 0.1f;
    private static readonly Color Panel = new(20, 24, 34, 200);
    private static readonly Color Accent = new(139, 197, 95, 255);

    private readonly RunOptions _options;
    private readonly GameContent _content;
    private readonly TextWriter _stdout;
    private readonly TextWriter _stderr;
    private readonly Preferences _prefs;
    private readonly LogOutput _log;
    private readonly InputScriptPlayer? _player;
    private readonly InputRecorder? _recorder;
    /// <summary>
    /// One instance reused for the whole run. ReadDevices clears it at the start of a frame, so
    /// whatever must outlast the frame, such as the held flags, is kept in separate fields.
    /// </summary>
    private readonly FrameInput _input = new();
    private readonly TextPainter _text;
    private readonly SceneRenderer _renderer;
    private readonly SoundBank _sound;
    private readonly Func<Vector3, Vector2?> _worldToScreen;
    private readonly Inspector _inspector = new();
    private readonly Func<KeyboardKey, bool> _scriptKeyDown;
    /// <summary>
    /// Line count from the last drawn inspector panel. Scrolling happens before drawing, so it is
    /// limited by the previous frame's count.
    /// </summary>
    private int _inspectorLines;
    /// <summary>
    /// Set once a trace file has been opened, so later sessions of the same run append to it
    /// instead of starting it over.
    /// </summary>
    private bool _traceStarted;
    /// <summary>
    /// Kept apart from _pointerWasHeld because InspectorInput clears MouseHeld before Update looks
    /// at it; a shared flag would see a new press on every frame of a hold.
    /// </summary>
    private bool _inspectorPointerWasHeld;
    /// <summary>
    /// Exists only for the main menu: ShowMainMenu creates it when it is null and Begin drops it
    /// once a session has opened.
    /// </summary>
    private Host? _backdrop;
    private GameSession? _session;
    /// <summary>
    /// Null means the game has the screen; the step, joystick, inspector and Escape handling all
    /// test this.
    /// </summary>
    private MenuPage? _menu;
    private Launch _launch;
    private bool _pointerWasHeld;

    // Seconds the menu backdrop has been shown, from the same frame time as play, so a fixed frame time gives the same picture.
    private float _backdropSeconds;
    private bool _showFps;
    private bool _quit;
    private string? _notice;
    /// <summary>
    /// Measured on raylib's clock in seconds since the window opened, not in game time, so a notice
    /// also expires while the game is paused.
    /// </summary>
    private double _noticeUntil;
    private int _frame;
    private string _fpsText = "";
    private double _fpsTextUntil;
    private readonly FocusPause _focus = new();

    /// <summary>
    /// The order matters: the log comes first so that later steps can report to it, and the window
    /// must be open before painters, the renderer and the notice clock are used.
    /// </summary>
    private WindowApp(RunOptions options, InputScript? script, GameContent content, TextWriter stdout, TextWriter stderr)
    {
        _options = options;
        _content = content;
        _stdout = stdout;
        _stderr = stderr;
        _showFps = options.ShowFps;
        // With --summary standard output carries the one JSON object and nothing else.
        var console = options.Summary ? stderr : stdout;
        _log = new LogOutput(options.LogPath, console, options.Verbose);
        if (_log.FilePath is not null)
        {
            console.WriteLine($"shamble: log file {_log.FilePath}");
        }

        _log.CaptureNativeMessages();
        _prefs = Preferences.Open(options.PrefsPath ?? Preferences.DefaultPath());
        // Applied before any menu or session exists, so the first main menu and the first game
        // already see the seeded values.
        foreach (var seed in options.PrefsSet)
        {
            seed.ApplyTo(_prefs);
        }

        _player = script is null ? null : new InputScriptPlayer(script);
        _recorder = options.RecordPath is null ? null : new InputRecorder();

        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "Shamble");
        Raylib.SetWindowMinSize(640, 360);
        // raylib closes the window on Escape by default; here Escape pauses and resumes, so that
        // exit key is switched off.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Vsync paces the window where the display supports it; the target rate caps it where it does not
        // (virtual displays). A fixed --dt run goes as fast as it can.
        var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        // A target of 0 means no cap in raylib. Without a fixed frame time a 144 Hz monitor gives
        // 144, and a monitor that reports 0 gives 60.
        Raylib.SetTargetFPS(options.FrameSeconds is null ? (refresh > 0 ? refresh : 60) : 0);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            _log.Log.Warn("No sound device could be opened; the game plays without sound.");
        }
        _text = new TextPainter();
        _renderer = new SceneRenderer(_text);
        _sound = new SoundBank();
        // Holding the delegate in a field means the per-frame uses share one object rather than
        // allocating a new one each time.
        _worldToScreen = _renderer.WorldToScreen;

        // Keys the script holds that the keyboard does not: a key held by both counts once.
        _scriptKeyDown = k => _input.KeysHeld.Contains(k) && !Raylib.IsKeyDown(k);
        if (_prefs.Unsaved)
        {
            _stderr.WriteLine("shamble: " + _prefs.UnsavedReason);
            Notice("Another copy of the game is running: progress is NOT saved in this window.");
            // Added to the 4 seconds Notice has just set, so this warning stays up for 12.
            _noticeUntil += 8.0;
        }
    }

    /// <summary>Where a play session came from, so Restart can begin it again.</summary>
    private readonly record struct Launch(string? Scene, string? Mode);

    public static ExitCode Run(RunOptions options, InputScript? script, GameContent content, TextWriter stdout, TextWriter stderr)
    {
        using var app = new WindowApp(options, script, content, stdout, stderr);
        return app.Loop();
    }

    /// <summary>
    /// The session ends first because ending it still uses its host and may save to the
    /// preferences, which are therefore disposed after it. Sounds and drawing resources go before
    /// the audio device and window they belong to.
    /// </summary>
    public void Dispose()
    {
        EndSession();
        _sound.Dispose();
        _renderer.Dispose();
        _text.Dispose();
        if (Raylib.IsAudioDeviceReady())
        {
            Raylib.CloseAudioDevice();
        }

        Raylib.CloseWindow();
        _prefs.Dispose();
        _log.Dispose();
    }

    private ExitCode Loop()
    {
        if (_options.Scene is not null || _options.Mode is not null)
        {
            // A scene or mode that fails to open here ends the run with its exit code: no frame is
            // drawn, and Finish writes no screenshot, recording or summary.
            var code = Begin(new Launch(_options.Scene, _options.Mode), fromCommandLine: true);
            if (code != ExitCode.Done)
            {
                return code;
            }
        }
        else
        {
            ShowMainMenu();
        }

        while (!_quit && !Raylib.WindowShouldClose())
        {
            var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            ReadDevices();
            // Recorded before the script is applied, so a recording holds the device input alone
            // and not the entries of a script playing at the same time.
            _recorder?.Record(_frame, _input);
            _player?.Apply(_frame, _input);
            // A second key pass, for keys held only by the script. It has to follow Apply, and its
            // delegate skips keys the keyboard already holds because ReadDevices has handled
            // those.
            KeyBindings.Read(_scriptKeyDown, _input);
            WindowKeys();
            _focus.Update(Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized(), _session?.Host, _menu is not null);
            // Must run before Update, since it takes the pointer away from the game while the
            // inspector is in use.
            InspectorInput(screen);
            Update(screen);
            Draw(screen);
            _frame++;
            // Checked after the frame is drawn and counted, so a limit of 1 draws exactly one
            // frame, and a limit of 0 also draws one.
            if (_options.Frames is { } n && _frame >= n)
            {
                break;
            }
        }

        return Finish();
    }

    /// <summary>
    /// Runs while the session and window are still open, because the screenshot and the summary
    /// read from them. A failed screenshot does not stop the recording or summary; it only sets the
    /// exit code.
    /// </summary>
    private ExitCode Finish()
    {
        // Closing the window is the application pausing: the game saves what it keeps at that moment.
        _focus.Closing(_session?.Host);

        var code = ExitCode.Done;
        if (_options.ScreenshotPath is { } shot)
        {
            code = SaveScreenshot(shot);
        }

        if (_recorder is not null && _options.RecordPath is { } record)
        {
            File.WriteAllText(record, _recorder.ToScript(_frame));
        }

        // A run that ends on the main menu has no session, so it prints no summary.
        if (_options.Summary && _session is not null)
        {
            _stdout.WriteLine(RunSummary.ToJson(RunSummary.Build(_session, _options.Inspect, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()))));
        }

        return code;
    }

    /// <summary>Saves the last drawn frame (read back after <c>EndDrawing</c>) as a PNG.</summary>
    private ExitCode SaveScreenshot(string path)
    {
        // Made absolute first so that a bare name such as shot.png still has a directory part to
        // create.
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, full);
        // The image is native memory that the garbage collector does not manage, so it is released
        // before the result is checked, on success and failure alike.
        Raylib.UnloadImage(image);
        if (!ok)
        {
            _stderr.WriteLine($"shamble: could not write the screenshot to {full}");
            return ExitCode.Failed;
        }

        return ExitCode.Done;
    }

    private void ReadDevices()
    {
        _input.Clear();
        _input.MousePosition = Raylib.GetMousePosition();
        _input.MouseHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        KeyBindings.Read(static k => Raylib.IsKeyDown(k), _input);
    }

    /// <summary>A key pressed on the keyboard or by the input script this frame.</summary>
    private bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || _input.KeysPressed.Contains(key);

    private void WindowKeys()
    {
        if (Pressed(KeyboardKey.F11))
        {
            Raylib.ToggleBorderlessWindowed();
        }

        if (Pressed(KeyboardKey.F3))
        {
            _showFps = !_showFps;
        }

        if (Pressed(KeyboardKey.F2))
        {
            _inspector.Toggle();
        }

        if (Pressed(KeyboardKey.Escape))
        {
            // Escape pauses play, resumes from the pause page and backs out of the reset question.
            // On the main menu it matches no branch and does nothing.
            if (_session is not null && _menu is null)
            {
                Pause();
            }
            else if (_menu == MenuPage.Pause)
            {
                Resume();
            }
            else if (_menu == MenuPage.ConfirmReset)
            {
                ShowMainMenu();
            }
        }
    }

    /// <summary>
    /// While the inspector is open over a game, the pointer is its own: a press selects, Tab moves on, the wheel
    /// scrolls the panel; the game sees the pointer released, so the joystick does not start.
    /// </summary>
    private void InspectorInput(Vector2 screen)
    {
        if (!_inspector.IsOpen || _session is null || _menu is not null)
        {
            return;
        }

        var host = _session.Host;
        var point = _input.MousePosition;
        // True only on the frame the button goes down, so holding it selects once. The flag is
        // stored on the next line, before MouseHeld is cleared below.
        var began = _input.MouseHeld && !_inspectorPointerWasHeld;
        _inspectorPointerWasHeld = _input.MouseHeld;
        if (began && !Inspector.PanelContains(point, screen))
        {
            _inspector.Click(host, point, screen, _worldToScreen);
        }

        if (Pressed(KeyboardKey.Tab))
        {
            _inspector.Next(host, point, screen, _worldToScreen);
        }

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f && Inspector.PanelContains(point, screen))
        {
            // Wheel up moves three lines towards the top, wheel down three lines on.
            _inspector.ScrollBy(wheel > 0f ? -3 : 3, _inspectorLines);
        }

        _input.MouseHeld = false;
        _input.Touches.Clear();
    }

    /// <summary>This frame's time step: the fixed one given on the command line, else the window's, capped.</summary>
    private float FrameSeconds() => _options.FrameSeconds ?? Math.Min(Raylib.GetFrameTime(), MaxFrameSeconds);

    private void Update(Vector2 screen)
    {
        // A press counts once, on its first frame. The flag is updated even under a menu, so the
        // press that picks Resume is not taken as a new one while it is still held.
        var began = _input.MouseHeld && !_pointerWasHeld;
        _pointerWasHeld = _input.MouseHeld;
        if (_menu is not null)
        {
            if (began)
            {
                var hit = _menu.HitTest(_input.MousePosition, screen);
                if (hit >= 0)
                {
                    _sound.PlayClick();
                    // May replace the menu or start a session, which is why the session is tested
                    // again below. A session started here takes its first step on the next frame.
                    Choose(_menu.Items[hit].Action);
                }
            }

            if (_backdrop is not null && _session is null)
            {
                _backdropSeconds += FrameSeconds();
                MenuBackdrop.Turn(_backdrop, _backdropSeconds);
                // Turn works from the total seconds shown, so the host is stepped by zero: its
                // frame runs without game time passing.
                _backdrop.Step(0f);
            }

            RunHostCommands();
            return;
        }

        if (_session is null)
        {
            RunHostCommands();
            return;
        }

        var dt = FrameSeconds();
        // Set on each step because a new session arrives with its own input object.
        _session.Input.WorldToScreen = _worldToScreen;
        try
        {
            _session.Step(_input, screen, dt);
        }
        catch (ScriptCallException e)
        {
            _stderr.WriteLine("shamble: " + e.Message);
        }
        catch (ContentException e)
        {
            // A scene the game asked for is broken: say so and go back to the menu rather than closing.
            _stderr.WriteLine("content error: " + e.Message);
            EndSession();
            ShowMainMenu();
            Notice("That scene could not be loaded; see the console.");
            return;
        }

        // Must come before the main menu check, which may end the session and with it the host
        // that holds the queued sounds.
        _sound.PlayQueued(_session.Host);
        if (_session.Host.MainMenuRequested)
        {
            _session.Host.ClearMainMenuRequest();
            EndSession();
            ShowMainMenu();
        }
    }

    /// <summary>The script's pause, resume and calls of a frame on which the game does not step (a menu is up).</summary>
    private void RunHostCommands()
    {
        if (_input.HostCommands.Count == 0)
        {
            return;
        }

        if (_session is null)
        {
            // Names only the first waiting entry, even when several fall on this frame.
            _stderr.WriteLine($"shamble: {_input.HostCommands[0].Source}: at window frame {_frame} no game is running; the entry is skipped.");
            return;
        }

        try
        {
            _session.RunCommands(_input);
        }
        catch (ScriptCallException e)
        {
            _stderr.WriteLine("shamble: " + e.Message);
        }
    }

    private void Choose(MenuAction action)
    {
        switch (action)
        {
            case MenuAction.StartHorde or MenuAction.StartSword or MenuAction.StartTopDown:
                Begin(new Launch(null, MenuPage.ModeOf(action)), fromCommandLine: false);
                break;
            case MenuAction.ContinueSword:
                Begin(new Launch(GameContent.SwordContinueScene, "sword"), fromCommandLine: false);
                break;
            case MenuAction.ResetProgress:
                // Only shows the question; nothing is erased until ConfirmReset is chosen.
                _menu = MenuPage.ConfirmReset;
                break;
            case MenuAction.ConfirmReset:
                // The reset runs before the menu is rebuilt, because ShowMainMenu reads the saved
                // sword phase and would otherwise offer progress that is gone.
                var notice = ProgressReset.Run(_prefs, _stderr);
                ShowMainMenu();
                Notice(notice);
                break;
            case MenuAction.CancelReset:
                ShowMainMenu();
                break;
            case MenuAction.Quit:
                _quit = true;
                break;
            case MenuAction.Resume:
                Resume();
                break;
            case MenuAction.Restart:
                Restart();
                break;
            case MenuAction.MainMenu:
                EndSession();
                ShowMainMenu();
                break;
        }
    }

    /// <summary>
    /// Ends the running session before opening the next, so a failed load never returns to the old
    /// game. From a menu, failure shows the main menu and a notice, and callers there ignore the
    /// returned code.
    /// </summary>
    private ExitCode Begin(Launch launch, bool fromCommandLine)
    {
        EndSession();
        var session = new GameSession(_options.Seed, _prefs, _log.Log);
        try
        {
            _content.Open(session.Host, launch.Scene, launch.Mode);
        }
        catch (ContentException e)
        {
            // The new session is not in _session yet, so EndSession would not release it; it has
            // to be disposed here.
            session.Dispose();
            _stderr.WriteLine("content error: " + e.Message);
            if (fromCommandLine)
            {
                return ExitCode.ContentError;
            }

            ShowMainMenu();
            Notice("That mode could not be loaded; see the console.");
            return ExitCode.ContentError;
        }

        if (_options.TracePath is not null)
        {
            try
            {
                session.Trace(new TraceWriter(_options.TracePath, _options.TraceEvery ?? 1, _options.Inspect, session.Host.Log, append: _traceStarted));
                _traceStarted = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A trace that cannot be opened is reported, but the game still starts.
                _stderr.WriteLine($"shamble: --trace {_options.TracePath} cannot be written: {e.Message}");
            }
        }

        // Clears the selection, which may point at an object of the session just ended.
        _inspector.Select(null);
        _session = session;
        _launch = launch;
        _menu = null;
        _backdrop = null;
        return ExitCode.Done;
    }

    /// <summary>
    /// Does nothing without a session, so callers need not check first. It leaves _menu alone: each
    /// caller must then show a menu or start another session.
    /// </summary>
    private void EndSession()
    {
        if (_session is null)
        {
            return;
        }

        // Leaving a session counts as one more pause or resume, so the time played up to now is kept.
        _session.Resume();
        var host = _session.Host;
        // Flips the current state so that the host sees a change either way: a running game is
        // told it is paused, and one already paused by lost focus is told it resumes.
        host.SetApplicationPaused(!host.IsApplicationPaused);
        _focus.Forget();
        _session.Dispose();
        _session = null;
    }

    private void Pause()
    {
        if (_session is null)
        {
            return;
        }

        _session.Pause();
        _menu = MenuPage.Pause;
    }

    private void Resume()
    {
        if (_session is null)
        {
            return;
        }

        _session.Resume();
        _menu = null;
    }

    private void Restart()
    {
        if (_session is null)
        {
            return;
        }

        // Lifts the pause and closes the menu first, since the same session carries on when its
        // scene is simply reloaded.
        Resume();
        var host = _session.Host;
        var index = host.ActiveScene.BuildIndex;
        // A scene outside the build list, such as index -1, cannot be reloaded by number. That
        // case, and a reload that fails, falls through to Begin, which makes a new session from
        // the original launch.
        if (index >= 0 && index < host.SceneList.Count)
        {
            try
            {
                host.LoadSceneNow(index);
                return;
            }
            catch (ContentException e)
            {
                _stderr.WriteLine("content error: " + e.Message);
            }
        }

        Begin(_launch, fromCommandLine: false);
    }

    private void ShowMainMenu()
    {
        // Built anew each time so that its entries match the progress saved by now.
        _menu = MenuPage.ForMainMenu(_content, _content.SavedSwordPhase(_prefs));
        // An existing backdrop is kept, so coming back from the reset question does not restart
        // the scene.
        _backdrop ??= MenuBackdrop.Create();
    }

    private void Notice(string text)
    {
        // Replaces any notice still showing. Code that also changes the menu can call this before
        // or after, as the two are independent.
        _notice = text;
        _noticeUntil = Raylib.GetTime() + 4.0;
    }

    // ---------------- drawing ----------------

    private void Draw(Vector2 screen)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(SceneRenderer.Sky);
        var scene = _session?.Host ?? _backdrop;
        if (scene is not null)
        {
            _renderer.Draw(scene, screen);
        }

        if (_session is not null && _menu is null)
        {
            JoystickPainter.Draw(_session.Input.Joystick, _session.Host);
        }

        if (_inspector.IsOpen && _session is not null && _menu is null)
        {
            _inspectorLines = InspectorPainter.Draw(_inspector, screen, _text, _worldToScreen);
        }

        if (_menu is not null)
        {
            DrawMenu(_menu, screen);
        }

        if (_notice is not null && Raylib.GetTime() < _noticeUntil)
        {
            var s = MenuPage.Scale(screen);
            _text.DrawCentred(_notice, new Vector2(screen.X * 0.5f, screen.Y - (40f * s)), 26f * s, Color.White);
        }

        if (_showFps)
        {
            // The text is rebuilt at most twice a second, which keeps the figures readable and
            // avoids a new string each frame.
            if (Raylib.GetTime() >= _fpsTextUntil)
            {
                _fpsText = $"{Raylib.GetFPS()} fps · {_renderer.LastInstances} shapes · {_renderer.LastDrawCalls} batches";
                _fpsTextUntil = Raylib.GetTime() + 0.5;
            }

            // Bottom left: the game's panels sit along the top, notices at the bottom centre.
            var line = _fpsText;
            // The box is 28 high and starts 34 above the bottom edge, leaving a 6 pixel margin: at
            // height 720 it spans 686 to 714.
            var y = (int)screen.Y - 34;
            Raylib.DrawRectangle(6, y, (int)_text.Measure(line, 20f).X + 12, 28, new Color(0, 0, 0, 140));
            _text.Draw(line, new Vector2(12, y + 4), 20f, Color.White);
        }

        Raylib.EndDrawing();
    }

    private void DrawMenu(MenuPage page, Vector2 screen)
    {
        var s = MenuPage.Scale(screen);
        // Alpha of the dark layer out of 255: light over the main menu's backdrop, heavier over a
        // paused game and behind the reset question.
        var dim = _session is null && page != MenuPage.ConfirmReset ? 60 : 140;
        Raylib.DrawRectangle(0, 0, (int)screen.X, (int)screen.Y, new Color(10, 12, 20, dim));
        var first = page.ItemRect(0, screen);
        var titleSize = (page.Title.Length > 10 ? 54f : 84f) * s;
        // Title and subtitle are placed upwards from the first item, so they move with the list. A
        // subtitle sits 40 scaled units above it and pushes the title from 70 to 100.
        _text.DrawCentred(page.Title, new Vector2(screen.X * 0.5f, first.Y - (page.Subtitle is null ? 70f : 100f) * s), titleSize, Color.White);
        if (page.Subtitle is not null)
        {
            _text.DrawCentred(page.Subtitle, new Vector2(screen.X * 0.5f, first.Y - (40f * s)), 22f * s, new Color(230, 236, 240, 255));
        }

        var mouse = _input.MousePosition;
        for (var i = 0; i < page.Items.Count; i++)
        {
            var item = page.Items[i];
            var r = page.ItemRect(i, screen);
            var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
            var hover = item.Enabled && r.Contains(mouse);
            Raylib.DrawRectangleRounded(rect, 0.35f, 8, hover ? new Color(44, 54, 72, 235) : Panel);
            Raylib.DrawRectangleRoundedLinesEx(rect, 0.35f, 8, 2f * s, item.Enabled ? (hover ? Accent : new Color(255, 255, 255, 90)) : new Color(255, 255, 255, 40));
            var color = item.Enabled ? Color.White : new Color(160, 160, 170, 200);
            var centre = new Vector2(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f));
            if (item.Note is null)
            {
                _text.DrawCentred(item.Label, centre, 28f * s, color, outline: false);
            }
            else
            {
                // With a note, the label moves up 8 scaled units and shrinks from 28 to 26 so that
                // both lines fit in the same button.
                _text.DrawCentred(item.Label, centre - new Vector2(0f, 8f * s), 26f * s, color, outline: false);
                _text.DrawCentred(item.Note, centre + new Vector2(0f, 15f * s), 15f * s, new Color(170, 170, 180, 200), outline: false);
            }
        }
    }
}
