using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Core;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Match.Coins;
using Meowrathon.Game.Match.Health;
using Meowrathon.Game.Match.Movement;
using Meowrathon.Game.Match.Obstacles;
using Meowrathon.Net;

namespace Meowrathon.Game.Scenes.Play;

/// <summary>
/// The obstacles of the three maps. Each is drawn from its sprite and made of one to three upright boxes
/// measured off the drawing (in art pixels, from the sprite's left edge, standing on its bottom): the boxes
/// are the damaging body on the "Obstacle" layer, and their upper outline is the walkable top.
/// </summary>
public static class ObstacleTemplates
{
    /// <summary>Distance beyond the entry line at which an obstacle's left edge appears.</summary>
    public const float EntryOffset = 0.5f;

    /// <summary>The obstacles of each map, by map name: sprite name and boxes (left, right, height) in art pixels.</summary>
    public static readonly IReadOnlyDictionary<string, Shape[]> Shapes = new Dictionary<string, Shape[]>
    {
        ["Garden"] =
        [
            new("obstacle_0", [new(0, 24, 24)]),                               // crate
            new("obstacle_1", [new(2, 18, 30)]),                               // potted sunflower
            new("obstacle_2", [new(1, 35, 23)]),                               // hedge
            new("obstacle_3", [new(1, 16, 27), new(16, 25, 13)]),              // gnome and toadstool
        ],
        ["Alley"] =
        [
            new("obstacle_0", [new(1, 21, 23)]),                               // bin
            new("obstacle_1", [new(0, 4, 18), new(4, 24, 31), new(24, 30, 18)]), // stacked boxes
            new("obstacle_2", [new(0, 40, 25)]),                               // skip
            new("obstacle_3", [new(1, 25, 22)]),                               // tyres
        ],
        ["Frost"] =
        [
            new("obstacle_0", [new(6, 20, 33)]),                               // snowman
            new("obstacle_1", [new(0, 6, 13), new(6, 22, 24), new(22, 30, 13)]), // ice blocks
            new("obstacle_2", [new(1, 31, 20)]),                               // snowy rock
            new("obstacle_3", [new(0, 5, 15), new(5, 19, 27), new(19, 30, 18)]), // presents
        ],
    };

    /// <summary>The templates of one map's obstacles.</summary>
    public static List<ObjectTemplate> For(GameServices game, string map, MatchContent content)
    {
        var list = new List<ObjectTemplate>();
        if (!Shapes.TryGetValue(map, out var shapes))
        {
            return list;
        }

        foreach (var shape in shapes)
        {
            list.Add(new ObjectTemplate($"{map}/{shape.Sprite}", () => Build(game, map, shape, content)));
        }

        return list;
    }

    /// <summary>Builds one obstacle.</summary>
    public static SceneObject Build(GameServices game, string map, Shape shape, MatchContent content)
    {
        var runtime = game.Runtime;
        var settings = PhysicsWorld.Of(runtime)?.Settings;
        var sprite = runtime.Resources.Load<Sprite>($"Maps/{map}/{shape.Sprite}");
        int widthPx = sprite?.PixelRect.Width ?? shape.Boxes.Max(b => b.Right);
        var root = new SceneObject($"{map} {shape.Sprite}") { Tag = ObstacleManager.ObstacleTag, Layer = Math.Max(0, settings?.NameToLayer(GameLayers.Obstacle) ?? 0) };
        root.Transform.Position = new Vector3(0, MatchLayout.GroundY, 0);
        root.AddComponent<NetIdentity>();
        var r = root.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = MatchLayout.ObstacleOrder;

        var body = root.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        float left = -widthPx / 2f;
        foreach (var b in shape.Boxes)
        {
            var box = root.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(b.Right - b.Left, b.Height) / TransformUtils.Ppu;
            box.Offset = new Vector2(left + ((b.Left + b.Right) / 2f), b.Height / 2f) / TransformUtils.Ppu;
            box.Friction = 0;
        }

        var obstacle = root.AddComponent<Obstacle>();
        obstacle.BaseSpeed = MatchLayout.LevelSpeed;
        obstacle.XOffset = EntryOffset;
        obstacle.Speed = game.Speed;

        var damage = root.AddComponent<CustomCollisionManager>();
        damage.DamagingCollision = game.Channels.Match.DamagingCollision;

        var top = new SceneObject(CoinSpawner.WalkableSurfaceChild) { Layer = Math.Max(0, settings?.NameToLayer(GameLayers.WalkableSurface) ?? 0) };
        top.Transform.SetParent(root.Transform, false);
        var edge = top.AddComponent<EdgeCollider2D>();
        edge.IsTrigger = true;
        edge.Points = Outline(shape, left).ToArray();

        var coins = root.AddComponent<CoinSpawner>();
        float widthUnits = widthPx / TransformUtils.Ppu;
        coins.SupportsHorizontal = true;
        coins.MaxHorizontal = Math.Clamp((int)(widthUnits / 0.9f), 1, 4);
        coins.HorizontalPadding = 0.2f;
        coins.SupportsVertical = true;
        coins.MaxVertical = 3;
        coins.VerticalPadding = 0.3f;
        coins.SupportsShape = shape.Boxes.Length > 1 || widthUnits >= 3;
        coins.MaxShape = 5;
        coins.ShapePadding = 0.2f;
        coins.FloatingOffset = 0.6f;
        coins.CoinTemplate = content.Coin;
        coins.Pool = content.CoinPool;
        coins.ShapeCollider = edge;

        coins.CoinCreated = game.Channels.Match.CoinCreated;
        root.Listen(game.Channels.Match.DestroyCoin, coins.OnDestroyCoin);
        root.Listen(game.Channels.Session.OnServerDisconnect, coins.OnDisconnect);
        return root;
    }

    /// <summary>The upper outline of the boxes, left to right, in the obstacle's own units (origin at its bottom centre).</summary>
    public static List<Vector2> Outline(Shape shape, float leftPx)
    {
        var points = new List<Vector2>();
        foreach (var b in shape.Boxes.OrderBy(b => b.Left))
        {
            var from = new Vector2(leftPx + b.Left, b.Height) / TransformUtils.Ppu;
            var to = new Vector2(leftPx + b.Right, b.Height) / TransformUtils.Ppu;
            if (points.Count == 0 || points[^1] != from)
            {
                points.Add(from);
            }

            points.Add(to);
        }

        return points;
    }

    /// <summary>One upright box of an obstacle, in art pixels from the sprite's left edge.</summary>
    public readonly record struct Box(int Left, int Right, int Height);

    /// <summary>An obstacle's sprite name and boxes.</summary>
    public sealed record Shape(string Sprite, Box[] Boxes);
}
