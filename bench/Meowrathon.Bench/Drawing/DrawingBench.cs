using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Meowrathon.Bench.Match;
using Meowrathon.Engine;
using Meowrathon.Engine.Raylib;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Scenes.MainMenu;

namespace Meowrathon.Bench.Drawing;

/// <summary>
/// Draw cost in the real window (run it under Xvfb): the main menu, a world of 200 sprites and a running
/// single-player match, each for a few seconds uncapped. Reports frames per second and the main thread's time per
/// frame in the frame loop, and the process's CPU time per frame (the software renderer's threads included).
/// Options: <c>--seconds N</c> (default 5), <c>--screenshot DIR</c> (saves menu.png, sprites.png and match.png there), <c>--scene menu|sprites|match</c> (that scene alone, in this process).
/// </summary>
public static class DrawingBench
{
    // The first obstacles take a few seconds to reach the middle of the view.
    private const double MatchWarmUpSeconds = 4;

    private const string ResultMark = "scene result:";

    public static int Run(string[] args)
    {
        double seconds = 5;
        string? shots = null, only = null;
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--seconds")
            {
                seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            }
            else if (args[i] == "--screenshot")
            {
                shots = args[i + 1];
            }
            else if (args[i] == "--scene")
            {
                only = args[i + 1];
            }
        }

        var scenes = new Scene[]
        {
            new("menu", "main menu", 1, MainMenu),
            new("sprites", "200 sprites", 1, SpriteWorld),
            new("match", "running match", MatchWarmUpSeconds, RunningMatch),
        };
        if (only != null)
        {
            // One scene in this process: the parent reads the figures back from the last line.
            var scene = scenes.Single(s => s.Key == only);
            var r = Measure(scene.Name, seconds, scene.WarmUp, shots == null ? null : Path.Combine(shots, scene.Key + ".png"), scene.Build);
            double engine = EngineShare(scene.Build);
            Console.WriteLine(FormattableString.Invariant($"{ResultMark} {r.Fps:R} {r.LoopMs:R} {r.CpuMs:R} {engine:R}"));
            return 0;
        }

        // Each window in a process of its own, as in the game: raylib under Mesa has been seen to crash opening
        // a third window in one process, and a fresh process keeps one scene's leftovers out of the next.
        var results = scenes.Select(s => InChildProcess(s, args, seconds)).ToList();
        var costs = results.Select(r => $"{r.Name} {r.EngineMs:F3} ms");
        Console.WriteLine($"engine share per frame (no drawing backend work): {string.Join(", ", costs)}");
        Console.WriteLine();
        Console.WriteLine("| scene | frames/s uncapped | loop ms/frame | process CPU ms/frame | headroom over 60 fps |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var r in results)
        {
            Console.WriteLine($"| {r.Name} | {r.Fps:F0} | {r.LoopMs:F2} | {r.CpuMs:F2} | {r.Fps / 60:F1}x |");
        }

        return 0;
    }

