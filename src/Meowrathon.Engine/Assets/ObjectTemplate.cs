namespace Meowrathon.Engine;

/// <summary>
/// A named recipe for an object: instantiation runs the build function for a fresh, independent copy.
/// <see cref="Prototype"/> is one copy built for inspection (sizes, data), never live.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Func<SceneObject> _build;
    private SceneObject? _prototype;

    /// <summary>Creates a template from its build function.</summary>
    public ObjectTemplate(string name, Func<SceneObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    /// <summary>The template's name (the key under which networked templates are registered).</summary>
    public string Name { get; }

    /// <summary>A detached copy for code that reads the template's values; built on first use.</summary>
    public SceneObject Prototype => _prototype ??= Build();

    /// <summary>The root's tag, as the build function sets it.</summary>
    public string Tag => Prototype.Tag;

    /// <summary>Builds a new detached copy.</summary>
    public SceneObject Build()
    {
        var obj = _build();
        if (obj.Runtime != null)
        {
            throw new InvalidOperationException($"The build function of template '{Name}' returned a live object.");
        }

        obj.Template = this;
        return obj;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on the prototype.</summary>
    public T? GetComponent<T>()
        where T : class => Prototype.GetComponent<T>();

    /// <inheritdoc />
    public override string ToString() => $"template '{Name}'";
}
