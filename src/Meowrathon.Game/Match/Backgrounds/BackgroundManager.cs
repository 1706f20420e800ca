using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Match.Session;

namespace Meowrathon.Game.Match.Backgrounds;

/// <summary>
/// Lays out the selected map's background layers from the left edge of the view and keeps every moving
/// layer endless: a copy that leaves at the left (into this object's trigger area) is replaced right
/// after the layer's remaining copy. Foreground layers follow the match speed; the others keep their pace.
/// The copy that left is the one placed again, so a running match makes no new layer copies.
/// </summary>
public sealed class BackgroundManager : Component
{
    /// <summary>Name of the scene whose start lays the backgrounds out by itself.</summary>
    public const string MainMenuScene = "MainMenu";

    /// <summary>The game's maps, whose selected map is laid out; set by the builder.</summary>
    public MapManager? Maps { get; set; }

    /// <summary>The game's match speed, at which the foreground layers move; set by the builder.</summary>
    public MatchSpeed? Speed { get; set; }

    /// <summary>The camera whose view the layers are laid out from; set by the builder.</summary>
    public Camera? Camera { get; set; }

    /// <summary>Static layers of the map.</summary>
    public List<ObjectTemplate> StaticBackgrounds { get; set; } = new();

    /// <summary>Moving layers, then foreground layers of the map.</summary>
    public List<ObjectTemplate> Backgrounds { get; set; } = new();

    /// <summary>Live copies of the moving and foreground layers, oldest first.</summary>
    public List<Background> SpawnedBackgrounds { get; set; } = new();

    /// <summary>World x of the view's left edge.</summary>
    public float CameraStartLimit { get; set; }

    /// <summary>Layers whose copy left the view and must be replaced.</summary>
    public List<int> WaitingToSpawn { get; set; } = new();

    /// <summary><see cref="Init"/> has run.</summary>
    public bool Initialised { get; set; }

    /// <summary>Distance from the left of the view to the right edge of the recycling area.</summary>
    public const float RecycleMargin = 32;

    private readonly HashSet<ObjectTemplate> _foregrounds = new();
    private readonly List<SceneObject> _staticCopies = new();
    private float _laidOutHalfWidth;
    private float _laidOutHalfHeight;
    private readonly List<Background> _recycled = new();

    /// <summary>Lays out the selected map's layers once.</summary>
    public void Init()
    {
        if (Initialised)
        {
            return;
        }

        CameraStartLimit = ViewLeftEdge();
        if (Maps?.CurrentlySelectedMap is { } map)
        {
            Backgrounds.AddRange(map.MovingBackgrounds);
            foreach (var layer in map.Foregrounds)
            {
                _foregrounds.Add(layer);
                if (layer.GetComponent<Background>() is { } b)
                {
                    b.IsForeground = true;
                }
            }

            Backgrounds.AddRange(map.Foregrounds);
            StaticBackgrounds.AddRange(map.StaticBackgrounds);
        }

        SpawnBackgrounds(CameraStartLimit);
        SpawnStaticBackgrounds(CameraStartLimit);
        _laidOutHalfWidth = -CameraStartLimit;
        _laidOutHalfHeight = ViewHalfHeight();
        FitToView();
        Initialised = true;
    }

    /// <summary>Two copies of every moving and foreground layer side by side, the first with its left edge on <paramref name="limit"/>.</summary>
    public void SpawnBackgrounds(float limit)
    {
        foreach (var template in Backgrounds)
        {
            var copy = Create(template);
            if (copy == null)
            {
                continue;
            }

            copy.Transform.Position = new Vector3(limit + (WidthOf(copy) * 0.5f), 0, 0);
            SpawnedBackgrounds.Add(copy);
            if (template.GetComponent<Background>() is { } layer)
            {
                SpawnNewBackground(layer.Id);
            }
        }
    }

    /// <summary>
    /// One copy of every static layer, its left edge on <paramref name="limit"/> (rounded down to a tenth of a unit).
    /// A view wider or taller than the layer (a window wider than the reference frame) gets more copies beside,
    /// above and below it, each mirrored where it meets its neighbour so the edges match.
    /// </summary>
    public void SpawnStaticBackgrounds(float limit)
    {
        foreach (var copy in _staticCopies)
        {
            SceneObject.Destroy(copy);
        }

        _staticCopies.Clear();
        float right = -limit, top = ViewHalfHeight();
        foreach (var template in StaticBackgrounds)
        {
            var copy = Runtime.Instantiate(template);
            var size = copy.GetComponentInChildren<SpriteRenderer>(true)?.Bounds.Size ?? Vector3.Zero;
            float half = size.X * 0.5f;
            float x = MathF.Floor((limit + half) * 10) / 10;
            copy.Transform.Position = new Vector3(x, 0, 0);
            _staticCopies.Add(copy);
            Log("Camera limit: " + limit);
            Log("Halfbound: " + half);
            if (size.X <= 0 || size.Y <= 0)
            {
                continue;
            }

            int columns = (int)MathF.Ceiling((right - (x - half)) / size.X);
            int rows = top > size.Y * 0.5f ? 1 : 0;
            for (int column = 0; column < columns; column++)
            {
                for (int row = -rows; row <= rows; row++)
                {
                    if (column == 0 && row == 0)
                    {
                        continue;
                    }

                    var extra = Runtime.Instantiate(template);
                    extra.Transform.Position = new Vector3(x + (column * size.X), row * size.Y, 0);
                    foreach (var r in extra.GetComponentsInChildren<SpriteRenderer>(true))
                    {
                        r.FlipX = column % 2 != 0;
                        r.FlipY = row != 0;
                    }

                    _staticCopies.Add(extra);
                }
            }
        }
    }