    private static Result InChildProcess(Scene scene, string[] args, double seconds)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true };
        string entry = Environment.GetCommandLineArgs()[0];
        if (entry.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            start.ArgumentList.Add(entry);
        }

        foreach (string a in new[] { "drawing", "--scene", scene.Key }.Concat(args))
        {
            start.ArgumentList.Add(a);
        }

        using var child = Process.Start(start)!;
        string? last = null;
        var reader = Task.Run(() =>
        {
            while (child.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith(ResultMark, StringComparison.Ordinal))
                {
                    last = line;
                }
                else
                {
                    Console.WriteLine(line);
                }
            }
        });
        if (!child.WaitForExit(TimeSpan.FromSeconds(seconds + scene.WarmUp + 60)))
        {
            child.Kill(true);
            throw new TimeoutException($"The {scene.Name} scene did not finish.");
        }

        reader.Wait(TimeSpan.FromSeconds(10));
        if (child.ExitCode != 0 || last == null)
        {
            throw new InvalidOperationException($"The {scene.Name} scene ended with exit code {child.ExitCode} and no figures.");
        }

        var f = last[ResultMark.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        return new Result(scene.Name, f[0], f[1], f[2], f[3]);
    }

    private static Result Measure(string name, double seconds, double warmUp, string? screenshot, Action<Runtime> build)
    {
        var runtime = new Runtime();
        var runner = new WindowRunner(new WindowOptions { TargetFrameRate = 0, Audio = false, ScreenshotPath = screenshot, ScreenshotAfterSeconds = warmUp });
        var wall = new Stopwatch();
        TimeSpan cpuStart = default;
        long framesAtStart = 0;
        double stepAtStart = 0;
        bool warm = false;
        runner.Ready += rt =>
        {
            build(rt);
            rt.AddService(new Tick(() =>
            {
                // The menu caps itself at 60 frames per second; measure the uncapped loop.
                rt.TargetFrameRate = 0;

                // Warm-up first (texture loads, first layouts, the match's first obstacles), then measure.
                if (!warm && rt.Time.UnscaledTime > warmUp)
                {
                    warm = true;
                    framesAtStart = runner.Frames;
                    stepAtStart = runner.StepSeconds;
                    cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                    wall.Start();
                }

                if (warm && wall.Elapsed.TotalSeconds >= seconds)
                {
                    rt.Quit();
                }
            }));
        };

        runner.Run(runtime);
        long frames = runner.Frames - framesAtStart;
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds;
        var r = new Result(name, frames / wall.Elapsed.TotalSeconds, (runner.StepSeconds - stepAtStart) * 1000 / frames, cpu / frames);
        Console.WriteLine($"{name}: {frames} frames in {wall.Elapsed.TotalSeconds:F1} s");
        return r;
    }

    /// <summary>Milliseconds per frame of the whole frame loop with a backend that draws nothing.</summary>
    private static double EngineShare(Action<Runtime> build)
    {
        var rt = new Runtime();
        AssetLibrary.Install(rt);
        rt.Renderer = new SceneRenderer(new NullBackend());
        build(rt);
        for (int i = 0; i < 300; i++)
        {
            rt.Step(1 / 60.0);
        }

        const int Frames = 3000;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++)
        {
            rt.Step(1 / 60.0);
        }

        return sw.Elapsed.TotalMilliseconds / Frames;
    }

    private static void MainMenu(Runtime rt)
    {
        rt.Scenes.Register(MainMenuScene.SceneName, MainMenuScene.Build);
        rt.Scenes.LoadScene(MainMenuScene.SceneName);
    }

    /// <summary>
    /// A single-player match as the game builds it (the play scene's world, its camera and match screen), the cat
    /// kept untouchable and jumping now and then while obstacles, coins, power-ups and the scenery come past.
    /// </summary>
    private static void RunningMatch(Runtime rt)
    {
        var peer = new BenchPeer("drawing", rt);
        peer.Session.StartHostLANOnly();
        bool begun = false;
        rt.AddService(new Tick(() =>
        {
            if (!begun && peer.Cat != null)
            {
                begun = true;
                peer.Begin();
            }

            peer.BeforeFrame();
        }));
    }

    private static void SpriteWorld(Runtime rt)
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().OrthographicSize = 9;
        rt.Add(cam);
        var library = AssetLibrary.Of(rt) ?? AssetLibrary.Install(rt);
        var frames = library.Sprites.Sheets.Values.SelectMany(s => s.Frames).Take(40).ToList();
        if (frames.Count == 0 && !Raylib_cs.Raylib.IsWindowReady())
        {
            frames.Add(new Sprite("stand-in", new Texture("stand-in.png", 20, 16), new RectInt(0, 0, 20, 16), new Vector2(0.5f, 0), 10));
        }
        else if (frames.Count == 0)
        {
            // No generated art: one texture made here stands in, so the figure still counts 200 textured quads.
            var dir = Directory.CreateTempSubdirectory("meow-bench-").FullName;
            var image = Raylib_cs.Raylib.GenImageChecked(20, 16, 4, 4, new Raylib_cs.Color(230, 90, 60, 255), new Raylib_cs.Color(250, 240, 220, 255));
            var file = Path.Combine(dir, "checker.png");
            Raylib_cs.Raylib.ExportImage(image, file);
            Raylib_cs.Raylib.UnloadImage(image);
            frames.Add(new Sprite("checker", new Texture(file, 20, 16), new RectInt(0, 0, 20, 16), new Vector2(0.5f, 0), 10));
        }

        var rng = new Random(1);
        var mover = new SceneObject("Movers");
        var spin = mover.AddComponent<Drift>();
        for (int i = 0; i < 200; i++)
        {
            var s = new SceneObject($"Sprite {i}");
            s.Transform.SetParent(mover.Transform, false);
            s.Transform.LocalPosition = new Vector3(rng.NextSingle() * 32 - 16, rng.NextSingle() * 18 - 9, 0);
            var r = s.AddComponent<SpriteRenderer>();
            r.Sprite = frames[i % frames.Count];
            r.SortingOrder = i % 7;
            r.FlipX = i % 2 == 0;
        }

        rt.Add(mover);
    }

    private sealed record Scene(string Key, string Name, double WarmUp, Action<Runtime> Build);

    private sealed record Result(string Name, double Fps, double LoopMs, double CpuMs, double EngineMs = 0);

    private sealed class Tick(Action action) : IFrameService
    {
        public void EarlyUpdate() => action();

        public void LateFrame()
        {
        }
    }

    /// <summary>Moves every sprite a little each frame, so the figure includes transform updates.</summary>
    private sealed class Drift : Component
    {
        protected override void Update()
        {
            float t = (float)Time.UnscaledTime;
            for (int i = 0; i < Transform.ChildCount; i++)
            {
                var c = Transform.GetChild(i);
                var p = c.LocalPosition;
                c.LocalPosition = p with { Y = p.Y + (MathF.Sin(t * 2 + i) * 0.01f) };
            }
        }
    }
}
