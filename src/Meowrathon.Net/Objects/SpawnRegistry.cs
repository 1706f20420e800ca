using Meowrathon.Engine;

namespace Meowrathon.Net;

/// <summary>The templates a client may create when the host spawns an object, by template name.</summary>
public sealed class SpawnRegistry
{
    private readonly Dictionary<string, ObjectTemplate> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ISpawnPool> _pools = new(StringComparer.Ordinal);

    /// <summary>The registered templates.</summary>
    public IEnumerable<ObjectTemplate> Templates => _templates.Values;

    /// <summary>Registers a template under its name, replacing a different template of the same name.</summary>
    public void Register(ObjectTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        _templates[template.Name] = template;
        _pools.Remove(template.Name);
    }

    /// <summary>Registers a template whose copies a client takes from <paramref name="pool"/> and gives back to it.</summary>
    public void Register(ObjectTemplate template, ISpawnPool pool)
    {
        ArgumentNullException.ThrowIfNull(pool);
        Register(template);
        _pools[template.Name] = pool;
    }

    /// <summary>Removes every template that matches; returns how many went.</summary>
    public int Unregister(Predicate<ObjectTemplate> match)
    {
        var gone = _templates.Values.Where(t => match(t)).ToList();
        foreach (var t in gone)
        {
            _templates.Remove(t.Name);
            _pools.Remove(t.Name);
        }

        return gone.Count;
    }

    /// <summary>The template registered under <paramref name="name"/>, if any.</summary>
    public bool TryGet(string name, out ObjectTemplate template) => _templates.TryGetValue(name, out template!);

    /// <summary>The pool of the template registered under <paramref name="name"/>, if it has one.</summary>
    public bool TryGetPool(string? name, out ISpawnPool pool)
    {
        if (name == null)
        {
            pool = null!;
            return false;
        }

        return _pools.TryGetValue(name, out pool!);
    }

    /// <summary>True when a template of that name is registered.</summary>
    public bool Contains(string name) => _templates.ContainsKey(name);
}
