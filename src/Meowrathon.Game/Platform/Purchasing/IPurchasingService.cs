namespace Meowrathon.Game.Platform.Purchasing;

/// <summary>The platform's purchase service: initialised with the products to sell and the game's listener.</summary>
public interface IPurchasingService
{
    /// <summary>
    /// Registers the configuration's products and reports to <paramref name="listener"/> once the store is
    /// ready or has failed. Purchases left open by an earlier run are handed to the listener again.
    /// </summary>
    void Initialize(IStoreListener listener, ConfigurationBuilder configuration);
}
