using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Match.Obstacles;

namespace Meowrathon.Game.Match.Hud;

/// <summary>
/// "Ready..." over the first moments of a match, then "Go!" at the moment the first obstacle may come (the
/// spawner's network time, the same on both peers), then nothing.
/// </summary>
public sealed class StartCountdown : Component
{
    /// <summary>The first line.</summary>
    public const string ReadyText = "Ready...";

    /// <summary>The second line, shown from the moment obstacles may come.</summary>
    public const string GoText = "Go!";

    /// <summary>Seconds "Go!" stays.</summary>
    public const double GoSeconds = 0.8;

    /// <summary>The spawner whose start moment is counted down to.</summary>
    public ObstacleManager? Obstacles { get; set; }

    /// <summary>The big line.</summary>
    public Text? Label { get; set; }

    private double _estimate;
    private bool _running;

    /// <summary>Starts the countdown (the match began on this peer).</summary>
    public void Begin()
    {
        if (Obstacles == null || Obstacles.CountdownSeconds <= 0)
        {
            return;
        }

        // Until the host's moment arrives (a client hears it a little later), this peer counts from now.
        _estimate = Obstacles.NetworkTime + Obstacles.CountdownSeconds;
        _running = true;
        Show(ReadyText);
    }

    /// <inheritdoc />
    protected override void Awake() => Show(null);

    /// <inheritdoc />
    protected override void Update()
    {
        if (!_running || Obstacles == null)
        {
            return;
        }

        double go = Obstacles.StartsAt > 0 ? Obstacles.StartsAt : _estimate;
        double now = Obstacles.NetworkTime;
        if (now < go)
        {
            Show(ReadyText);
        }
        else if (now < go + GoSeconds)
        {
            if (Label?.Value != GoText && Runtime.Events.IsEnabled)
            {
                // The moment on the network clock, and whether it is the host's (false: this peer's own reckoning).
                Runtime.Events.Write("go", new { startsAt = go, shared = Obstacles.StartsAt > 0 });
            }

            Show(GoText);
        }
        else
        {
            _running = false;
            Show(null);
        }
    }

    private void Show(string? line)
    {
        if (Label == null)
        {
            return;
        }

        Label.Enabled = line != null;
        if (line != null && Label.Value != line)
        {
            Label.Value = line;
        }
    }
}
