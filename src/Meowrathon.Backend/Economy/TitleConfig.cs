using System.Text.Json;
using System.Text.Json.Serialization;

namespace Meowrathon.Backend.Economy;

/// <summary>
/// The title's configuration file (config/title.json): title id, catalog, stores, title data,
/// new-player grants, blocked words, administrators and the tuning of the server functions.
/// Loaded and checked once at start; every node reading the same file serves the same title.
/// </summary>
public sealed class TitleConfig
{
    /// <summary>The title id every login must name.</summary>
    public string TitleId { get; init; } = "";
    /// <summary>The app's package name, which receipts of the platform store must carry.</summary>
    public string PackageName { get; init; } = "";
    /// <summary>The catalog version served ("0.1").</summary>
    public string CatalogVersion { get; init; } = "";
    /// <summary>The virtual currencies of the title, two capitals each.</summary>
    public List<string> Currencies { get; init; } = [];
    /// <summary>ISO code of the real money that "RM" prices are counted in (hundredths).</summary>
    public string RealMoneyCurrency { get; init; } = "USD";
    /// <summary>What a new account starts with.</summary>
    public NewPlayerGrant NewPlayer { get; init; } = new();
    /// <summary>Every item of the catalog.</summary>
    public List<CatalogItem> Catalog { get; init; } = [];
    /// <summary>The stores (categories) that sell catalog items.</summary>
    public List<StoreConfig> Stores { get; init; } = [];
    /// <summary>Title data by key; an object or array value is served as its JSON text.</summary>
    public Dictionary<string, JsonElement> TitleData { get; init; } = [];
    /// <summary>Words that display names may not contain (compared without regard to case).</summary>
    public List<string> BlockedWords { get; init; } = [];
    /// <summary>Player ids that get the read-only data key "isAdmin" at every start.</summary>
    public List<string> Administrators { get; init; } = [];
    /// <summary>The matchmaking queues that take tickets.</summary>
    public List<string> MatchmakingQueues { get; init; } = ["main"];
    /// <summary>Rules of "saveMatchData".</summary>
    public BookingRules Booking { get; init; } = new();
    /// <summary>Rules of "awardAfterAd".</summary>
    public AdBonusRules AdBonus { get; init; } = new();
    /// <summary>Rules of the match records.</summary>
    public MatchRules Matches { get; init; } = new();

    /// <summary>Title data as the text values the API serves.</summary>
    [JsonIgnore] public IReadOnlyDictionary<string, string> TitleDataText { get; private set; } = new Dictionary<string, string>();
    /// <summary>Catalog items by id.</summary>
    [JsonIgnore] public IReadOnlyDictionary<string, CatalogItem> ItemsById { get; private set; } = new Dictionary<string, CatalogItem>();
    /// <summary>Stores by id.</summary>
    [JsonIgnore] public IReadOnlyDictionary<string, StoreConfig> StoresById { get; private set; } = new Dictionary<string, StoreConfig>();
    /// <summary>Statistic names that have a leaderboard (from the "leaderboards" title data).</summary>
    [JsonIgnore] public IReadOnlySet<string> LeaderboardStatistics { get; private set; } = new HashSet<string>();

