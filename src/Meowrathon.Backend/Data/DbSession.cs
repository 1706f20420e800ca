using System.Data.Common;

namespace Meowrathon.Backend.Data;

/// <summary>
/// One open connection (and, for writes, its transaction) handed to a unit of work. Every
/// statement takes its values as parameters; SQL text is never built from request data.
/// </summary>
public sealed class DbSession
{
    internal DbSession(DbConnection connection, DbTransaction? transaction, DatabaseProvider provider)
    {
        Connection = connection;
        Transaction = transaction;
        Provider = provider;
    }

    /// <summary>The open connection.</summary>
    public DbConnection Connection { get; }

    /// <summary>The transaction of a write, null for reads.</summary>
    public DbTransaction? Transaction { get; }

    /// <summary>Which engine this session talks to, for the few statements that differ.</summary>
    public DatabaseProvider Provider { get; }

    /// <summary>True on PostgreSQL.</summary>
    public bool IsPostgres => Provider == DatabaseProvider.Postgres;

    /// <summary>A command with the given SQL and parameters, bound to the session's transaction.</summary>
    public DbCommand Command(string sql, params (string Name, object? Value)[] args)
    {
        var command = Connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = Transaction;
        foreach (var (name, value) in args)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    /// <summary>Runs a statement and answers the number of rows it changed.</summary>
    public async Task<int> ExecuteAsync(string sql, params (string Name, object? Value)[] args)
    {
        await using var command = Command(sql, args);
        return await command.ExecuteNonQueryAsync();
    }

    /// <summary>Runs a query and maps every row.</summary>
    public async Task<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] args)
    {
        await using var command = Command(sql, args);
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<T>();
        while (await reader.ReadAsync()) rows.Add(map(reader));
        return rows;
    }

    /// <summary>Runs a query and maps its first row, or answers default when there is none.</summary>
    public async Task<T?> QueryFirstAsync<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] args)
    {
        await using var command = Command(sql, args);
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync() ? map(reader) : default;
    }

    /// <summary>Runs a query and answers the first column of its first row as a 64-bit integer, or null.</summary>
    public async Task<long?> ScalarLongAsync(string sql, params (string Name, object? Value)[] args)
    {
        await using var command = Command(sql, args);
        var value = await command.ExecuteScalarAsync();
        return value is null or DBNull ? null : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Runs a query and answers the first column of its first row as text, or null.</summary>
    public async Task<string?> ScalarStringAsync(string sql, params (string Name, object? Value)[] args)
    {
        await using var command = Command(sql, args);
        var value = await command.ExecuteScalarAsync();
        return value is null or DBNull ? null : (string)value;
    }
}
