using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Core;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Match.Coins;
using Meowrathon.Game.Match.Looks;
using Meowrathon.Game.Match.Session;

namespace Meowrathon.Game.Scenes.Play;

/// <summary>
/// The match's shared templates and maps, built once per runtime: the cat, a coin, a dust puff, the icon shown
/// over a cat, the heart of the health display, and each map with its contents on first use. Templates keep
/// their names across scenes, so the session's registry of spawnable templates always finds the same cat.
/// </summary>
public sealed class MatchContent
{
    /// <summary>Chance that an obstacle carries a coin group.</summary>
    public const float CoinChance = 0.65f;

    /// <summary>Radius of a coin's pickup area.</summary>
    public const float CoinRadius = 0.45f;

    /// <summary>Speed of a coin pulled by a magnet, world units per second.</summary>
    public const float CoinPullSpeed = 14f;

    private readonly GameServices _game;
    private readonly Dictionary<string, Map> _maps = new(StringComparer.Ordinal);

    /// <summary>Builds the templates of <paramref name="game"/>; also registers the coin properties resource.</summary>
    public MatchContent(GameServices game)
    {
        _game = game;
        var runtime = game.Runtime;
        if (runtime.Resources.Load<CoinProperties>(CoinProperties.ResourcePath) == null)
        {
            runtime.Resources.Register(CoinProperties.ResourcePath, new CoinProperties { Name = CoinProperties.ResourcePath, ChanceToSpawn = CoinChance });
        }

        Dust = new ObjectTemplate("Dust", () => BuildDust(game));
        ActiveIcon = new ObjectTemplate("ActivePowerUpIcon", () => BuildActiveIcon());
        Heart = new ObjectTemplate("Heart", () => BuildHeart(runtime));
        Coin = new ObjectTemplate("Coin", () => BuildCoin(game));
        Meteorite = new ObjectTemplate("Meteorite", () => PowerUpEffects.BuildMeteorite(runtime));
        Cat = new ObjectTemplate(CatTemplate.Name, () => CatTemplate.Build(game, this));
    }

    /// <summary>The player character.</summary>
    public ObjectTemplate Cat { get; }

    /// <summary>A coin.</summary>
    public ObjectTemplate Coin { get; }

    /// <summary>The coins waiting to be laid out on an obstacle.</summary>
    public CoinPool CoinPool { get; } = new();

    /// <summary>A meteorite of a shower, with its shadow.</summary>
    public ObjectTemplate Meteorite { get; }

    /// <summary>A puff of dust at a cat's feet.</summary>
    public ObjectTemplate Dust { get; }

    /// <summary>The icon of a power-up acting on a cat.</summary>
    public ObjectTemplate ActiveIcon { get; }

    /// <summary>One heart of the health display.</summary>
    public ObjectTemplate Heart { get; }

    /// <summary>The map named <paramref name="name"/>, filled with its contents the first time (a name that is no playable map stays empty).</summary>
    public Map Map(string name)
    {
        if (!_maps.TryGetValue(name, out var map))
        {
            map = new Map { Name = name };
            MatchMaps.Fill(_game, this, map);
            _maps[name] = map;
        }

        return map;
    }

    private static SceneObject BuildCoin(GameServices game)
    {
        var runtime = game.Runtime;
        var coin = new SceneObject("Coin") { Layer = LayerOf(runtime, GameLayers.Collectable) };
        var sheet = runtime.Resources.Load<SpriteSheet>("Match/coin");
        var r = coin.AddComponent<SpriteRenderer>();
        r.Sprite = sheet?.Frames.FirstOrDefault();
        r.SortingOrder = MatchLayout.CoinOrder;
        coin.AddComponent<SpriteFlipbook>().Frames = sheet?.Frames.ToArray() ?? [];
        // A body of its own: the coin's area keeps its shape on that body wherever the coin goes (an obstacle, a
        // magnet, the pool), where on the obstacle's body it would be rebuilt at every move between them.
        coin.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Static;
        var area = coin.AddComponent<CircleCollider2D>();
        area.Radius = CoinRadius;
        area.IsTrigger = true;
        coin.AddComponent<Coin>().CoinPickedUp = game.Channels.Match.CoinPickedUp;
        coin.AddComponent<Collectable>().Speed = CoinPullSpeed;
        return coin;
    }

    private static SceneObject BuildDust(GameServices game)
    {
        var runtime = game.Runtime;
        var puff = new SceneObject("Dust");
        var sheet = runtime.Resources.Load<SpriteSheet>("Match/dust");
        var r = puff.AddComponent<SpriteRenderer>();
        r.Sprite = sheet?.Frames.FirstOrDefault();
        r.SortingOrder = MatchLayout.DustOrder;
        r.Color = Color.White.WithAlpha(0.85f);
        var dust = puff.AddComponent<Dust>();
        dust.Frames = sheet?.Frames.ToArray() ?? [];
        dust.GroundSpeed = MatchLayout.LevelSpeed;
        dust.Speed = game.Speed;
        return puff;
    }

    private static SceneObject BuildActiveIcon()
    {
        var icon = new SceneObject("ActivePowerUpIcon");
        var r = icon.AddComponent<SpriteRenderer>();
        r.SortingOrder = MatchLayout.CatOrder + 2;
        icon.Transform.LocalScale = new Vector3(0.75f, 0.75f, 1);
        return icon;
    }

    private static SceneObject BuildHeart(Runtime runtime)
    {
        var heart = RectTransform.Create("Heart").Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(22, 20)).SceneObject;
        var image = heart.AddComponent<Image>();
        image.Sprite = runtime.Resources.Load<Sprite>("UI/heart_full");
        image.RaycastTarget = false;
        if (image.Sprite == null)
        {
            image.Color = Color.FromHex("#e0405a");
        }

        return heart;
    }

    private static int LayerOf(Runtime runtime, string name) => Math.Max(0, PhysicsWorld.Of(runtime)?.Settings.NameToLayer(name) ?? 0);
}
