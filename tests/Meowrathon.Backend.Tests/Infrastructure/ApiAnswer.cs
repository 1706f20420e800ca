using System.Text.Json;

namespace Meowrathon.Backend.Tests.Infrastructure;

/// <summary>An HTTP answer of the service with its parsed envelope.</summary>
public sealed record ApiAnswer(int Status, JsonElement Root)
{
    public JsonElement Data => Root.TryGetProperty("data", out var data)
        ? data
        : throw new Xunit.Sdk.XunitException($"Expected data, got HTTP {Status}: {Root}");

    public int? ErrorCode => Root.TryGetProperty("error", out var error) ? error.GetProperty("code").GetInt32() : null;

    public string ErrorMessage => Root.GetProperty("error").GetProperty("message").GetString()!;

    /// <summary>Asserts a successful answer and returns its data.</summary>
    public JsonElement Ok()
    {
        Assert.True(Status == 200, $"Expected 200, got HTTP {Status}: {Root}");
        return Data;
    }

    /// <summary>Asserts a failure of the given kind (and HTTP status, when given).</summary>
    public void Fails(int code, int? status = null)
    {
        Assert.True(ErrorCode == code, $"Expected error {code}, got HTTP {Status}: {Root}");
        if (status is not null) Assert.Equal(status, Status);
        Assert.False(string.IsNullOrWhiteSpace(ErrorMessage));
    }
}
