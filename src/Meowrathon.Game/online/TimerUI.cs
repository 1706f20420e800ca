using System.Globalization;
using Meowrathon.Engine;
using Meowrathon.Engine.UI;

namespace Meowrathon.Game.Online;

/// <summary>The seconds counter of the matchmaking queue: whole seconds of the search, hidden and reset when it ends.</summary>
public sealed class TimerUI : Component
{
    /// <summary>The counter's canvas group, shown while a search runs.</summary>
    public CanvasGroup? group;

    /// <summary>The label on this component's own object; taken at start.</summary>
    public Text? text;

    /// <summary>True while the counter counts (from the start until the first stop).</summary>
    public bool isActive = true;

    /// <summary>Seconds counted so far.</summary>
    public float timeElapsed;

    // The whole-second value on the label, so that the label is only written (and a string only made) when it changes.
    private int _shown = -1;

    /// <summary>A search started: show the counter and let it count on from where it stands.</summary>
    public void OnMatchmakingStarted()
    {
        group?.Show();
        isActive = true;
    }

    /// <summary>The search ended: hide the counter and put it back to 0.</summary>
    public void OnMatchmakingStopped()
    {
        group?.Hide();
        timeElapsed = 0;
        isActive = false;
        Show(0);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        text = GetComponent<Text>();
        Show(0);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!isActive)
        {
            return;
        }

        timeElapsed += Time.DeltaTime;
        Show((int)timeElapsed);
    }

    private void Show(int seconds)
    {
        if (text == null || seconds == _shown)
        {
            return;
        }

        _shown = seconds;
        text.Value = seconds.ToString(CultureInfo.InvariantCulture);
    }
}
