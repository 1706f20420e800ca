using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Core;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Match.Coins;
using Meowrathon.Game.Match.Looks;

namespace Meowrathon.Game.Scenes.Play;

/// <summary>
/// The match's shared templates, built once per runtime: the cat, a coin, a dust puff, the icon shown over a
/// cat and the heart of the health display. Templates keep their names across scenes, so the session's
/// registry of spawnable templates always finds the same cat.
/// </summary>
public sealed class MatchContent : DataAsset
{
    /// <summary>Name of the asset in the registry.</summary>
    public const string AssetName = "MatchContent";

    /// <summary>Chance that an obstacle carries a coin group.</summary>
    public const float CoinChance = 0.65f;

    /// <summary>Radius of a coin's pickup area.</summary>
    public const float CoinRadius = 0.45f;

    /// <summary>Speed of a coin pulled by a magnet, world units per second.</summary>
    public const float CoinPullSpeed = 14f;

    private Runtime? _runtime;

    /// <summary>The player character.</summary>
    public ObjectTemplate Cat { get; private set; } = null!;

    /// <summary>A coin.</summary>
    public ObjectTemplate Coin { get; private set; } = null!;

    /// <summary>A puff of dust at a cat's feet.</summary>
    public ObjectTemplate Dust { get; private set; } = null!;

    /// <summary>The icon of a power-up acting on a cat.</summary>
    public ObjectTemplate ActiveIcon { get; private set; } = null!;

    /// <summary>One heart of the health display.</summary>
    public ObjectTemplate Heart { get; private set; } = null!;

    /// <summary>The runtime's content, built on first use; also registers the coin properties resource.</summary>
    public static MatchContent Of(Runtime runtime)
    {
        var content = runtime.Assets.GetOrCreate<MatchContent>(AssetName);
        if (content._runtime != runtime)
        {
            content.Build(runtime);
        }

        return content;
    }

    private void Build(Runtime runtime)
    {
        _runtime = runtime;
        if (runtime.Resources.Load<CoinProperties>(CoinProperties.ResourcePath) == null)
        {
            var properties = runtime.Assets.GetOrCreate<CoinProperties>(CoinProperties.ResourcePath, () => new CoinProperties { ChanceToSpawn = CoinChance });
            runtime.Resources.Register(CoinProperties.ResourcePath, properties);
        }

        Dust = new ObjectTemplate("Dust", () => BuildDust(runtime));
        ActiveIcon = new ObjectTemplate("ActivePowerUpIcon", () => BuildActiveIcon());
        Heart = new ObjectTemplate("Heart", () => BuildHeart(runtime));
        Coin = new ObjectTemplate("Coin", () => BuildCoin(runtime));
        Cat = new ObjectTemplate(CatTemplate.Name, () => CatTemplate.Build(runtime, this));
    }

    private static SceneObject BuildCoin(Runtime runtime)
    {
        var coin = new SceneObject("Coin") { Layer = LayerOf(runtime, GameLayers.Collectable) };
        var sheet = runtime.Resources.Load<SpriteSheet>("Match/coin");
        var r = coin.AddComponent<SpriteRenderer>();
        r.Sprite = sheet?.Frames.FirstOrDefault();
        r.SortingOrder = MatchLayout.CoinOrder;
        coin.AddComponent<SpriteFlipbook>().Frames = sheet?.Frames.ToArray() ?? [];
        var area = coin.AddComponent<CircleCollider2D>();
        area.Radius = CoinRadius;
        area.IsTrigger = true;
        coin.AddComponent<Coin>().CoinPickedUp = runtime.Channel(MatchChannels.CoinPickedUp);
        coin.AddComponent<Collectable>().Speed = CoinPullSpeed;
        return coin;
    }

    private static SceneObject BuildDust(Runtime runtime)
    {
        var puff = new SceneObject("Dust");
        var sheet = runtime.Resources.Load<SpriteSheet>("Match/dust");
        var r = puff.AddComponent<SpriteRenderer>();
        r.Sprite = sheet?.Frames.FirstOrDefault();
        r.SortingOrder = MatchLayout.DustOrder;
        r.Color = Color.White.WithAlpha(0.85f);
        var dust = puff.AddComponent<Dust>();
        dust.Frames = sheet?.Frames.ToArray() ?? [];
        dust.GroundSpeed = MatchLayout.LevelSpeed;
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
