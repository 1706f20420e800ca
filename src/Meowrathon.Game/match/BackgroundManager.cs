using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;

namespace Meowrathon.Game.Match;

/// <summary>
/// Lays out the selected map's background layers from the left edge of the view and keeps every moving
/// layer endless: a copy that leaves at the left (into this object's trigger area) is replaced right
/// after the layer's remaining copy. Foreground layers follow the match speed; the others keep their pace.
/// </summary>
public sealed class BackgroundManager : Component
{
    /// <summary>Name of the scene whose start lays the backgrounds out by itself.</summary>
    public const string MainMenuScene = "MainMenu";

    /// <summary>Static layers of the map.</summary>
    public List<ObjectTemplate> staticBackgrounds = new();

    /// <summary>Moving layers, then foreground layers of the map.</summary>
    public List<ObjectTemplate> backgrounds = new();

    /// <summary>Live copies of the moving and foreground layers, oldest first.</summary>
    public List<Background> spawnedBackgrounds = new();

    /// <summary>World x of the view's left edge.</summary>
    public float cameraStartLimit;

    /// <summary>Layers whose copy left the view and must be replaced.</summary>
    public List<int> waitingToSpawn = new();

    /// <summary><see cref="Init"/> has run.</summary>
    public bool initialised;

    private readonly HashSet<ObjectTemplate> _foregrounds = new();

    /// <summary>Lays out the selected map's layers once.</summary>
    public void Init()
    {
        if (initialised)
        {
            return;
        }

        cameraStartLimit = ViewLeftEdge();
        if (MapManager.singleton?.currentlySelectedMap is { } map)
        {
            backgrounds.AddRange(map.movingBackgrounds);
            foreach (var layer in map.foregrounds)
            {
                _foregrounds.Add(layer);
                if (layer.GetComponent<Background>() is { } b)
                {
                    b.isForeground = true;
                }
            }

            backgrounds.AddRange(map.foregrounds);
            staticBackgrounds.AddRange(map.staticBackgrounds);
        }

        spawnBackgrounds(cameraStartLimit);
        spawnStaticBackgrounds(cameraStartLimit);
        initialised = true;
    }

    /// <summary>Two copies of every moving and foreground layer side by side, the first with its left edge on <paramref name="limit"/>.</summary>
    public void spawnBackgrounds(float limit)
    {
        foreach (var template in backgrounds)
        {
            var copy = Create(template);
            if (copy == null)
            {
                continue;
            }

            copy.Transform.Position = new Vector3(limit + (WidthOf(copy) * 0.5f), 0, 0);
            spawnedBackgrounds.Add(copy);
            if (template.GetComponent<Background>() is { } layer)
            {
                spawnNewBackground(layer.id);
            }
        }
    }

    /// <summary>One copy of every static layer, its left edge on <paramref name="limit"/> (rounded down to a tenth of a unit).</summary>
    public void spawnStaticBackgrounds(float limit)
    {
        foreach (var template in staticBackgrounds)
        {
            var copy = Runtime.Instantiate(template);
            float half = (copy.GetComponentInChildren<SpriteRenderer>(true)?.Bounds.Size.X ?? 0) * 0.5f;
            copy.Transform.Position = new Vector3(MathF.Floor((limit + half) * 10) / 10, 0, 0);
            Log("Camera limit: " + limit);
            Log("Halfbound: " + half);
        }
    }

    /// <summary>Adds a copy of layer <paramref name="id"/> touching the right edge of its live copies.</summary>
    public void spawnNewBackground(int id)
    {
        var template = getBackgroundById(id);
        if (template == null)
        {
            Log("No background with id " + id + " exists");
            return;
        }

        var copy = Create(template);
        if (copy == null)
        {
            return;
        }

        float x = getOldestBackgroundXById(id) + getBackgroundWidthById(id) + (WidthOf(copy) * 0.5f);
        copy.Transform.Position = new Vector3(x, copy.Transform.Position.Y, 0);
        spawnedBackgrounds.Add(copy);
    }

    /// <summary>The first layer template with <paramref name="id"/>, or none.</summary>
    public ObjectTemplate? getBackgroundById(int id) => backgrounds.Find(t => t.GetComponent<Background>()?.id == id);

    /// <summary>The x of the oldest live copy of layer <paramref name="id"/>, 0 when none lives.</summary>
    public float getOldestBackgroundXById(int id)
    {
        foreach (var b in spawnedBackgrounds)
        {
            if (b.id == id)
            {
                return b.Transform.Position.X;
            }
        }

        return 0;
    }

    /// <summary>Sum of half the widths of the live copies of layer <paramref name="id"/>.</summary>
    public float getBackgroundWidthById(int id)
    {
        float sum = 0;
        foreach (var b in spawnedBackgrounds)
        {
            if (b.id == id)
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
        for (int i = waitingToSpawn.Count - 1; i >= 0; i--)
        {
            spawnNewBackground(waitingToSpawn[i]);
            waitingToSpawn.RemoveAt(i);
        }

        float dt = Time.DeltaTime;
        double factor = MatchSpeed.Factor;
        foreach (var b in spawnedBackgrounds)
        {
            float speed = b.isForeground ? (float)(b.baseSpeed * factor) : b.baseSpeed;
            b.Transform.Translate(speed * dt, 0);
        }
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var copy = other.GetComponent<Background>();
        if (copy == null || !spawnedBackgrounds.Remove(copy))
        {
            return;
        }

        SceneObject.Destroy(copy.SceneObject);
        waitingToSpawn.Add(copy.id);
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

        copy.isForeground |= _foregrounds.Contains(template);
        return copy;
    }

    private float ViewLeftEdge()
    {
        var camera = Camera.MainOf(Runtime);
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
