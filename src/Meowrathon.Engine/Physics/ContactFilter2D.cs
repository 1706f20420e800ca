namespace Meowrathon.Engine;

/// <summary>Which colliders an overlap query reports: by layer, and with or without triggers (a value: queries made every frame allocate nothing for it).</summary>
public readonly record struct ContactFilter2D
{
    /// <summary>A filter that reports every collider, triggers included.</summary>
    public ContactFilter2D()
    {
    }

    /// <summary>Every collider, triggers included.</summary>
    public static readonly ContactFilter2D All = new();

    /// <summary>Layers whose colliders are reported.</summary>
    public int LayerMask { get; init; } = PhysicsSettings.AllLayers;

    /// <summary>Whether trigger colliders are reported.</summary>
    public bool IncludeTriggers { get; init; } = true;

    /// <summary>A filter for the layers in <paramref name="layerMask"/>.</summary>
    public static ContactFilter2D OnLayers(int layerMask, bool includeTriggers = true) => new() { LayerMask = layerMask, IncludeTriggers = includeTriggers };

    /// <summary>True when <paramref name="collider"/> passes the filter.</summary>
    public bool Accepts(Collider2D collider)
        => (LayerMask & (1 << collider.SceneObject.Layer)) != 0 && (IncludeTriggers || !collider.IsTrigger);
}
