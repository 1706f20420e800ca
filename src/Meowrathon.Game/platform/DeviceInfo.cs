using Meowrathon.Engine;

namespace Meowrathon.Game.Platform;

/// <summary>What the game knows of the device it runs on: platform, the device's unique identifier, the application version.</summary>
public sealed class DeviceInfo
{
    /// <summary>The platform name of the Android branch.</summary>
    public const string Android = "android";

    /// <summary>The platform name of the desktop.</summary>
    public const string Desktop = "desktop";

    /// <summary>Settings key of the identifier generated for a profile that has none.</summary>
    public const string DeviceIdKey = "device_unique_identifier";

    /// <summary>The platform name ("android" selects the Android branch of the sign-in).</summary>
    public string Platform { get; init; } = Desktop;

    /// <summary>The device's unique identifier.</summary>
    public string DeviceUniqueIdentifier { get; init; } = string.Empty;

    /// <summary>The application's version text.</summary>
    public string ApplicationVersion { get; init; } = typeof(DeviceInfo).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>True on the Android branch.</summary>
    public bool IsAndroid => string.Equals(Platform, Android, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The device of <paramref name="runtime"/>. When none is installed, a desktop device whose identifier is generated
    /// once and kept in the stored settings is installed.
    /// </summary>
    public static DeviceInfo Of(Runtime runtime)
    {
        var device = runtime.Modules.Find<DeviceInfo>();
        if (device == null)
        {
            device = new DeviceInfo { DeviceUniqueIdentifier = IdentifierFrom(StoredSettings.Of(runtime)) };
            runtime.Modules.Set(device);
        }

        return device;
    }

    /// <summary>The identifier kept in <paramref name="settings"/>, generated and stored on first use.</summary>
    public static string IdentifierFrom(IStoredSettings settings)
    {
        string id = settings.GetString(DeviceIdKey);
        if (string.IsNullOrWhiteSpace(id))
        {
            id = GuidText.NewGuid().Replace("-", string.Empty, StringComparison.Ordinal);
            settings.SetString(DeviceIdKey, id);
        }

        return id;
    }
}
