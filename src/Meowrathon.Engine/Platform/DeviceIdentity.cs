using System.Text.RegularExpressions;

namespace Meowrathon.Engine;

/// <summary>The unique identifier of this device, one per profile, made once and kept in a file of the profile.</summary>
public static partial class DeviceIdentity
{
    /// <summary>Reads the identifier at <paramref name="path"/>, or makes and stores a new one when there is none or it is damaged.</summary>
    public static string LoadOrCreate(string path, EngineLog log)
    {
        try
        {
            if (File.Exists(path))
            {
                string text = File.ReadAllText(path).Trim();
                if (Valid().IsMatch(text))
                {
                    return text;
                }

                log.Warning($"Device identifier at {path} is damaged; making a new one.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Device identifier at {path} cannot be read ({e.Message}); making a new one.");
        }

        string id = GuidText.NewGuid();
        try
        {
            AtomicFile.WriteAllText(path, id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not store the device identifier at {path}: {e.Message}; it lasts for this run only.");
        }

        return id;
    }

    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$")]
    private static partial Regex Valid();
}
