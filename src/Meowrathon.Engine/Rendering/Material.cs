using System.Numerics;

namespace Meowrathon.Engine.Rendering;

/// <summary>A named shader with its values. The built-in drawing has no programmable shaders; materials carry settings.</summary>
public sealed class Material
{
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);

    /// <summary>Creates a material for the shader named <paramref name="shader"/>.</summary>
    public Material(string shader) => Shader = shader;

    /// <summary>The shader's name.</summary>
    public string Shader { get; }

    /// <summary>Sets a vector value.</summary>
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    /// <summary>A vector value, or zero.</summary>
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);
}
