using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Match.Coins;

namespace Meowrathon.Game.Match.Hud;

/// <summary>
/// When the local cat takes a coin: a burst of gold sparkles and a "+1" that floats up from the cat and fades.
/// The pops are made once and played again.
/// </summary>
public sealed class CoinPop : Component
{
    /// <summary>Seconds a pop lasts.</summary>
    public const float PopSeconds = 0.7f;

    /// <summary>Canvas units the "+1" rises over a pop.</summary>
    public const float Rise = 24;

    /// <summary>Canvas units the sparkles fly out.</summary>
    public const float Burst = 16;

    /// <summary>The pops, each a "+1" with its sparkles under one element (made by the builder).</summary>
    public List<RectTransform> Pops { get; } = new();

    /// <summary>The camera the world is seen through.</summary>
    public Camera? Camera { get; set; }

    /// <summary>The local cat, once known.</summary>
    public SceneObject? LocalCat { get; set; }

    /// <summary>Pops playing now.</summary>
    public int Playing
    {
        get
        {
            int n = 0;
            foreach (var p in Pops)
            {
                n += p.SceneObject.ActiveSelf ? 1 : 0;
            }

            return n;
        }
    }

    private readonly PickupId[] _recent = new PickupId[8];
    private readonly float[] _ages = new float[8];
    private readonly Vector2[] _starts = new Vector2[8];
    private int _next;
    private Canvas? _canvas;

    /// <summary>A coin was touched: pops once per coin the local cat takes.</summary>
    public void OnCoinTouched(CoinTouch touch)
    {
        if (LocalCat == null || touch.PlayerId != LocalCat.InstanceId || Pops.Count == 0)
        {
            return;
        }

        foreach (var id in _recent)
        {
            if (id == touch.CoinId)
            {
                return;
            }
        }

        _recent[_next % _recent.Length] = touch.CoinId;
        _next++;
        int slot = FreeSlot();
        var pop = Pops[slot];
        _starts[slot] = CanvasPoint(LocalCat.Transform.Position + new Vector3(0.4f, 2f, 0));
        _ages[slot] = 0;
        pop.AnchoredPosition = _starts[slot];
        pop.SceneObject.SetActive(true);
        Place(pop, 0);
    }

    /// <inheritdoc />
    protected override void Awake() => _canvas = GetComponentInParent<Canvas>();

    /// <summary>Where a world point shows on the canvas (from its top-left corner, y down as negative).</summary>
    private Vector2 CanvasPoint(Vector3 world)
    {
        var g = Graphics.Of(Runtime);
        float scale = _canvas?.Scale is > 0 and var s ? s : 1;
        if (Camera == null || Camera.OrthographicSize <= 0 || g.ScreenHeight <= 0)
        {
            return new Vector2(g.ScreenWidth / scale / 2, -g.ScreenHeight / scale / 2);
        }

        var screen = Camera.WorldToScreenPoint(world) / scale;
        return new Vector2(screen.X, -screen.Y);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        for (int i = 0; i < Pops.Count; i++)
        {
            var pop = Pops[i];
            if (!pop.SceneObject.ActiveSelf)
            {
                continue;
            }

            _ages[i] += Time.UnscaledDeltaTime;
            float t = _ages[i] / PopSeconds;
            if (t >= 1)
            {
                pop.SceneObject.SetActive(false);
                continue;
            }

            pop.AnchoredPosition = _starts[i] + new Vector2(0, Rise * t);
            Place(pop, t);
        }
    }

    /// <summary>Lays out a pop <paramref name="t"/> of the way through: the "+1" fades in its last half, the sparkles fly out and fade.</summary>
    private static void Place(RectTransform pop, float t)
    {
        float fade = t < 0.5f ? 1 : 1 - ((t - 0.5f) * 2);
        var root = pop.Transform;
        int sparkles = root.ChildCount - 1;
        for (int c = 0; c < root.ChildCount; c++)
        {
            var child = root.GetChild(c).SceneObject;
            if (child.GetComponent<Text>() is { } text)
            {
                text.Color = text.Color.WithAlpha(fade);
                continue;
            }

            if (child.GetComponent<Image>() is { } image && child.GetComponent<RectTransform>() is { } rt)
            {
                float angle = c * MathF.Tau / Math.Max(1, sparkles);
                float reach = Burst * MathF.Sqrt(t) * 2;
                rt.AnchoredPosition = new Vector2(MathF.Cos(angle) * reach, (MathF.Sin(angle) * reach) - (Rise * t));
                image.Color = image.Color.WithAlpha(Math.Max(0, 1 - (t * 1.6f)));
            }
        }
    }

    private int FreeSlot()
    {
        int oldest = 0;
        for (int i = 0; i < Pops.Count; i++)
        {
            if (!Pops[i].SceneObject.ActiveSelf)
            {
                return i;
            }

            if (_ages[i] > _ages[oldest])
            {
                oldest = i;
            }
        }

        return oldest;
    }
}
