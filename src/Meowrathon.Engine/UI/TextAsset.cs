namespace Meowrathon.Engine;

/// <summary>A text resource (terms, credits) that screens show as it is.</summary>
public sealed class TextAsset : DataAsset
{
    /// <summary>The text content.</summary>
    public string Text { get; set; } = string.Empty;
}
