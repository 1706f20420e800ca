namespace Meowrathon.Engine;

/// <summary>A data object that lives for the whole run (channels, maps, tuning data), shared by every scene that refers to it.</summary>
public abstract class DataAsset
{
    /// <summary>The asset's name, its key in the registry.</summary>
    public string Name { get; set; } = string.Empty;

    /// <inheritdoc />
    public override string ToString() => $"{GetType().Name} '{Name}'";
}
