using Meowrathon.Engine;

namespace Meowrathon.Game.Account;

/// <summary>Settings of sign-in and the profile gates that the program may change (the custom id, the pages the game opens).</summary>
public sealed class AccountSettings
{
    /// <summary>The custom id of the desktop login; empty: the profile's own.</summary>
    public string CustomId { get; init; } = string.Empty;

    /// <summary>The app's store page, opened by the update gate.</summary>
    public string StorePageUrl { get; init; } = "https://play.google.com/store/apps/details?id=com.meowrathon.game";

    /// <summary>The terms of service on the web.</summary>
    public string TermsUrl { get; init; } = "https://meowrathon.example/terms";

    /// <summary>The privacy policy on the web.</summary>
    public string PrivacyUrl { get; init; } = "https://meowrathon.example/privacy";

    /// <summary>The settings of <paramref name="runtime"/> (the defaults when the program installed none).</summary>
    public static AccountSettings Of(Runtime runtime) => runtime.Modules.Find<AccountSettings>() ?? Default;

    private static readonly AccountSettings Default = new();
}
