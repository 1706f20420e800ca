using Meowrathon.Backend.Data;

namespace Meowrathon.Backend.Tests.Infrastructure;

/// <summary>One service node shared by the tests of a class; absent when its database is not available here.</summary>
public abstract class ServerFixture : IAsyncLifetime
{
    public abstract DatabaseProvider Provider { get; }

    public BackendServer? Server { get; private set; }

    public async Task InitializeAsync()
    {
        if (BackendServer.CanRun(Provider)) Server = await BackendServer.StartAsync(Provider);
    }

    public async Task DisposeAsync()
    {
        if (Server is not null) await Server.DisposeAsync();
    }
}

public sealed class SqliteServer : ServerFixture
{
    public override DatabaseProvider Provider => DatabaseProvider.Sqlite;
}

public sealed class PostgresServer : ServerFixture
{
    public override DatabaseProvider Provider => DatabaseProvider.Postgres;
}
