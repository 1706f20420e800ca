using System.Collections;
using Meowrathon.Engine;
using Meowrathon.Engine.UI;

namespace Meowrathon.Game.Frontend;

/// <summary>
/// The loading overlays: a full-screen one and a lighter one that cover the screen and block input while the
/// game waits. Fades share one clock, so two fades at once run twice as fast. One manager lives for the whole run.
/// </summary>
public sealed class LoadingManager : Component
{
    /// <summary>The one live manager.</summary>
    public static LoadingManager? Instance { get; set; }

    /// <summary>Length of a fade in seconds.</summary>
    public float AnimationTime { get; set; } = 0.25f;

    /// <summary>Kept with the scene values; no operation reads it.</summary>
    public float DelayTime { get; set; }

    /// <summary>The clock shared by all fades.</summary>
    public float CurrentTime { get; set; }

    /// <summary>The full-screen overlay.</summary>
    public CanvasGroup? HardLoadingCanvasGroup { get; set; }

    /// <summary>The lighter overlay.</summary>
    public CanvasGroup? SoftLoadingCanvasGroup { get; set; }

    /// <summary>Fades the full-screen overlay in (unless already fully shown); it takes input at once.</summary>
    public void ShowLoading()
    {
        Log("Show loading invoked");
        ShowOverlay(HardLoadingCanvasGroup);
    }

    /// <summary>Shows the full-screen overlay at once, without a fade.</summary>
    public void ShowLoadingInstant()
    {
        Log("Show loading instant invoked");
        if (HardLoadingCanvasGroup != null)
        {
            HardLoadingCanvasGroup.Alpha = 1;
            TakeInput(HardLoadingCanvasGroup, true);
        }
    }

    /// <summary>Fades the lighter overlay in (unless already fully shown); it takes input at once.</summary>
    public void ShowSoftLoading()
    {
        Log("Show soft loading invoked");
        ShowOverlay(SoftLoadingCanvasGroup);
    }

    /// <summary>Stops every fade and fades both overlays out; both stop taking input at once.</summary>
    public void HideLoading()
    {
        StopAllRoutines();
        Log("Hide loading invoked");
        HideOverlay(HardLoadingCanvasGroup);
        HideOverlay(SoftLoadingCanvasGroup);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        // An instance left by another runtime in this process (a test, a second peer) no longer counts.
        if (Instance != null && Instance != this && !Instance.IsDestroyed && Instance.SceneObject.Runtime == SceneObject.Runtime)
        {
            Destroy(SceneObject);
            return;
        }

        Instance = this;
        SceneObject.DontDestroyOnLoad();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void ShowOverlay(CanvasGroup? overlay)
    {
        if (overlay == null)
        {
            return;
        }

        if (overlay.Alpha < 1)
        {
            StartRoutine(Fade(0, 1, overlay));
        }

        TakeInput(overlay, true);
    }

    private void HideOverlay(CanvasGroup? overlay)
    {
        if (overlay == null)
        {
            return;
        }

        if (overlay.Alpha > 0)
        {
            StartRoutine(Fade(1, 0, overlay));
        }

        TakeInput(overlay, false);
    }

    private static void TakeInput(CanvasGroup overlay, bool take)
    {
        overlay.BlocksRaycasts = take;
        overlay.Interactable = take;
    }

    private IEnumerator Fade(float from, float to, CanvasGroup overlay)
    {
        CurrentTime = 0;
        if (AnimationTime <= 0)
        {
            // No fade length: jump to the end rather than leave the overlay where it was.
            overlay.Alpha = to;
            yield break;
        }

        while (CurrentTime < AnimationTime)
        {
            // Real time: a paused game (time scale 0) must still be able to show and hide its overlays.
            CurrentTime += Time.UnscaledDeltaTime;
            overlay.Alpha = Math.Clamp(from + (CurrentTime / AnimationTime * (to - from)), 0, 1);
            yield return WaitForEndOfFrame.Instance;
        }

        // Another fade may have run the shared clock out before this one's last step; end where it was heading,
        // not at a faint in-between alpha.
        overlay.Alpha = to;
    }
}
