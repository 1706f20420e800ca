using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Game.Core;
using Meowrathon.Game.Match.Coins;
using Meowrathon.Net;

namespace Meowrathon.Game.Match.PowerUps;

/// <summary>The magnet power-up on a cat: while active, every coin within range is pulled toward the cat.</summary>
public sealed class Magnet : Component
{
    /// <summary>The magnet pulls.</summary>
    public bool Active { get; set; }

    /// <summary>Diameter of the pull circle, world units.</summary>
    public float Range { get; set; }

    /// <summary>Physics mask of the coins' layer.</summary>
    public int Mask { get; set; }

    private readonly List<Collider2D> _hits = new(16);
    private ContactFilter2D _filter;
    private PhysicsWorld? _physics;

    // The timed end, made once: a method group would be a new delegate at every use.
    private Action? _disable;

    /// <summary>Magnet power-up aimed at this cat: pulls with the kind's amount as range for its duration; a second one restarts the time.</summary>
    public void Enable(HandlePowerUpData e)
    {
        if (e.Data.Type != PowerUpType.Magnet)
        {
            return;
        }

        uint own = GetComponentInParent<NetIdentity>()?.NetId ?? 0;
        if (own == 0 || e.NetId != own)
        {
            return;
        }

        Log("Magnet enabled");
        Active = true;
        Range = e.Data.Amount;
        CancelInvoke(nameof(Disable));
        Invoke(_disable ??= Disable, e.Data.Duration);
    }

    /// <summary>Stops pulling.</summary>
    public void Disable()
    {
        Log("Magnet disabled");
        Range = 0;
        Active = false;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        _physics = PhysicsWorld.Of(Runtime);
        Mask = _physics?.Settings.GetMask(GameLayers.Collectable) ?? 0;
        _filter = ContactFilter2D.OnLayers(Mask, includeTriggers: true);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!Active || _physics == null)
        {
            return;
        }

        if (Range == 0)
        {
            Log("Magnet range is 0, did you forget to set the power up amount field?");
        }

        var p = Transform.Position;
        var here = new Vector2(p.X, p.Y);
        _hits.Clear();
        int n = _physics.OverlapCircle(here, Range * 0.5f, _filter, _hits);
        if (Runtime.Log.Writes(LogLevel.Info))
        {
            // Built only for a sink that takes it: the line comes every frame the magnet pulls.
            Log(n + " coins detected in magnet radius");
        }
        for (int i = 0; i < n; i++)
        {
            if (_hits[i].GetComponent<Collectable>() is { } coin)
            {
                coin.AddMagnetPosition(here);
            }
        }
    }
}
