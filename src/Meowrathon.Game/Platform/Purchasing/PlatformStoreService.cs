using System.Globalization;
using System.Text.Json;
using Meowrathon.BackendClient;
using Meowrathon.Engine;

namespace Meowrathon.Game.Platform.Purchasing;

/// <summary>
/// The desktop's stand-in for the phone's purchase service. It reads the products and their localised prices
/// from the platform store endpoints, shows its own purchase sheet, and answers a confirmed purchase with the
/// store's signed receipt. A purchase the game answers as pending stays open, also across runs when a file is
/// given, until the game confirms it. The platform store keeps it unfinished as well, for this device's store
/// account, so that a purchase whose answer was lost on the way is not lost either: after every initialisation,
/// and whenever the game asks, the store's unfinished purchases are handed to the game again; a confirmation
/// finishes the purchase with the store. Every answer reaches the game on the main thread, a frame or more after
/// the call, as the real service does.
/// </summary>
public sealed class PlatformStoreService : IPurchasingService
{
    private readonly Runtime _runtime;
    private readonly Func<PlatformServicesClient?> _client;
    private readonly string? _pendingFile;
    private readonly Dictionary<string, OpenPurchase> _open = new(StringComparer.Ordinal);

    // Transactions confirmed in this run whose finish the store may not have heard yet: never handed over again.
    private readonly HashSet<string> _confirmed = new(StringComparer.Ordinal);
    private PlatformPurchaseScreen? _screen;

    /// <summary>A service on <paramref name="client"/>; open purchases are kept in <paramref name="pendingFile"/> when given.</summary>
    public PlatformStoreService(Runtime runtime, PlatformServicesClient client, string? pendingFile = null)
        : this(runtime, () => client, pendingFile)
    {
    }

    /// <summary>
    /// A service on the client <paramref name="client"/> answers when the store is used (the program may install
    /// the platform stand-ins' client later than this service); without one the store cannot be reached.
    /// </summary>
    public PlatformStoreService(Runtime runtime, Func<PlatformServicesClient?> client, string? pendingFile = null)
    {
        _runtime = runtime;
        _client = client;
        _pendingFile = pendingFile;
        LoadOpenPurchases();
    }

    /// <summary>The purchase sheet, once a purchase has shown it.</summary>
    public PlatformPurchaseScreen? Screen => _screen != null && !_screen.IsDestroyed ? _screen : null;

    /// <summary>Ids of the purchases that wait for the game's confirmation.</summary>
    public IReadOnlyCollection<string> OpenPurchases => _open.Keys;

