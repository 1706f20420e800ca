using System.Diagnostics;
using Meowrathon.Engine.Audio;
using Meowrathon.Engine.Input;
using Meowrathon.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Meowrathon.Engine.Raylib;

/// <summary>
/// Runs a <see cref="Runtime"/> in a real window: opens it, gives the runtime the window's renderer, input
/// (keyboard, mouse and gamepads, every event in order), font metrics and (when a sound device opens) audio,
/// steps one frame per loop until the window is closed or the game quits, and closes everything again.
/// F11 and Alt+Enter toggle full screen; <see cref="State"/> and <see cref="StateChanged"/> tell the window's
/// size and mode, and <see cref="WindowOptions.Width"/>, <see cref="WindowOptions.Height"/> and
/// <see cref="WindowOptions.Fullscreen"/> open it as it was left.
/// </summary>
public sealed class WindowRunner : IGameWindow
{
    private readonly WindowOptions _options;
    private int _appliedFrameRate = -1;
    private bool? _fullscreenRequest;
    private WindowKeys? _windowKeys;
    private int _restoreFrames;
    private string? _screenshotRequest;

    /// <summary>Creates a runner with <paramref name="options"/> (defaults when null).</summary>
    public WindowRunner(WindowOptions? options = null)
    {
        _options = options ?? new WindowOptions();
    }

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>CPU-side seconds spent in <see cref="Runtime.Step"/> over all frames (update and drawing calls).</summary>
    public double StepSeconds { get; private set; }

    /// <summary>Real seconds the loop ran.</summary>
    public double WallSeconds { get; private set; }

    /// <summary>Raised once the window is open and the runtime is equipped, before the first frame (load the first scene here).</summary>
    public event Action<Runtime>? Ready;

    /// <summary>Raised after each screenshot is saved, with its path.</summary>
    public event Action<string>? ScreenshotSaved;

    /// <inheritdoc />
    public event Action<WindowState>? StateChanged;

    /// <inheritdoc />
    public WindowState State { get; private set; }

    /// <summary>True when the window's events are hooked (every press and release arrives); false when its state is polled once a frame.</summary>
    public bool HooksWindowEvents { get; private set; }

    /// <inheritdoc />
    public void SetFullscreen(bool fullscreen) => _fullscreenRequest = fullscreen;

    /// <summary>Saves the next finished frame as a PNG at <paramref name="path"/> (<see cref="ScreenshotSaved"/> tells when).</summary>
    public void RequestScreenshot(string path) => _screenshotRequest = path;

    /// <summary>Runs until the window closes or the runtime quits; returns the runtime's exit code.</summary>
    public int Run(Runtime runtime)
    {
        RL.SetTraceLogLevel(_options.RaylibLog ? TraceLogLevel.Warning : TraceLogLevel.None);
        ConfigFlags flags = 0;
        if (_options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (_options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        RL.SetConfigFlags(flags);
        int width = Math.Max(_options.MinWidth, _options.Width), height = Math.Max(_options.MinHeight, _options.Height);
        RL.InitWindow(width, height, _options.Title);
        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is there a display?).");
        }

        // Escape belongs to the game (pause, closing lists), not to the window.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(_options.MinWidth, _options.MinHeight);
        int monitor = RL.GetCurrentMonitor(), monitorWidth = RL.GetMonitorWidth(monitor), monitorHeight = RL.GetMonitorHeight(monitor);
        if (monitorWidth > 0 && monitorHeight > 0 && (width > monitorWidth || height > monitorHeight))
        {
            // A size kept from a larger monitor is cut to this one.
            width = Math.Min(width, monitorWidth);
            height = Math.Min(height, monitorHeight);
            RL.SetWindowSize(width, height);
        }

        State = new WindowState(width, height, false);
        if (_options.Fullscreen)
        {
            ApplyFullscreen(true);

            // Let the new size arrive before the first frame, so the game never lays out for the small window.
            RL.PollInputEvents();
        }

        var backend = new RaylibDrawBackend();
        backend.ScreenshotTaken += path => ScreenshotSaved?.Invoke(path);
        var hook = GlfwInputHook.TryInstall(out string hookReason);
        HooksWindowEvents = hook != null;
        var source = _windowKeys = new WindowKeys(hook ?? (IInputSource)new RaylibInputSource(), () => RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt));
        var gamepads = new GamepadEventSource(new RaylibGamepadReader());
        runtime.Log.Info(hook != null ? $"Input: the window's events ({hookReason})." : $"Input: the window's state once a frame; quick taps of the mouse may be lost ({hookReason}).");
        RaylibAudioEngine? audio = null;
        try
        {
            var graphics = Graphics.Of(runtime);
            graphics.TextMeasurer = new RaylibTextMeasurer();
            runtime.Renderer = new SceneRenderer(backend);
            InputSystem.Of(runtime).AddSource(source);
            InputSystem.Of(runtime).AddSource(gamepads);
            var library = AssetLibrary.Install(runtime);
            if (_options.Audio)
            {
                audio = RaylibAudioEngine.TryCreate(library.Sounds, runtime.Log);
                if (audio != null)
                {
                    CarryOver(runtime.Modules.AudioIfSet, audio);
                    runtime.Modules.Audio = audio;
                    runtime.AddService(audio);
                }
            }

            AudioEngine.Of(runtime);
            UpdateScreen(graphics);
            if (_options.TargetFrameRate is int fps)
            {
                runtime.TargetFrameRate = fps;
            }

            Ready?.Invoke(runtime);
            Loop(runtime, graphics, backend);
        }
        finally
        {
            InputSystem.Of(runtime).RemoveSource(source);
            InputSystem.Of(runtime).RemoveSource(gamepads);
            hook?.Dispose();
            _windowKeys = null;
            if (audio != null)
            {
                runtime.RemoveService(audio);
                runtime.Modules.Audio = new SilentAudioEngine();
                audio.Dispose();
            }

            if (runtime.Renderer is SceneRenderer)
            {
                runtime.Renderer = new SceneRenderer(null);
            }

            backend.Dispose();
            RL.CloseWindow();
        }

