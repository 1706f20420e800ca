using System.Numerics;

namespace Meowrathon.Engine;

/// <summary>Named physics layers, the layer collision matrix and world-wide physics values of one runtime.</summary>
public sealed class PhysicsSettings
{
    /// <summary>A layer mask with every layer in it.</summary>
    public const int AllLayers = ~0;

    private readonly string?[] _names = new string?[32];
    private readonly int[] _collidesWith = new int[32];

    /// <summary>Creates settings with the built-in layer names and every layer colliding with every layer.</summary>
    public PhysicsSettings()
    {
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
        Array.Fill(_collidesWith, AllLayers);
    }

    /// <summary>Raised after the collision matrix changed (the world refilters its colliders).</summary>
    public event Action? MatrixChanged;

    /// <summary>Acceleration of bodies with gravity scale 1, in units per second squared.</summary>
    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    /// <summary>Whether ray casts and overlap queries report trigger colliders unless a filter says otherwise.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// Lower corner of the box, in world units, in which trigger areas are looked for. A trigger whose bounds lie
    /// wholly outside the box takes no part in the trigger pass (it meets nothing, and what it met hears its exit)
    /// until it comes back: pools park their waiting objects out there, where they cost the pass nothing.
    /// Unbounded unless set.
    /// </summary>
    public Vector2 TriggerAreaMin { get; set; } = new(float.NegativeInfinity);

    /// <summary>Upper corner of the box in which trigger areas are looked for (see <see cref="TriggerAreaMin"/>).</summary>
    public Vector2 TriggerAreaMax { get; set; } = new(float.PositiveInfinity);

    /// <summary>Names layer <paramref name="layer"/> (0 to 31).</summary>
    public void SetLayerName(int layer, string name)
    {
        CheckLayer(layer);
        ArgumentException.ThrowIfNullOrEmpty(name);
        _names[layer] = name;
    }

    /// <summary>The number of the layer named <paramref name="name"/>, or -1.</summary>
    public int NameToLayer(string name) => Array.IndexOf(_names, name);

    /// <summary>The name of a layer, or the empty string for an unnamed one.</summary>
    public string LayerToName(int layer) => layer is >= 0 and < 32 ? _names[layer] ?? string.Empty : string.Empty;

    /// <summary>The mask of the named layers; unknown names are left out.</summary>
    public int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (string name in names)
        {
            int layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    /// <summary>Makes two layers pass through each other (or collide again); this also decides whether their triggers meet.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            _collidesWith[layerA] &= ~(1 << layerB);
            _collidesWith[layerB] &= ~(1 << layerA);
        }
        else
        {
            _collidesWith[layerA] |= 1 << layerB;
            _collidesWith[layerB] |= 1 << layerA;
        }

        MatrixChanged?.Invoke();
    }

    /// <summary>Same as <see cref="IgnoreLayerCollision(int, int, bool)"/> with layer names.</summary>
    public void IgnoreLayerCollision(string layerA, string layerB, bool ignore = true)
        => IgnoreLayerCollision(Required(layerA), Required(layerB), ignore);

    /// <summary>True when the two layers do not meet.</summary>
    public bool GetIgnoreLayerCollision(int layerA, int layerB) => (_collidesWith[layerA] & (1 << layerB)) == 0;

    /// <summary>The mask of the layers that <paramref name="layer"/> meets.</summary>
    public int GetLayerCollisionMask(int layer) => _collidesWith[layer];

    private int Required(string name)
    {
        int layer = NameToLayer(name);
        return layer >= 0 ? layer : throw new ArgumentException($"No physics layer is named '{name}'.", nameof(name));
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), "Layers run from 0 to 31.");
        }
    }
}
