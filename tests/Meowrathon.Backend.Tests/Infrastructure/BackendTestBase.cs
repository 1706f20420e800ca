using Meowrathon.Backend.Data;
using Xunit.Abstractions;

namespace Meowrathon.Backend.Tests.Infrastructure;

/// <summary>
/// Base of the suites that run once per database engine. On a machine without PostgreSQL the
/// PostgreSQL runs are reported as skipped, with the variable that would run them.
/// </summary>
public abstract class BackendTestBase(ServerFixture fixture, ITestOutputHelper output)
{
    protected ITestOutputHelper Output { get; } = output;
    protected DatabaseProvider Provider => fixture.Provider;
    protected BackendServer Server => fixture.Server!;
    protected ApiClient Api => Server.Api;

    /// <summary>Skips the test when this engine is not available here.</summary>
    protected void SkipUnlessAvailable() => SkipUnlessAvailable(fixture.Provider);

    protected static void SkipUnlessAvailable(DatabaseProvider provider)
        => Skip.IfNot(BackendServer.CanRun(provider),
            $"set {BackendServer.PostgresVariable} to a PostgreSQL connection string to run this test on PostgreSQL");

    /// <summary>A fresh node of this test's engine, for tests that need an empty database or other settings.</summary>
    protected Task<BackendServer> FreshServerAsync(Action<Meowrathon.Backend.Hosting.BackendOptions>? configure = null)
        => BackendServer.StartAsync(fixture.Provider, configure);
}
