using System.Text.Json;
using Meowrathon.BackendClient;
using Meowrathon.Contracts;
using Meowrathon.Engine;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Platform.Purchasing;

namespace Meowrathon.Game.Store.Purchases;

/// <summary>
/// Validates the platform store's purchases with the backend, for the whole run: a purchase the backend has
/// not answered for good stays open with the platform store and is sent again when the store opens, and the
/// platform store hands it over again at the next start. Only a grant, or a refusal as invalid or already used,
/// closes it. Every try of one receipt carries the same request key, so a lost answer grants nothing twice.
/// </summary>
public sealed class ReceiptValidator
{
    /// <summary>Text added to the validation error when the purchase stays open for another try.</summary>
    public const string PurchaseKeptNote = "Your purchase is kept and will be completed later.";

    private readonly Dictionary<string, Product> _pending = new(StringComparer.Ordinal);
    private readonly HashSet<string> _validating = new(StringComparer.Ordinal);

    /// <summary>The run the validations belong to (its log and event stream); set by the builder.</summary>
    public Runtime? Runtime { get; set; }

    /// <summary>The backend that validates and grants; set by the builder.</summary>
    public Meowrathon.BackendClient.BackendClient? Backend { get; set; }

    /// <summary>The platform store's controller the purchases are confirmed with.</summary>
    public Func<IStoreController?> Controller { get; set; } = () => null;

    /// <summary>Announces a granted purchase with its item id.</summary>
    public Channel<PurchasedItem>? SuccessfulPurchase { get; set; }

    /// <summary>The error dialog, for validations that did not go through.</summary>
    public Channel<ErrorDialogRequest>? ErrorDialog { get; set; }

    /// <summary>Ids of the purchases still waiting for the backend's final answer.</summary>
    public IReadOnlyCollection<string> Pending => _pending.Keys;

    /// <summary>Takes a purchase over from the platform store and validates it; false for a receipt that cannot be read.</summary>
    public bool Process(Product product)
    {
        if (!TryPayload(product, out var payload))
        {
            return false;
        }

        _pending[product.Definition.Id] = product;
        Validate(product, payload);
        return true;
    }

    /// <summary>Sends every purchase still waiting for a final answer again, unless it is on its way.</summary>
    public void ValidatePending()
    {
        foreach (var product in _pending.Values.ToList())
        {
            if (!_validating.Contains(product.Definition.Id) && TryPayload(product, out var payload))
            {
                Validate(product, payload);
            }
        }
    }

    /// <summary>The request key of a receipt's validation: the same for every try, in this run or the next.</summary>
    public static string ReceiptKey(PayloadData payload)
        => "receipt-" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(payload.Json + "\n" + payload.Signature)))[..40];

    private void Validate(Product product, PayloadData payload)
    {
        var controller = Controller();
        if (Backend == null || controller == null)
        {
            Runtime?.Log.Warning($"The purchase of {product.Definition.Id} cannot be validated yet (no backend or platform store)");
            return;
        }

        string id = product.Definition.Id;
        _validating.Add(id);
        var request = new ValidatePurchaseRequest(product.Metadata.IsoCurrencyCode, PurchaseManager.PriceInHundredths(product.Metadata.LocalizedPrice), payload.Json, payload.Signature);
        Backend.ValidateGooglePurchase(request, ReceiptKey(payload), _ =>
        {
            _validating.Remove(id);
            _pending.Remove(id);
            controller.ConfirmPendingPurchase(product);
            Report(id, "success");
            SuccessfulPurchase?.Raise(new PurchasedItem(id));
        }, error =>
        {
            _validating.Remove(id);
            Report(id, "validationFailed");
            if (error.Code is BackendError.ReceiptInvalid or BackendError.ReceiptAlreadyUsed)
            {
                _pending.Remove(id);
                ErrorDialog?.Raise(new ErrorDialogRequest("Validation failed: " + error.Message));
                // Closed, so that the purchase service does not offer it again.
                controller.ConfirmPendingPurchase(product);
                return;
            }

            Runtime?.Log.Warning($"Validation of {id} found no final answer ({error}); the purchase stays open");
            ErrorDialog?.Raise(new ErrorDialogRequest("Validation failed: " + error.Message + "\n" + PurchaseKeptNote));
        });
    }

    private void Report(string itemId, string result) => Runtime?.Events.Write("purchase", new { itemId, result });

    private bool TryPayload(Product product, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out PayloadData? payload)
    {
        payload = null;
        try
        {
            payload = GooglePurchase.FromJson(product.Receipt).PayloadData;
        }
        catch (JsonException error)
        {
            Runtime?.Log.Error($"Unreadable receipt of {product.Definition.Id}: {error.Message}");
        }

        return payload != null;
    }
}
