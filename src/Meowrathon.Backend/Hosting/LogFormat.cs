namespace Meowrathon.Backend.Hosting;

/// <summary>How the service writes its log to the console.</summary>
public enum LogFormat
{
    /// <summary>Readable lines.</summary>
    Text,

    /// <summary>One JSON object per line, for log collectors.</summary>
    Json,
}
