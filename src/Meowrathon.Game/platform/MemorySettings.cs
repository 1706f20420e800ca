using System.Globalization;

namespace Meowrathon.Game.Platform;

/// <summary>Stored settings that live only as long as the run (headless runs without a profile, tests).</summary>
public sealed class MemorySettings : IStoredSettings
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    /// <inheritdoc />
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <inheritdoc />
    public string GetString(string key, string fallback = "") => _values.TryGetValue(key, out var v) ? v : fallback;

    /// <inheritdoc />
    public void SetString(string key, string value) => _values[key] = value ?? string.Empty;

    /// <inheritdoc />
    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : fallback;

    /// <inheritdoc />
    public void SetInt(string key, int value) => _values[key] = value.ToString(CultureInfo.InvariantCulture);

    /// <inheritdoc />
    public void DeleteKey(string key) => _values.Remove(key);
}
