using System.Text.Json;
using System.Text.Json.Nodes;

namespace Meowrathon.Engine;

/// <summary>
/// Small per-profile values that outlive the run (login kind, music on or off): integers, floats
/// and texts by key, kept in a JSON file that is rewritten atomically after every change. A key
/// holds one value of one kind. An unreadable file is logged, kept aside and treated as empty.
/// </summary>
public sealed class StoredSettings
{
    private const string Ints = "int";
    private const string Floats = "float";
    private const string Strings = "string";

    private readonly string? _path;
    private readonly EngineLog _log;
    private readonly object _gate = new();
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);

    private StoredSettings(string? path, EngineLog log)
    {
        _path = path;
        _log = log;
    }

    /// <summary>The file behind the settings; null for settings that live in memory only.</summary>
    public string? FilePath => _path;

    /// <summary>Settings that are never written anywhere (tests, tools).</summary>
    public static StoredSettings InMemory() => new(null, EngineLog.Detached);

    /// <summary>Reads the settings at <paramref name="path"/>; a missing file is an empty one.</summary>
    public static StoredSettings Open(string path, EngineLog log)
    {
        var settings = new StoredSettings(Path.GetFullPath(path), log);
        settings.Load();
        return settings;
    }

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            return _ints.TryGetValue(key, out int v) ? v : defaultValue;
        }
    }

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public float GetFloat(string key, float defaultValue = 0)
    {
        lock (_gate)
        {
            return _floats.TryGetValue(key, out float v) ? v : defaultValue;
        }
    }

    /// <summary>The text under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            return _strings.TryGetValue(key, out var v) ? v : defaultValue;
        }
    }

    /// <summary>Stores an integer under <paramref name="key"/> (replacing a value of any kind).</summary>
    public void SetInt(string key, int value) => Change(key, () => _ints[key] = value);

    /// <summary>Stores a float under <paramref name="key"/> (replacing a value of any kind); it must be finite.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), "Only finite numbers can be stored.");
        }

        Change(key, () => _floats[key] = value);
    }

    /// <summary>Stores a text under <paramref name="key"/> (replacing a value of any kind).</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Change(key, () => _strings[key] = value);
    }

    /// <summary>True when a value of any kind is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);
        }
    }

    /// <summary>Removes the value under <paramref name="key"/>, if any.</summary>
    public void DeleteKey(string key) => Change(key, null);

    /// <summary>Removes every value.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            Save();
        }
    }

    private void Change(string key, Action? set)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _ints.Remove(key);
            _floats.Remove(key);
            _strings.Remove(key);
            set?.Invoke();
            Save();
        }
    }

    private void Save()
    {
        if (_path == null)
        {
            return;
        }

        var root = new JsonObject
        {
            [Ints] = Section(_ints, v => JsonValue.Create(v)),
            [Floats] = Section(_floats, v => JsonValue.Create(v)),
            [Strings] = Section(_strings, v => JsonValue.Create(v)),
        };
        try
        {
            AtomicFile.WriteAllText(_path, root.ToJsonString(EngineJson.Options));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory for this run; a later change tries again.
            _log.Error($"Could not save settings to {_path}: {e.Message}");
        }
    }

    private static JsonObject Section<T>(Dictionary<string, T> values, Func<T, JsonNode?> toNode)
    {
        var section = new JsonObject();
        foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            section[key] = toNode(value);
        }

        return section;
    }

    private void Load()
    {
        string text;
        try
        {
            if (!File.Exists(_path))
            {
                return;
            }

            text = File.ReadAllText(_path!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Settings at {_path} cannot be read ({e.Message}); starting with empty settings.");
            return;
        }

        JsonObject? root;
        try
        {
            root = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            root = null;
        }

        if (root == null)
        {
            SetAside("it is not a settings document");
            return;
        }

        int skipped = 0;
        skipped += Read(root, Ints, _ints, static (JsonValue v, out int n) => v.TryGetValue(out n));
        skipped += Read(root, Floats, _floats, static (JsonValue v, out float f) => v.TryGetValue(out double d) && TryFloat(d, out f) || Fail(out f));
        skipped += Read(root, Strings, _strings, static (JsonValue v, out string s) => v.TryGetValue(out s!) || Fail(out s!));
        if (skipped > 0)
        {
            _log.Warning($"Settings at {_path}: {skipped} unreadable value(s) left out.");
        }
    }

    private delegate bool Parse<T>(JsonValue value, out T result);

    private static int Read<T>(JsonObject root, string name, Dictionary<string, T> into, Parse<T> parse)
    {
        if (root[name] is not JsonObject section)
        {
            return root[name] == null ? 0 : 1;
        }

        int skipped = 0;
        foreach (var (key, node) in section)
        {
            if (node is JsonValue value && parse(value, out var result))
            {
                into[key] = result;
            }
            else
            {
                skipped++;
            }
        }

        return skipped;
    }

    private static bool TryFloat(double d, out float f)
    {
        f = (float)d;
        return float.IsFinite(f);
    }

    private static bool Fail<T>(out T value)
    {
        value = default!;
        return false;
    }

    private void SetAside(string reason)
    {
        string aside = _path + ".corrupt";
        try
        {
            File.Copy(_path!, aside, overwrite: true);
            _log.Warning($"Settings at {_path} are unreadable ({reason}); kept as {aside}, starting with empty settings.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Settings at {_path} are unreadable ({reason}); starting with empty settings.");
        }
    }
}