        return runtime.ExitCode;
    }

    private void Loop(Runtime runtime, Graphics graphics, RaylibDrawBackend backend)
    {
        var wall = Stopwatch.StartNew();
        bool screenshotPending = _options.ScreenshotPath != null;
        bool focused = true;
        while (!RL.WindowShouldClose() && !runtime.QuitRequested)
        {
            // Losing and regaining the window's focus is this platform's pause and resume of the app.
            bool nowFocused = RL.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                runtime.App.ReportPause(!focused);
            }

            // The game may change its frame-rate cap at any time (the menu asks for 60).
            int fps = Math.Max(0, runtime.TargetFrameRate);
            if (_appliedFrameRate != fps)
            {
                RL.SetTargetFPS(fps);
                _appliedFrameRate = fps;
            }

            ApplyWindowRequests();
            UpdateScreen(graphics);
            if (screenshotPending && wall.Elapsed.TotalSeconds >= _options.ScreenshotAfterSeconds)
            {
                backend.ScreenshotPath = _options.ScreenshotPath;
                screenshotPending = false;
            }

            if (_screenshotRequest != null)
            {
                backend.ScreenshotPath = _screenshotRequest;
                _screenshotRequest = null;
            }

            long before = Stopwatch.GetTimestamp();
            runtime.Step(RL.GetFrameTime());
            StepSeconds += Stopwatch.GetElapsedTime(before).TotalSeconds;
            Frames++;
            if (_options.MaxFrames > 0 && Frames >= _options.MaxFrames)
            {
                break;
            }
        }

        WallSeconds = wall.Elapsed.TotalSeconds;
    }

    private void UpdateScreen(Graphics graphics)
    {
        graphics.ScreenWidth = Math.Max(1, RL.GetScreenWidth());
        graphics.ScreenHeight = Math.Max(1, RL.GetScreenHeight());
        if (_restoreFrames > 0)
        {
            // Leaving full screen, the window reports the monitor's size until its old size comes back.
            bool restored = graphics.ScreenWidth == State.Width && graphics.ScreenHeight == State.Height;
            _restoreFrames = restored ? 0 : _restoreFrames - 1;
            if (!restored)
            {
                return;
            }
        }

        var state = State.Fullscreen ? State : State with { Width = graphics.ScreenWidth, Height = graphics.ScreenHeight };
        if (state != State)
        {
            State = state;
            StateChanged?.Invoke(state);
        }
    }

    private void ApplyWindowRequests()
    {
        if (_windowKeys is { ToggleRequests: > 0 } keys)
        {
            // Two presses in one frame cancel out.
            if (keys.ToggleRequests % 2 == 1)
            {
                _fullscreenRequest = !(_fullscreenRequest ?? State.Fullscreen);
            }

            keys.ToggleRequests = 0;
        }

        if (_fullscreenRequest is bool wanted)
        {
            _fullscreenRequest = null;
            if (wanted != State.Fullscreen)
            {
                ApplyFullscreen(wanted);
                StateChanged?.Invoke(State);
            }
        }
    }

    /// <summary>
    /// Full screen is a borderless window the size of its monitor (no change of the display's mode, so switching
    /// is quick and other windows stay as they were); leaving it restores the window's size and place.
    /// </summary>
    private void ApplyFullscreen(bool fullscreen)
    {
        if (fullscreen != RL.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            RL.ToggleBorderlessWindowed();
            _restoreFrames = fullscreen ? 0 : 30;
        }

        State = State with { Fullscreen = RL.IsWindowState(ConfigFlags.BorderlessWindowMode) };
    }

    private static void CarryOver(IAudioEngine? from, IAudioEngine to)
    {
        if (from == null)
        {
            return;
        }

        foreach (var name in new[] { AudioNames.MusicVolume, AudioNames.SoundsVolume })
        {
            to.SetGameParameter(name, from.GetGameParameter(name));
        }

        if (from.GetState(AudioNames.LevelGroup) is { } level)
        {
            to.SetState(AudioNames.LevelGroup, level);
        }
    }
}
