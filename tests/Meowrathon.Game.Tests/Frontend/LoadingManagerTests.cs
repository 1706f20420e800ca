/*
 * Checks how the loading overlays fade by stepping a Runtime in fixed 0.1-second frames and
 * reading the alpha and the input blocking of the hard and soft canvas groups. The constructor
 * sets a one-second fade and steps once, so the expected alphas follow from counting frames. Log
 * lines are collected through a sink added before the manager is built, since some tests look for
 * the messages of show and hide.
 */
using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Scenes;

namespace Meowrathon.Game.Tests.Frontend;

/// <summary>
/// LoadingManager.Instance is static, and xUnit does not run the tests of one collection in
/// parallel, so they cannot replace each other's instance.
/// </summary>
[Collection(Singletons.Name)]
public sealed class LoadingManagerTests
{
    private const double Frame = 0.1;
    private readonly Runtime _runtime = new();
    private readonly List<string> _log = new();
    private readonly LoadingManager _loading;

    public LoadingManagerTests()
    {
        _runtime.Log.AddSink((_, line) => _log.Add(line));
        var (root, manager) = FrontendScreens.BuildLoading(_runtime);
        manager.AnimationTime = 1;
        _runtime.Add(root);
        _runtime.Step(Frame);
        _loading = manager;
    }

    private CanvasGroup Hard => _loading.HardLoadingCanvasGroup!;

    private CanvasGroup Soft => _loading.SoftLoadingCanvasGroup!;

    [Fact]
    public void Show_fades_in_from_zero_taking_input_at_once_and_the_first_step_runs_in_the_same_frame()
    {
        _runtime.Step(Frame); // the fade below adds this frame's duration right away
        _loading.ShowLoading();
        Assert.True(Hard.BlocksRaycasts);
        // One 0.1-second frame of a one-second fade gives 0.1, already applied inside ShowLoading.
        Assert.Equal(0.1f, Hard.Alpha, 4);

        Steps(12);
        Assert.Equal(1, Hard.Alpha);
        Assert.Contains("Show loading invoked", _log);
    }

    [Fact]
    public void Showing_a_fully_shown_overlay_starts_no_fade_and_a_fade_restarts_from_its_fixed_value()
    {
        _loading.ShowLoadingInstant();
        _loading.ShowLoading();
        // Had ShowLoading started a fade, alpha would have gone back to 0 and be only about 0.3 by
        // now.
        Steps(2);
        Assert.Equal(1, Hard.Alpha);

        _loading.HideLoading();
        Steps(4);
        float halfway = Hard.Alpha;
        Assert.InRange(halfway, 0.4f, 0.8f);
        _loading.ShowLoading(); // from 0 again, not from where the fade-out got to
        // A restart from 0 gives about 0.1 after its immediate first step; going on from halfway
        // would give at least 0.4.
        Assert.True(Hard.Alpha < 0.2f, $"alpha {Hard.Alpha}");
    }

    [Fact]
    public void Hiding_both_overlays_at_once_shares_the_clock_and_takes_about_half_the_time()
    {
        _loading.ShowLoadingInstant();
        Soft.Alpha = 1;
        _runtime.Step(Frame);

        _loading.HideLoading();
        Assert.False(Hard.BlocksRaycasts || Soft.BlocksRaycasts);
        // Both fades add the frame time to the same clock, which gains 0.2 a frame and reaches one
        // second in five frames.
        Steps(5); // half of the 1-second fade: a single fade would still be near 0.5

        Assert.InRange(Hard.Alpha, 0, 0.11f);
        Assert.InRange(Soft.Alpha, 0, 0.11f);
        Steps(3);
        Assert.Equal((0f, 0f), (Hard.Alpha, Soft.Alpha));
        Assert.Contains("Hide loading invoked", _log);
    }

    [Fact]
    public void Hiding_hidden_overlays_starts_no_fade_but_still_stops_their_input_blocking()
    {
        // Blocking is switched on by hand while alpha is 0, so only HideLoading can have cleared
        // it.
        Hard.BlocksRaycasts = true;
        Soft.BlocksRaycasts = true;

        _loading.HideLoading();

        Assert.False(Hard.BlocksRaycasts || Soft.BlocksRaycasts);
        Assert.Equal((0f, 0f), (Hard.Alpha, Soft.Alpha));
    }

    [Fact]
    public void A_second_manager_in_the_same_runtime_removes_itself_and_the_first_survives_scene_loads()
    {
        var (second, _) = FrontendScreens.BuildLoading(_runtime);
        _runtime.Add(second);
        _runtime.Step(Frame);

        Assert.True(second.IsDestroyed);
        Assert.Same(_loading, LoadingManager.Instance);
        _runtime.Scenes.Register("Empty", _ => { });
        _runtime.Scenes.LoadScene("Empty");
        Assert.False(_loading.IsDestroyed);
    }

    [Fact]
    public void Fades_run_on_real_time_so_a_paused_game_still_hides_its_overlay()
    {
        // With a time scale of 0 no scaled time passes, yet twelve frames still bring 1.2 real
        // seconds, enough for the whole fade.
        _runtime.Time.TimeScale = 0;
        _loading.ShowLoadingInstant();
        _loading.HideLoading();
        Steps(12);
        Assert.Equal(0, Hard.Alpha);
    }

    private void Steps(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _runtime.Step(Frame);
        }
    }
}
