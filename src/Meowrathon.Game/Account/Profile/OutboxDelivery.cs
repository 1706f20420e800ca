using Meowrathon.Game.Core;

namespace Meowrathon.Game.Account.Profile;

/// <summary>
/// Sends the profile's undelivered bookings at sign-in. Whatever still finds no server stays for the next
/// attempt without a word; a booking the server refuses for good is told, once.
/// </summary>
public sealed class OutboxDelivery : BaseComponent
{
    /// <summary>Start of the message of a refused booking of an earlier match.</summary>
    public const string RefusedMessage = "The game server did not accept the results of an earlier match: ";

    /// <summary>The courier of the profile's outbox; set by the builder.</summary>
    public OutboxCourier? Courier { get; set; }

    /// <summary>Delivers every entry of the signed-in player.</summary>
    public void DeliverAll()
    {
        Courier?.DeliverAll(outcomes =>
        {
            if (IsDestroyed)
            {
                return;
            }

            foreach (var refused in outcomes.Where(o => o.Kind == DeliveryKind.Refused))
            {
                ShowError(RefusedMessage + refused.Error?.Message);
            }
        });
    }
}
