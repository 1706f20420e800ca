using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Core;
using Meowrathon.Game.Match.Backgrounds;
using Meowrathon.Game.Match.Session;

namespace Meowrathon.Game.Scenes.Play;

/// <summary>
/// The maps' contents: for "Garden", "Alley" and "Frost" their obstacles, their background layers (a static
/// sky, two slow layers of scenery, the ground and a strip in front that move with the level) and every
/// power-up kind. "Random" is the placeholder the map selector lists first; it holds nothing.
/// </summary>
public static class MatchMaps
{
    /// <summary>Layer ids of a map's moving and foreground layers.</summary>
    public const int FarId = 1, NearId = 2, GroundId = 3, FrontId = 4;

    /// <summary>Speeds of the two slow scenery layers (leftward is negative).</summary>
    public const float FarSpeed = -0.5f, NearSpeed = -1.5f;

    /// <summary>Speed of the strip in front of the ground at speed factor 1: a little faster than the ground, as it is nearer.</summary>
    public const float FrontSpeed = -MatchLayout.LevelSpeed * 1.3f;

    /// <summary>The names of the maps that can be played.</summary>
    public static readonly IReadOnlyList<string> Playable = ["Garden", "Alley", "Frost"];

    /// <summary>Fills <paramref name="map"/> with the contents of the playable map of its name (the placeholder keeps none).</summary>
    public static void Fill(GameServices game, MatchContent content, Map map)
    {
        var runtime = game.Runtime;
        string name = map.Name;
        if (!Playable.Contains(name))
        {
            return;
        }

        map.Obstacles.AddRange(ObstacleTemplates.For(game, name, content));
        map.StaticBackgrounds.Add(Layer(runtime, name, "sky", id: 0, speed: 0, y: 0, SortingLayers.Background, order: 0));
        map.MovingBackgrounds.Add(Layer(runtime, name, "far", FarId, FarSpeed, y: 0, SortingLayers.Background, order: 1));
        map.MovingBackgrounds.Add(Layer(runtime, name, "near", NearId, NearSpeed, y: 0, SortingLayers.Background, order: 2));
        map.Foregrounds.Add(Layer(runtime, name, "ground", GroundId, -MatchLayout.LevelSpeed, MatchLayout.GroundY, SortingLayers.Background, order: 3));
        map.Foregrounds.Add(Layer(runtime, name, "foreground", FrontId, FrontSpeed, -MatchLayout.ViewHalfHeight, SortingLayers.Foreground, order: 0));
        map.PowerUps.AddRange(PowerUpKinds.Templates(game));
    }

    private const float EdgeWidth = 0.1f;

    /// <summary>
    /// One layer: a root at height 0 carrying the layer's identity and the box that the recycling area sees,
    /// and the picture on a child at the layer's height.
    /// </summary>
    private static ObjectTemplate Layer(Runtime runtime, string map, string part, int id, float speed, float y, int sortingLayer, int order) =>
        new($"{map}/{part}", () =>
        {
            var root = new SceneObject($"{map} {part}") { Layer = Math.Max(0, PhysicsWorld.Of(runtime)?.Settings.NameToLayer(GameLayers.Scenery) ?? 0) };
            var layer = root.AddComponent<Background>();
            layer.Id = id;
            layer.BaseSpeed = speed;
            var picture = new SceneObject("Picture");
            picture.Transform.SetParent(root.Transform, false);
            picture.Transform.LocalPosition = new Vector3(0, y, 0);
            var r = picture.AddComponent<SpriteRenderer>();
            r.Sprite = runtime.Resources.Load<Sprite>($"Maps/{map}/{part}");
            r.SortingLayer = sortingLayer;
            r.SortingOrder = order;
            if (speed != 0)
            {
                // What the recycling area sees is the copy's left edge, which reaches it first: a sliver there
                // rather than a box as wide as the copy, which would overlap everything in view as it scrolls. A
                // plain box, not a trigger: the area's trigger finds it, and the copy has nothing of its own to meet.
                float width = r.Sprite?.WorldSize.X ?? MatchLayout.ViewHalfWidth * 2;
                var area = root.AddComponent<BoxCollider2D>();
                area.Size = new Vector2(EdgeWidth, 1);
                area.Offset = new Vector2((EdgeWidth - width) * 0.5f, 0);
            }

            return root;
        });
}
