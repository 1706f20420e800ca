namespace Meowrathon.Game.Platform;

/// <summary>The device's stored settings of the player profile: small named values that outlive the run.</summary>
public interface IStoredSettings
{
    /// <summary>True when <paramref name="key"/> holds a value.</summary>
    bool HasKey(string key);

    /// <summary>The text stored under <paramref name="key"/>, or <paramref name="fallback"/>.</summary>
    string GetString(string key, string fallback = "");

    /// <summary>Stores a text.</summary>
    void SetString(string key, string value);

    /// <summary>The whole number stored under <paramref name="key"/>, or <paramref name="fallback"/>.</summary>
    int GetInt(string key, int fallback = 0);

    /// <summary>Stores a whole number.</summary>
    void SetInt(string key, int value);

    /// <summary>Removes a value; nothing happens when there is none.</summary>
    void DeleteKey(string key);
}
