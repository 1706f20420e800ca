using System.Numerics;
using Meowrathon.Engine;

namespace Meowrathon.Game.Match.Looks;

/// <summary>
/// The local cat's short fall when its last heart goes, before the result panel: the cat's pictures turn over
/// together around the cat, hop up and drop out of sight. A cat that gets its hearts back stands up again.
/// </summary>
public sealed class DeathTumble : Component
{
    /// <summary>Seconds the tumble lasts.</summary>
    public const float TumbleSeconds = 0.9f;

    /// <summary>The cat's picture parts, turned and moved together.</summary>
    public List<Transform> Parts { get; } = new();

    /// <summary>True while the tumble plays.</summary>
    public bool IsPlaying => _age >= 0 && _age < TumbleSeconds;

    /// <summary>True once it has played (until the cat stands up again).</summary>
    public bool HasFallen { get; private set; }

    private readonly List<(Vector3 Position, float Angle)> _rest = new();
    private float _age = -1;

    /// <summary>Starts the tumble.</summary>
    public void Play()
    {
        if (HasFallen)
        {
            return;
        }

        _rest.Clear();
        foreach (var p in Parts)
        {
            _rest.Add((p.LocalPosition, p.LocalEulerZ));
        }

        HasFallen = true;
        _age = 0;
    }

    /// <summary>Puts the pictures back where they were (the cat plays on).</summary>
    public void StandUp()
    {
        if (!HasFallen)
        {
            return;
        }

        for (int i = 0; i < Parts.Count && i < _rest.Count; i++)
        {
            Parts[i].LocalPosition = _rest[i].Position;
            Parts[i].LocalEulerZ = _rest[i].Angle;
        }

        HasFallen = false;
        _age = -1;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (_age < 0 || _age >= TumbleSeconds)
        {
            return;
        }

        _age = MathF.Min(TumbleSeconds, _age + Time.UnscaledDeltaTime);
        float t = _age / TumbleSeconds;
        float angle = 180 * MathF.Min(1, t * 1.6f);
        float hop = (6 * t) - (14 * t * t);
        var turn = Matrix3x2.CreateRotation(angle * MathF.PI / 180, new Vector2(0, 0.8f));
        for (int i = 0; i < Parts.Count && i < _rest.Count; i++)
        {
            var (position, rest) = _rest[i];
            var p = Vector2.Transform(new Vector2(position.X, position.Y), turn);
            Parts[i].LocalPosition = new Vector3(p.X, p.Y + hop, position.Z);
            Parts[i].LocalEulerZ = rest + angle;
        }
    }
}
