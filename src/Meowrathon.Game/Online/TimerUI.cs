using System.Globalization;
using Meowrathon.Engine;
using Meowrathon.Engine.UI;

namespace Meowrathon.Game.Online;

/// <summary>The seconds counter of the matchmaking queue: whole seconds of the search, hidden and reset when it ends.</summary>
public sealed class TimerUI : Component
{
    /// <summary>The counter's canvas group, shown while a search runs.</summary>
    public CanvasGroup? Group { get; set; }

    /// <summary>The label on this component's own object; taken at start.</summary>
    public Text? Text { get; set; }

    /// <summary>True while the counter counts (from the start until the first stop).</summary>
    public bool IsActive { get; set; } = true;

    /// <summary>Seconds counted so far.</summary>
    public float TimeElapsed { get; set; }

    // The whole-second value on the label, so that the label is only written (and a string only made) when it changes.
    private int _shown = -1;

    /// <summary>A search started: show the counter and let it count on from where it stands.</summary>
    public void OnMatchmakingStarted()
    {
        Group?.Show();
        IsActive = true;
    }

    /// <summary>The search ended: hide the counter and put it back to 0.</summary>
    public void OnMatchmakingStopped()
    {
        Group?.Hide();
        TimeElapsed = 0;
        IsActive = false;
        Show(0);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        Text = GetComponent<Text>();
        Show(0);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!IsActive)
        {
            return;
        }

        TimeElapsed += Time.DeltaTime;
        Show((int)TimeElapsed);
    }

    private void Show(int seconds)
    {
        if (Text == null || seconds == _shown)
        {
            return;
        }

        _shown = seconds;
        Text.Value = seconds.ToString(CultureInfo.InvariantCulture);
    }
}