    private static readonly JsonSerializerOptions FileOptions = new(JsonSerializerDefaults.Web)
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads and checks a configuration file; a fault names the file and what is wrong.</summary>
    public static TitleConfig Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Cannot read the title configuration {path}: {e.Message}", e);
        }
        return Parse(text, path);
    }

    /// <summary>Parses and checks configuration text; <paramref name="source"/> names it in messages.</summary>
    public static TitleConfig Parse(string json, string source = "title configuration")
    {
        TitleConfig? config;
        try { config = JsonSerializer.Deserialize<TitleConfig>(json, FileOptions); }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source} is not a valid title configuration: {e.Message}", e);
        }
        if (config is null) throw new InvalidDataException($"{source} is empty");
        var problems = config.Check();
        if (problems.Count > 0)
            throw new InvalidDataException($"{source} is not a valid title configuration: " + string.Join("; ", problems));
        return config;
    }

    private List<string> Check()
    {
        var problems = new List<string>();
        void Require(bool ok, string problem) { if (!ok) problems.Add(problem); }
        static bool IsCurrencyCode(string code) => code.Length == 2 && char.IsAsciiLetterUpper(code[0]) && char.IsAsciiLetterUpper(code[1]);

        Require(TitleId.Length > 0, "titleId is missing");
        Require(PackageName.Length > 0, "packageName is missing");
        Require(CatalogVersion.Length > 0, "catalogVersion is missing");
        Require(RealMoneyCurrency.Length == 3, "realMoneyCurrency must be an ISO currency code");
        foreach (var code in Currencies)
            Require(IsCurrencyCode(code) && code != "RM", $"currency \"{code}\" must be two capitals other than RM");

        var items = new Dictionary<string, CatalogItem>();
        foreach (var item in Catalog)
        {
            if (item.ItemId.Length == 0) { problems.Add("a catalog item has no itemId"); continue; }
            Require(items.TryAdd(item.ItemId, item), $"catalog item \"{item.ItemId}\" appears twice");
            Require(item.ItemClass.Length > 0, $"catalog item \"{item.ItemId}\" has no itemClass");
            foreach (var code in item.Prices.Keys)
                Require(code == "RM" || Currencies.Contains(code), $"catalog item \"{item.ItemId}\" has a price in unknown currency \"{code}\"");
            foreach (var (code, amount) in item.Grants)
                Require(Currencies.Contains(code) && amount > 0, $"catalog item \"{item.ItemId}\" grants an unknown currency or a non-positive amount");
            Require(item.Grants.Count == 0 || item.IsConsumed, $"catalog item \"{item.ItemId}\" grants currency but is of class \"{item.ItemClass}\" (only currency and consumable items do)");
        }
        ItemsById = items;

        var stores = new Dictionary<string, StoreConfig>();
        foreach (var store in Stores)
        {
            Require(store.StoreId.Length > 0 && stores.TryAdd(store.StoreId, store), $"store \"{store.StoreId}\" has no id or appears twice");
            foreach (var entry in store.Entries)
            {
                if (!items.TryGetValue(entry.ItemId, out var item)) { problems.Add($"store \"{store.StoreId}\" sells unknown item \"{entry.ItemId}\""); continue; }
                entry.Prices ??= new Dictionary<string, uint>(item.Prices);
                foreach (var code in entry.Prices.Keys)
                    Require(code == "RM" || Currencies.Contains(code), $"store \"{store.StoreId}\" prices \"{entry.ItemId}\" in unknown currency \"{code}\"");
                Require(!entry.Prices.ContainsKey("RM") || entry.Prices.Count == 1, $"store \"{store.StoreId}\" prices \"{entry.ItemId}\" in real money and a virtual currency");
            }
        }
        StoresById = stores;

        foreach (var (code, amount) in NewPlayer.Balances)
            Require(Currencies.Contains(code) && amount >= 0, $"newPlayer balance \"{code}\" is not a currency or is negative");
        foreach (var id in NewPlayer.Items.Concat(NewPlayer.Equipped))
            Require(items.TryGetValue(id, out var item) && !item.IsConsumed, $"newPlayer item \"{id}\" is not an ownable catalog item");
        foreach (var id in NewPlayer.Equipped)
            Require(NewPlayer.Items.Contains(id), $"newPlayer equips \"{id}\" without owning it");

        var data = new Dictionary<string, string>();
        foreach (var (key, value) in TitleData)
            data[key] = value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();
        TitleDataText = data;
        LeaderboardStatistics = ReadLeaderboards(data, problems);

        Require(Booking.Maps.Count > 0, "booking.maps is empty");
        Require(Booking.MaxCoins >= 0 && Booking.MaxFishes >= 0, "booking ceilings must not be negative");
        Require(Booking.CoinsPerSecond > 0 && Booking.FishPerSecond >= 0, "booking needs a positive coinsPerSecond and a non-negative fishPerSecond");
        Require(AdBonus.Multiplier >= 0 && AdBonus.Minimum >= 0 && AdBonus.Maximum >= AdBonus.Minimum, "adBonus needs 0 <= minimum <= maximum and a non-negative multiplier");
        Require(AdBonus.WindowSeconds > 0, "adBonus.windowSeconds must be positive");
        Require(Matches.JoinWindowSeconds > 0 && Matches.LifetimeDays > 0, "matches needs a positive joinWindowSeconds and lifetimeDays");
        foreach (var word in BlockedWords) Require(word.Length > 0, "blockedWords holds an empty word");
        return problems;
    }

    private static HashSet<string> ReadLeaderboards(Dictionary<string, string> data, List<string> problems)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (!data.TryGetValue("leaderboards", out var text)) return names;
        try
        {
            using var document = JsonDocument.Parse(text);
            foreach (var board in document.RootElement.GetProperty("leaderboards").EnumerateArray())
                names.Add(board.GetProperty("key").GetString() ?? throw new InvalidDataException());
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or InvalidDataException)
        {
            problems.Add("titleData \"leaderboards\" must be {\"leaderboards\": [{\"name\", \"key\"}, ...]}");
        }
        return names;
    }

    /// <summary>One item of the catalog.</summary>
    public sealed class CatalogItem
    {
        /// <summary>Item id, for example "body_ginger".</summary>
        public string ItemId { get; init; } = "";
        /// <summary>Item class: "body", "skin", "passive", "currency", "consumable".</summary>
        public string ItemClass { get; init; } = "";
        /// <summary>Name shown in the store.</summary>
        public string DisplayName { get; init; } = "";
        /// <summary>Description shown in the details dialog.</summary>
        public string Description { get; init; } = "";
        /// <summary>Catalog prices by currency code; "RM" in hundredths of the real-money currency.</summary>
        public Dictionary<string, uint> Prices { get; init; } = [];
        /// <summary>Currency amounts granted on purchase (currency packs and consumables).</summary>
        public Dictionary<string, long> Grants { get; init; } = [];

        /// <summary>Used up on purchase instead of being kept: never in an inventory, buyable again.</summary>
        [JsonIgnore] public bool IsConsumed => ItemClass is "currency" or "consumable";
    }

    /// <summary>One store: its marketing name and the items it sells at which prices.</summary>
    public sealed class StoreConfig
    {
        /// <summary>Store id, for example "cats".</summary>
        public string StoreId { get; init; } = "";
        /// <summary>The category button's label.</summary>
        public string DisplayName { get; init; } = "";
        /// <summary>What the store sells.</summary>
        public List<StoreEntry> Entries { get; init; } = [];
    }

    /// <summary>One item of a store; prices default to the catalog's.</summary>
    public sealed class StoreEntry
    {
        /// <summary>The catalog item sold.</summary>
        public string ItemId { get; init; } = "";
        /// <summary>The store's prices by currency code.</summary>
        public Dictionary<string, uint>? Prices { get; set; }
    }

    /// <summary>Balances and items of a new account.</summary>
    public sealed class NewPlayerGrant
    {
        /// <summary>Starting balance per currency.</summary>
        public Dictionary<string, long> Balances { get; init; } = [];
        /// <summary>Items owned from the start.</summary>
        public List<string> Items { get; init; } = [];
        /// <summary>Owned items that start equipped.</summary>
        public List<string> Equipped { get; init; } = [];
    }

    /// <summary>Limits of a match booking.</summary>
    public sealed class BookingRules
    {
        /// <summary>Map names a booking may name.</summary>
        public List<string> Maps { get; init; } = [];
        /// <summary>The most coins one booking may add.</summary>
        public long MaxCoins { get; init; } = 5000;
        /// <summary>The most fish one booking may add.</summary>
        public long MaxFishes { get; init; } = 50;
        /// <summary>The most coins a match yields per second of its time (the game's fastest rate with headroom).</summary>
        public double CoinsPerSecond { get; init; } = 5.0;
        /// <summary>The most fish a match yields per second of its time.</summary>
        public double FishPerSecond { get; init; }
    }

    /// <summary>How match records are joined and kept.</summary>
    public sealed class MatchRules
    {
        /// <summary>How long after a hosted match started its other player may still join.</summary>
        public int JoinWindowSeconds { get; init; } = 120;
        /// <summary>How long a match record (and so its booking) is kept.</summary>
        public int LifetimeDays { get; init; } = 30;
    }

    /// <summary>How large the bonus after a rewarded advert is.</summary>
    public sealed class AdBonusRules
    {
        /// <summary>Bonus = the booking's coins times this, rounded down...</summary>
        public double Multiplier { get; init; } = 1.0;
        /// <summary>...but at least this...</summary>
        public long Minimum { get; init; } = 10;
        /// <summary>...and at most this.</summary>
        public long Maximum { get; init; } = 5000;
        /// <summary>How long after its booking a match's bonus may be claimed.</summary>
        public int WindowSeconds { get; init; } = 3600;
    }
}
