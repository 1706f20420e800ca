using System.Numerics;
using Meowrathon.Engine;

namespace Meowrathon.Game.Match.Cameras;

/// <summary>
/// A short shake of the camera (when the local cat is hurt), by whole art pixels so the picture stays crisp.
/// The player's "Screen shake" setting turns it off.
/// </summary>
public sealed class ScreenShake : Component
{
    /// <summary>Stored-settings key of the "Screen shake" switch (1 on, the default; 0 off).</summary>
    public const string SettingKey = "screen_shake";

    /// <summary>Seconds a shake lasts.</summary>
    public const float ShakeSeconds = 0.3f;

    /// <summary>Largest offset at the start, in world units (three art pixels).</summary>
    public const float Strength = 0.3f;

    /// <summary>One art pixel in world units: offsets are whole multiples of it.</summary>
    public float PixelSize { get; set; } = 0.1f;

    /// <summary>True while shaking.</summary>
    public bool IsShaking => _left > 0;

    private readonly GameRandom _random = new();
    private Vector3 _rest;
    private float _left;

    /// <summary>True when the player has not switched screen shake off.</summary>
    public bool IsOn => Runtime.StoredSettings.GetInt(SettingKey, 1) == 1;

    /// <summary>Shakes the camera, unless the setting is off.</summary>
    public void Shake()
    {
        if (!IsOn)
        {
            return;
        }

        if (_left <= 0)
        {
            _rest = Transform.Position;
        }

        _left = ShakeSeconds;
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (_left <= 0)
        {
            return;
        }

        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0)
        {
            Transform.Position = _rest;
            return;
        }

        float reach = Strength * (_left / ShakeSeconds);
        float x = MathF.Round(_random.Range(-reach, reach) / PixelSize) * PixelSize;
        float y = MathF.Round(_random.Range(-reach, reach) / PixelSize) * PixelSize;
        Transform.Position = _rest + new Vector3(x, y, 0);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (_left > 0)
        {
            _left = 0;
            Transform.Position = _rest;
        }
    }
}
