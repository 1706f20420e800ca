using Meowrathon.Engine;

namespace Meowrathon.Game.Account.Profile;

/// <summary>The terms of service and the privacy policy, shipped inside the game as text assets.</summary>
public static class LegalTexts
{
    /// <summary>Asset name of the terms of service.</summary>
    public const string TermsOfService = "TermsOfService";

    /// <summary>Asset name of the privacy policy.</summary>
    public const string PrivacyPolicy = "PrivacyPolicy";

    /// <summary>The text asset <paramref name="name"/>, read from the game's resources the first time it is asked for.</summary>
    public static TextAsset Get(Runtime runtime, string name) => runtime.Assets.GetOrCreate(name, () => new TextAsset { Name = name, Text = Read(name) });

    private static string Read(string name)
    {
        using var stream = typeof(LegalTexts).Assembly.GetManifestResourceStream($"Meowrathon.Game.Account.Profile.Texts.{name}.txt");
        if (stream == null)
        {
            return string.Empty;
        }

        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Replace("\r\n", "\n", StringComparison.Ordinal).TrimEnd();
    }
}
