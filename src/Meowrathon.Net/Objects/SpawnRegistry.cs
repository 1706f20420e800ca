using Meowrathon.Engine;

namespace Meowrathon.Net;

/// <summary>The templates a client may create when the host spawns an object, by template name.</summary>
public sealed class SpawnRegistry
{
    private readonly Dictionary<string, ObjectTemplate> _templates = new(StringComparer.Ordinal);

    /// <summary>The registered templates.</summary>
    public IEnumerable<ObjectTemplate> Templates => _templates.Values;

    /// <summary>Registers a template under its name, replacing a different template of the same name.</summary>
    public void Register(ObjectTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        _templates[template.Name] = template;
    }

    /// <summary>Removes every template that matches; returns how many went.</summary>
    public int Unregister(Predicate<ObjectTemplate> match)
    {
        var gone = _templates.Values.Where(t => match(t)).ToList();
        foreach (var t in gone)
        {
            _templates.Remove(t.Name);
        }

        return gone.Count;
    }

    /// <summary>The template registered under <paramref name="name"/>, if any.</summary>
    public bool TryGet(string name, out ObjectTemplate template) => _templates.TryGetValue(name, out template!);

    /// <summary>True when a template of that name is registered.</summary>
    public bool Contains(string name) => _templates.ContainsKey(name);
}
