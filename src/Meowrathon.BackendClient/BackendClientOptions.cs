namespace Meowrathon.BackendClient;

/// <summary>Settings of the backend client.</summary>
public sealed class BackendClientOptions
{
    /// <summary>The service's address, for example http://127.0.0.1:5080/.</summary>
    public Uri BaseUrl { get; set; } = new("http://127.0.0.1:5080/");

    /// <summary>The title id every login sends.</summary>
    public string TitleId { get; set; } = "MEOW1";

    /// <summary>How long a call may take before it fails as timed out.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(15);
}
