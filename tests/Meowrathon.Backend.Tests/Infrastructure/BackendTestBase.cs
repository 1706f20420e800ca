using Meowrathon.Backend.Data;
using Xunit.Abstractions;

namespace Meowrathon.Backend.Tests.Infrastructure;

/// <summary>
/// Base of the suites that run once per database engine. On a machine without PostgreSQL the
/// PostgreSQL runs return at once with a note in the test output instead of failing.
/// </summary>
public abstract class BackendTestBase(ServerFixture fixture, ITestOutputHelper output)
{
    protected ITestOutputHelper Output { get; } = output;
    protected DatabaseProvider Provider => fixture.Provider;
    protected BackendServer Server => fixture.Server!;
    protected ApiClient Api => Server.Api;

    /// <summary>True (with a note) when this engine is not available here; the test then returns.</summary>
    protected bool Unavailable() => Unavailable(fixture.Provider, Output);

    protected static bool Unavailable(DatabaseProvider provider, ITestOutputHelper output)
    {
        if (BackendServer.CanRun(provider)) return false;
        output.WriteLine($"Skipped: set {BackendServer.PostgresVariable} to a PostgreSQL connection string to run this test on PostgreSQL.");
        return true;
    }

    /// <summary>A fresh node of this test's engine, for tests that need an empty database or other settings.</summary>
    protected Task<BackendServer> FreshServerAsync(Action<Meowrathon.Backend.Hosting.BackendOptions>? configure = null)
        => BackendServer.StartAsync(fixture.Provider, configure);
}