    /// <summary>Adds a copy of layer <paramref name="id"/> touching the right edge of its live copies.</summary>
    public void SpawnNewBackground(int id)
    {
        var template = GetBackgroundById(id);
        if (template == null)
        {
            Log("No background with id " + id + " exists");
            return;
        }

        var copy = TakeRecycled(id) ?? Create(template);
        if (copy == null)
        {
            return;
        }

        float x = GetOldestBackgroundXById(id) + GetBackgroundWidthById(id) + (WidthOf(copy) * 0.5f);
        copy.Transform.Position = new Vector3(x, copy.Transform.Position.Y, 0);
        SpawnedBackgrounds.Add(copy);
    }

    /// <summary>The first layer template with <paramref name="id"/>, or none.</summary>
    public ObjectTemplate? GetBackgroundById(int id)
    {
        foreach (var template in Backgrounds)
        {
            if (template.GetComponent<Background>()?.Id == id)
            {
                return template;
            }
        }

        return null;
    }

    /// <summary>The x of the oldest live copy of layer <paramref name="id"/>, 0 when none lives.</summary>
    public float GetOldestBackgroundXById(int id)
    {
        foreach (var b in SpawnedBackgrounds)
        {
            if (b.Id == id)
            {
                return b.Transform.Position.X;
            }
        }

        return 0;
    }

    /// <summary>Sum of half the widths of the live copies of layer <paramref name="id"/>.</summary>
    public float GetBackgroundWidthById(int id)
    {
        float sum = 0;
        foreach (var b in SpawnedBackgrounds)
        {
            if (b.Id == id)
            {
                sum += WidthOf(b) * 0.5f;
            }
        }

        return sum;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (Runtime.Scenes.ActiveSceneName == MainMenuScene)
        {
            Init();
        }
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (Initialised && (ViewHalfWidth() > _laidOutHalfWidth + 0.05f || ViewHalfHeight() > _laidOutHalfHeight + 0.05f))
        {
            // The window grew (full screen, a resize): the layers are laid out again for the wider view.
            _laidOutHalfWidth = ViewHalfWidth();
            _laidOutHalfHeight = ViewHalfHeight();
            SpawnStaticBackgrounds(-_laidOutHalfWidth);
            FitToView();
        }

        for (int i = WaitingToSpawn.Count - 1; i >= 0; i--)
        {
            SpawnNewBackground(WaitingToSpawn[i]);
            WaitingToSpawn.RemoveAt(i);
        }

        float dt = Time.DeltaTime;
        double factor = Speed?.Factor ?? 1.0;
        foreach (var b in SpawnedBackgrounds)
        {
            float speed = b.IsForeground ? (float)(b.BaseSpeed * factor) : b.BaseSpeed;
            b.Transform.Translate(speed * dt, 0);
        }
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var copy = other.GetComponent<Background>();
        if (copy == null || !SpawnedBackgrounds.Remove(copy))
        {
            return;
        }

        // Out of the view for good: it waits to be placed again after its layer's last copy.
        _recycled.Add(copy);
        WaitingToSpawn.Add(copy.Id);
    }

    private Background? TakeRecycled(int id)
    {
        for (int i = 0; i < _recycled.Count; i++)
        {
            var copy = _recycled[i];
            if (copy.Id == id)
            {
                _recycled.RemoveAt(i);
                if (copy.SceneObject.IsLive)
                {
                    return copy;
                }

                i--;
            }
        }

        return null;
    }

    private static float WidthOf(Background copy) => copy.SceneObject.GetComponentInChildren<SpriteRenderer>(true)?.Bounds.Size.X ?? 0;

    private Background? Create(ObjectTemplate template)
    {
        var obj = Runtime.Instantiate(template);
        var copy = obj.GetComponent<Background>();
        if (copy == null)
        {
            LogError($"{template} has no background component.");
            SceneObject.Destroy(obj);
            return null;
        }

        copy.IsForeground |= _foregrounds.Contains(template);
        return copy;
    }

    /// <summary>
    /// A view wider than one layer copy needs more than two copies of each moving layer, and the recycling area
    /// moves out with the left of the view so that no copy leaves while still seen.
    /// </summary>
    private void FitToView()
    {
        float half = _laidOutHalfWidth;
        if (GetComponent<BoxCollider2D>() is { } area && half > 16)
        {
            area.Offset = new Vector2(-half - RecycleMargin - (area.Size.X * 0.5f), area.Offset.Y);
        }

        foreach (var template in Backgrounds)
        {
            if (template.GetComponent<Background>() is not { } layer)
            {
                continue;
            }

            float width = GetBackgroundWidthById(layer.Id) * 2;
            int copies = 0;
            foreach (var b in SpawnedBackgrounds)
            {
                copies += b.Id == layer.Id ? 1 : 0;
            }

            float one = copies > 0 ? width / copies : 0;
            for (int i = copies; one > 0 && i < (int)MathF.Ceiling(2 * half / one) + 1; i++)
            {
                SpawnNewBackground(layer.Id);
            }
        }
    }

    private float ViewHalfWidth() => -ViewLeftEdge();

    private float ViewHalfHeight() => Camera is { } camera && camera.PixelWidth > 0 ? camera.OrthographicSize : 9;

    private float ViewLeftEdge()
    {
        var camera = Camera;
        if (camera == null || camera.PixelWidth <= 0)
        {
            // No camera to measure: the reference view is 32 units wide.
            return -16;
        }

        var view = camera.PixelRect;
        var left = camera.ScreenToWorldPoint(new Vector2(view.X, 0));
        var right = camera.ScreenToWorldPoint(new Vector2(view.X + view.Width, 0));
        return -0.5f * Vector3.Distance(left, right);
    }
}
