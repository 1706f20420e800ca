using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;

namespace Meowrathon.Game.Scenes;

/// <summary>Scrolls the menu's background layers sideways at their own speeds, wrapping each layer's two copies.</summary>
public sealed class MenuBackdrop : Component
{
    /// <summary>Layers with their speed in world units per second and their width.</summary>
    public List<(Transform Layer, float Speed, float Width)> layers = new();

    /// <inheritdoc />
    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        foreach (var (layer, speed, width) in layers)
        {
            var p = layer.LocalPosition;
            p.X -= speed * dt;
            if (width > 0 && p.X <= -width)
            {
                p.X += width;
            }

            layer.LocalPosition = p;
        }
    }
}
