using System.Diagnostics;
using Meowrathon.Engine.Audio;
using Meowrathon.Engine.Input;
using Meowrathon.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Meowrathon.Engine.Raylib;

/// <summary>
/// Runs a <see cref="Runtime"/> in a real window: opens it, gives the runtime the window's renderer, input,
/// font metrics and (when a sound device opens) audio, steps one frame per loop until the window is closed
/// or the game quits, and closes everything again.
/// </summary>
public sealed class WindowRunner
{
    private readonly WindowOptions _options;
    private int _appliedFrameRate = -1;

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
        RL.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is there a display?).");
        }

        // Escape belongs to the game (pause, closing lists), not to the window.
        RL.SetExitKey(KeyboardKey.Null);
        var backend = new RaylibDrawBackend();
        backend.ScreenshotTaken += path => ScreenshotSaved?.Invoke(path);
        var source = new RaylibInputSource();
        RaylibAudioEngine? audio = null;
        try
        {
            var graphics = Graphics.Of(runtime);
            graphics.TextMeasurer = new RaylibTextMeasurer();
            runtime.Renderer = new SceneRenderer(backend);
            InputSystem.Of(runtime).AddSource(source);
            var library = AssetLibrary.Install(runtime);
            if (_options.Audio)
            {
                audio = RaylibAudioEngine.TryCreate(library.Sounds, runtime.Log);
                if (audio != null)
                {
                    CarryOver(runtime.Modules.Find<IAudioEngine>(), audio);
                    runtime.Modules.Set<IAudioEngine>(audio);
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
            if (audio != null)
            {
                runtime.RemoveService(audio);
                runtime.Modules.Set<IAudioEngine>(new SilentAudioEngine());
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

            UpdateScreen(graphics);
            if (screenshotPending && wall.Elapsed.TotalSeconds >= _options.ScreenshotAfterSeconds)
            {
                backend.ScreenshotPath = _options.ScreenshotPath;
                screenshotPending = false;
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

    private static void UpdateScreen(Graphics graphics)
    {
        graphics.ScreenWidth = Math.Max(1, RL.GetScreenWidth());
        graphics.ScreenHeight = Math.Max(1, RL.GetScreenHeight());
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
