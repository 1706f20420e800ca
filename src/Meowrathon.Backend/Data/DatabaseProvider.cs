namespace Meowrathon.Backend.Data;

/// <summary>The database engines the service can store its state in.</summary>
public enum DatabaseProvider
{
    /// <summary>One SQLite file in write-ahead-log mode: the embedded default, one node.</summary>
    Sqlite,
    /// <summary>A PostgreSQL database, which several service nodes may share.</summary>
    Postgres,
}
