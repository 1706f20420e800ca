using System.Text.Json;
using Meowrathon.Engine;

namespace Meowrathon.Game.Account.Profile;

/// <summary>
/// The profile's undelivered bookings and awards, oldest first, kept in a JSON file that is rewritten
/// atomically after every change, so neither Cancel nor closing the game loses one. Readers ignore members
/// they do not know; an unreadable file is kept aside and the outbox starts empty.
/// </summary>
public sealed class BookingOutbox
{
    /// <summary>File name of the outbox in the profile's folder.</summary>
    public const string FileName = "outbox.json";

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly string? _path;
    private readonly EngineLog _log;
    private readonly List<OutboxEntry> _entries = new();

    private BookingOutbox(string? path, EngineLog log)
    {
        _path = path;
        _log = log;
    }

    /// <summary>The entries, oldest first.</summary>
    public IReadOnlyList<OutboxEntry> Entries => _entries;

    /// <summary>An outbox that lives in memory only (tests, tools).</summary>
    public static BookingOutbox InMemory() => new(null, EngineLog.Detached);

    /// <summary>The outbox kept at <paramref name="path"/>; a missing file is an empty outbox.</summary>
    public static BookingOutbox Open(string path, EngineLog log)
    {
        var outbox = new BookingOutbox(Path.GetFullPath(path), log);
        outbox.Load();
        return outbox;
    }

    /// <summary>Adds an entry at the end and keeps it.</summary>
    public void Add(OutboxEntry entry)
    {
        _entries.Add(entry);
        Save();
    }

    /// <summary>Replaces the entry with the same key (a seat that got its match id) and keeps it.</summary>
    public void Update(OutboxEntry entry)
    {
        int i = _entries.FindIndex(e => e.Key == entry.Key);
        if (i >= 0)
        {
            _entries[i] = entry;
            Save();
        }
    }

    /// <summary>Forgets the entry with <paramref name="key"/>.</summary>
    public void Remove(string key)
    {
        if (_entries.RemoveAll(e => e.Key == key) > 0)
        {
            Save();
        }
    }

    /// <summary>The entry with <paramref name="key"/>, or null once it is gone.</summary>
    public OutboxEntry? Find(string key) => _entries.Find(e => e.Key == key);

    private void Load()
    {
        if (_path == null || !File.Exists(_path))
        {
            return;
        }

        try
        {
            using var stored = JsonDocument.Parse(File.ReadAllText(_path));
            if (stored.RootElement.ValueKind != JsonValueKind.Object || !stored.RootElement.TryGetProperty("entries", out var entries)
                || entries.ValueKind != JsonValueKind.Array)
            {
                throw new JsonException("no list of entries");
            }

            foreach (var item in entries.EnumerateArray())
            {
                // One entry that cannot be read costs that entry alone.
                if (TryRead(item) is { IsWellFormed: true } entry && Find(entry.Key) == null)
                {
                    _entries.Add(entry);
                }
                else
                {
                    _log.Warning("Outbox: an entry that cannot be sent is left out");
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            string aside = _path + ".unreadable";
            _log.Warning($"Outbox: cannot read {_path} ({e.Message}); kept as {aside}");
            try
            {
                File.Move(_path, aside, overwrite: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static OutboxEntry? TryRead(JsonElement item)
    {
        try
        {
            return item.Deserialize<OutboxEntry>(Json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private void Save()
    {
        if (_path == null)
        {
            return;
        }

        try
        {
            AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(new StoredOutbox { Entries = _entries.ToList() }, Json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Outbox: cannot keep the undelivered bookings in {_path}: {e.Message}");
        }
    }

    // The file's form: an object, so that members can be added beside the entries later.
    private sealed class StoredOutbox
    {
        public int Version { get; set; } = 1;

        public List<OutboxEntry> Entries { get; set; } = new();
    }
}