    /// <inheritdoc />
    public void Initialize(IStoreListener listener, ConfigurationBuilder configuration)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var definitions = configuration.Products.ToList();
        if (definitions.Count == 0)
        {
            Later(() => listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable));
            return;
        }

        if (_client() is not { } client)
        {
            Later(() => listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable));
            return;
        }

        client.GetProducts(
            definitions.Select(d => d.Id).ToList(),
            found =>
            {
                var products = new List<Product>();
                foreach (var definition in definitions)
                {
                    if (found.Find(p => p.Id == definition.Id) is { } known)
                    {
                        var metadata = new ProductMetadata(known.LocalizedPriceString, known.LocalizedPrice, known.IsoCurrencyCode, TitleOf(known.Id));
                        products.Add(new Product(definition with { StoreSpecificId = known.StoreSpecificId }, metadata));
                    }
                }

                if (products.Count == 0)
                {
                    listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable);
                    return;
                }

                var controller = new Controller(this, listener, new ProductCollection(products));
                listener.OnInitialized(controller);
                controller.FetchUnfinishedPurchases();
            },
            error =>
            {
                _runtime.Log.Warning($"Platform store: cannot list products ({error})");
                listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
            });
    }

    /// <summary>The title a store listing shows for a product id ("steel_dragon" reads "Steel Dragon").</summary>
    public static string TitleOf(string productId)
    {
        var words = productId.Split('_', StringSplitOptions.RemoveEmptyEntries);
        return string.Join(' ', words.Select(w => char.ToUpper(w[0], CultureInfo.InvariantCulture) + w[1..]));
    }

    private void Later(Action action) => _runtime.MainThread.Post(action);

    /// <summary>This device's account with the platform store (derived from the device, never sent as it is).</summary>
    private string StoreAccount => "device-" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(
        System.Text.Encoding.UTF8.GetBytes("meowrathon-platform-store:" + _runtime.App.DeviceUniqueIdentifier)))[..40];

    private PlatformPurchaseScreen ScreenForPurchase() => Screen ?? (_screen = PlatformPurchaseScreen.Create(_runtime));

    private void Open(Product product)
    {
        _open[product.Definition.Id] = new OpenPurchase(product.Definition.Id, product.TransactionId, product.Receipt);
        SaveOpenPurchases();
    }

    private void Close(Product product)
    {
        string transaction = _open.Remove(product.Definition.Id, out var open) ? open.TransactionId : product.TransactionId;
        if (open != null)
        {
            SaveOpenPurchases();
        }

        if (string.IsNullOrEmpty(transaction))
        {
            return;
        }

        _confirmed.Add(transaction);
        Finish(transaction);
    }

    // A finish the store never hears leaves the purchase unfinished there: the next start hands it over again, and the
    // backend answers its receipt as before, so it is granted once all the same.
    private void Finish(string transaction) => _client()?.FinishPurchase(StoreAccount, transaction, _ => { },
        error => _runtime.Log.Warning($"Platform store: cannot finish purchase {transaction} ({error}); it is handed over again at the next start"));

    private void LoadOpenPurchases()
    {
        if (_pendingFile == null || !File.Exists(_pendingFile))
        {
            return;
        }

        try
        {
            var list = JsonSerializer.Deserialize<List<OpenPurchase>>(File.ReadAllText(_pendingFile)) ?? new();
            foreach (var open in list)
            {
                if (!string.IsNullOrEmpty(open.ProductId) && !string.IsNullOrEmpty(open.Receipt))
                {
                    _open[open.ProductId] = open;
                }
            }
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // A damaged file must not stop the store; the purchases in it are lost to this run only.
            _runtime.Log.Warning($"Platform store: cannot read the open purchases in {_pendingFile}: {e.Message}");
        }
    }

    private void SaveOpenPurchases()
    {
        if (_pendingFile == null)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_pendingFile))!);
            string temp = _pendingFile + ".tmp";
            // A receipt not yet granted could be redeemed by whoever reads it: only this user may.
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var writer = new StreamWriter(temp, System.Text.Encoding.UTF8, options))
            {
                writer.Write(JsonSerializer.Serialize(_open.Values.ToList()));
            }

            File.Move(temp, _pendingFile, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _runtime.Log.Warning($"Platform store: cannot keep the open purchases in {_pendingFile}: {e.Message}");
        }
    }

    /// <summary>A purchase the game has not confirmed yet: enough to hand it over again.</summary>
    private sealed record OpenPurchase(string ProductId, string TransactionId, string Receipt);

    /// <summary>The initialised store as one listener sees it.</summary>
    private sealed class Controller(PlatformStoreService service, IStoreListener listener, ProductCollection products) : IStoreController
    {
        public ProductCollection Products { get; } = products;

        public void InitiatePurchase(string productId)
        {
            var product = Products.WithID(productId)
                ?? new Product(new ProductDefinition(productId, ProductType.Consumable), new ProductMetadata(string.Empty, 0, string.Empty, productId));
            InitiatePurchase(product);
        }

        public void InitiatePurchase(Product product)
        {
            var known = Products.WithID(product.Definition.Id);
            if (known == null)
            {
                Fail(product, PurchaseFailureReason.ProductUnavailable);
                return;
            }

            var screen = service.ScreenForPurchase();
            if (screen.IsShown || service._open.ContainsKey(known.Definition.Id))
            {
                Fail(known, PurchaseFailureReason.ExistingPurchasePending);
                return;
            }

            screen.Show(known.Definition.Id, known.Metadata.LocalizedTitle, known.Metadata.LocalizedPriceString,
                () => Buy(known, screen),
                () => listener.OnPurchaseFailed(known, PurchaseFailureReason.UserCancelled));
        }

        public void ConfirmPendingPurchase(Product product)
        {
            service._runtime.Log.Info($"Platform store: purchase of {product.Definition.Id} confirmed");
            service.Close(product);
        }

        public void FetchUnfinishedPurchases()
        {
            if (service._client() is not { } client)
            {
                service.Later(DeliverOpenPurchases);
                return;
            }

            client.GetUnfinishedPurchases(
                service.StoreAccount,
                unfinished =>
                {
                    foreach (var purchase in unfinished)
                    {
                        if (service._confirmed.Contains(purchase.TransactionId))
                        {
                            // Confirmed in this run, but its finish did not arrive: the store hears it again.
                            service.Finish(purchase.TransactionId);
                        }
                        else if (!service._open.ContainsKey(purchase.ProductId) && Products.WithID(purchase.ProductId) != null)
                        {
                            service._open[purchase.ProductId] = new OpenPurchase(purchase.ProductId, purchase.TransactionId, purchase.Receipt);
                        }
                    }

                    DeliverOpenPurchases();
                },
                error =>
                {
                    // The purchases this device knows of are handed over all the same; the rest come with the next fetch.
                    service._runtime.Log.Warning($"Platform store: cannot list the unfinished purchases ({error})");
                    DeliverOpenPurchases();
                });
        }

        /// <summary>Hands the purchases left open (by this run or an earlier one) to the listener again.</summary>
        private void DeliverOpenPurchases()
        {
            foreach (var open in service._open.Values.ToList())
            {
                if (Products.WithID(open.ProductId) is { } product)
                {
                    product.Receipt = open.Receipt;
                    product.TransactionId = open.TransactionId;
                    Process(product);
                }
            }
        }

        private void Buy(Product product, PlatformPurchaseScreen screen)
        {
            if (service._client() is not { } client)
            {
                screen.Hide();
                Fail(product, PurchaseFailureReason.PurchasingUnavailable);
                return;
            }

            client.Purchase(
                product.Definition.Id,
                service.StoreAccount,
                bought =>
                {
                    screen.Hide();
                    product.Receipt = bought.Receipt;
                    product.TransactionId = bought.TransactionId;
                    Process(product);
                },
                error =>
                {
                    screen.Hide();
                    service._runtime.Log.Warning($"Platform store: purchase of {product.Definition.Id} failed ({error})");
                    if (error.Code == BackendError.NotAllowed)
                    {
                        // The store still holds an unfinished purchase of it (its answer was lost): that one is handed over.
                        listener.OnPurchaseFailed(product, PurchaseFailureReason.ExistingPurchasePending);
                        FetchUnfinishedPurchases();
                        return;
                    }

                    bool unreachable = error.Code is BackendError.ConnectionFailed or BackendError.TimedOut;
                    listener.OnPurchaseFailed(product, unreachable ? PurchaseFailureReason.PurchasingUnavailable : PurchaseFailureReason.Unknown);
                });
        }

        private void Process(Product product)
        {
            // Open before the game sees it: if the game never answers, the money is not lost.
            service.Open(product);
            if (listener.ProcessPurchase(new PurchaseEventArgs(product)) == PurchaseProcessingResult.Complete)
            {
                service.Close(product);
            }
        }

        private void Fail(Product product, PurchaseFailureReason reason) => service.Later(() => listener.OnPurchaseFailed(product, reason));
    }
}
