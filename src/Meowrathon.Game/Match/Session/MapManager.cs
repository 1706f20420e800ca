using Meowrathon.Engine;

namespace Meowrathon.Game.Match.Session;

/// <summary>
/// The maps of the game and the one selected for the current or next match; one instance survives
/// scene changes. It also seeds the random generator all match logic draws from.
/// </summary>
public sealed class MapManager : Component
{
    /// <summary>The name of the placeholder entry that stands for "no forced map".</summary>
    public const string RandomMapName = "Random";

    /// <summary>The surviving instance.</summary>
    public static MapManager? Singleton { get; set; }

    /// <summary>All maps, in the order the map selector shows them; the first is the "Random" placeholder and never drawn.</summary>
    public List<Map> Maps { get; set; } = new();

    /// <summary>The map an administrator chose; the next random selection takes it.</summary>
    public Map? ForceSelect { get; set; }

    /// <summary>The map of the current or next match.</summary>
    public Map? CurrentlySelectedMap { get; set; }

    /// <summary>Selects the forced map, or a random one when none is forced (or the forced one is "Random").</summary>
    public void SelectRandomMap()
    {
        CurrentlySelectedMap = ForceSelect != null && ForceSelect.Name != RandomMapName ? ForceSelect : GetRandomMap();
    }

    /// <summary>A map drawn uniformly from the list without its first entry.</summary>
    public Map? GetRandomMap()
    {
        if (Maps.Count < 2)
        {
            // Nothing to draw from besides the placeholder; keep playing on what there is.
            LogWarning($"Only {Maps.Count} map(s) to choose from; a random map needs at least two.");
            return Maps.Count == 0 ? null : Maps[^1];
        }

        return Maps[Runtime.Random.Range(1, Maps.Count)];
    }

    /// <summary>Selects the last map named exactly <paramref name="name"/>, or none.</summary>
    public void SetMapByName(string? name) => CurrentlySelectedMap = FindLast(name);

    /// <summary>Forces the last map named exactly <paramref name="name"/> for later selections, or clears the choice.</summary>
    public void ForceSelectMap(string? name) => ForceSelect = FindLast(name);

    /// <inheritdoc />
    protected override void Start()
    {
        if (Singleton != null && Singleton != this && !Singleton.IsDestroyed)
        {
            Destroy(SceneObject);
            return;
        }

        Runtime.Random.InitState(DateTime.Now.Millisecond);
        Singleton = this;
        SceneObject.DontDestroyOnLoad();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (Singleton == this)
        {
            Singleton = null;
        }
    }

    private Map? FindLast(string? name)
    {
        for (int i = Maps.Count - 1; i >= 0; i--)
        {
            if (string.Equals(Maps[i].Name, name, StringComparison.Ordinal))
            {
                return Maps[i];
            }
        }

        return null;
    }
}
