using Meowrathon.Engine;
using Meowrathon.Engine.Input;
using Meowrathon.Game.Match.Movement;
using Meowrathon.Game.Match.Obstacles;
using Meowrathon.Game.Match.PowerUps;
using Meowrathon.Game.Scenes;
using Meowrathon.Net;

namespace Meowrathon.Bots;

/// <summary>
/// Plays a match the way a person at the keyboard would: it looks at its own cat and the obstacles coming at
/// it and presses the same keys a player presses (jump, and use for a held power-up), so everything it does
/// goes through the game's own controls. With a die-after time it stops jumping once it has played that
/// long, and loses.
/// </summary>
internal sealed class MatchBot : Bot
{
    /// <summary>Seconds a won power-up is held before the bot uses it.</summary>
    private const float HoldBeforeUse = 0.8f;

    /// <summary>How far above an obstacle's top the bot wants its cat's feet.</summary>
    private const float Clearance = 0.5f;

    private readonly double? _dieAfter;
    private readonly List<BoxCollider2D> _boxes = new();
    private double _played;
    private double _holding;
    private bool _stoppedNoted;

    /// <summary>A bot for <paramref name="game"/> that stops jumping after <paramref name="dieAfterSeconds"/> of play (never when null).</summary>
    public MatchBot(GameServices game, double? dieAfterSeconds)
        : base(game, "Match bot")
    {
        _dieAfter = dieAfterSeconds;
    }

    /// <summary>Installs the bot when the program plays by itself.</summary>
    public static MatchBot? Install(GameServices game, ProgramOptions options)
    {
        if (!options.Bot)
        {
            return null;
        }

        var bot = new MatchBot(game, options.BotDieAfter);
        game.Runtime.AddService(bot);
        return bot;
    }

    /// <inheritdoc />
    protected override void Look()
    {
        var cat = LocalCat();
        if (cat == null || !MatchRunning())
        {
            _holding = 0;
            return;
        }

        _played += Runtime.Time.DeltaTime;
        if (_dieAfter is { } limit && _played >= limit)
        {
            if (!_stoppedNoted)
            {
                _stoppedNoted = true;
                Note($"stopping after {limit:0.#} s of play");
            }

            return;
        }

        if (ShouldJump(cat))
        {
            Hand.Keys.Tap(Key.Space);
        }

        UsePowerUpWhenHeld();
    }

    private PlayerController? LocalCat()
    {
        var session = Game.Session;
        var cat = session?.LocalPlayer?.GetComponent<PlayerController>();
        return cat is { IsLocalCharacter: true, IsDestroyed: false } ? cat : null;
    }

    private bool MatchRunning() => Runtime.FindObjectOfType<ObstacleManager>() is { } obstacles && obstacles.SpawnObstacles;

    private void UsePowerUpWhenHeld()
    {
        var manager = Runtime.FindObjectOfType<PowerupManager>();
        if (manager?.LocalPlayer.PowerUp == null)
        {
            _holding = 0;
            return;
        }

        _holding += Runtime.Time.DeltaTime;
        if (_holding >= HoldBeforeUse)
        {
            _holding = 0;
            Hand.Keys.Tap(Key.E);
        }
    }

    private bool ShouldJump(PlayerController cat)
    {
        if (!cat.CanJump || !(cat.MaxJumpCount > cat.JumpCount) || cat.GetComponent<Collider2D>() is not { } own)
        {
            return false;
        }

        var me = own.Bounds;
        bool rising = cat.CurrentVelocity > 0;
        foreach (var obstacle in Runtime.FindObjectsOfType<Obstacle>())
        {
            if (!Box(obstacle, out var left, out var right, out var top))
            {
                continue;
            }

            float speed = MathF.Max(0.1f, obstacle.GetCurrentSpeed());
            float gap = left - me.Max.X;
            if (right < me.Min.X || gap > speed * 1.5f)
            {
                continue;
            }

            float need = top + Clearance - me.Min.Y;
            if (need <= 0)
            {
                continue;
            }

            if (cat.IsGrounded && cat.JumpCount == 0)
            {
                // Leave the ground so as to be high enough just when the front of the cat reaches the obstacle,
                // with a frame or two to spare: the bot sees the world a frame late, as a player does.
                if (gap <= (speed * (TimeToRise(cat, need) + 0.04f)) + 0.2f)
                {
                    return true;
                }
            }
            else if (!rising && gap <= speed * 0.25f)
            {
                // Falling short of an obstacle that is already close or under the cat: the second jump.
                return true;
            }
        }

        return false;
    }

    private bool Box(Obstacle obstacle, out float left, out float right, out float top)
    {
        _boxes.Clear();
        obstacle.SceneObject.GetComponents(_boxes);
        left = float.MaxValue;
        right = float.MinValue;
        top = float.MinValue;
        foreach (var box in _boxes)
        {
            if (box.IsTrigger)
            {
                continue;
            }

            var b = box.Bounds;
            left = MathF.Min(left, b.Min.X);
            right = MathF.Max(right, b.Max.X);
            top = MathF.Max(top, b.Max.Y);
        }

        return left < float.MaxValue;
    }

    /// <summary>Seconds the cat's jump takes to lift its feet by <paramref name="height"/> (its whole rise when it cannot).</summary>
    private static float TimeToRise(PlayerController cat, float height)
    {
        const float Dt = 0.02f;
        float v = cat.JumpVelocity, y = 0, t = 0;
        while (v > 0)
        {
            y += v * Dt;
            t += Dt;
            if (y >= height)
            {
                return t;
            }

            v -= cat.JumpDampening * Dt;
        }

        return t;
    }
}
