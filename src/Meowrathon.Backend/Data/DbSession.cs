using System.Data.Common;

namespace Meowrathon.Backend.Data;

/// <summary>
/// One open connection (and, for writes, its transaction) handed to a unit of work. Every
/// statement takes its values as parameters; SQL text is never built from request data.
/// </summary>
public sealed class DbSession
{
    private readonly Dictionary<string, DbCommand>? _statements;
    private readonly List<QueuedStatement> _queued = [];

    internal DbSession(DbConnection connection, DbTransaction? transaction, DatabaseProvider provider,
        Dictionary<string, DbCommand>? statements = null)
    {
        Connection = connection;
        Transaction = transaction;
        Provider = provider;
        _statements = statements;
    }

    /// <summary>The open connection.</summary>
    public DbConnection Connection { get; }

    /// <summary>The transaction of a write, null for reads.</summary>
    public DbTransaction? Transaction { get; }

    /// <summary>Which engine this session talks to, for the few statements that differ.</summary>
    public DatabaseProvider Provider { get; }

    /// <summary>True on PostgreSQL.</summary>
    public bool IsPostgres => Provider == DatabaseProvider.Postgres;

    /// <summary>
    /// A new command with the given SQL and parameters, bound to the session's transaction; the
    /// caller disposes it. Statements queued on the session are not sent before it.
    /// </summary>
    public DbCommand Command(string sql, params (string Name, object? Value)[] args)
    {
        var command = Connection.CreateCommand();
        command.CommandText = sql;
        return Bind(command, args);
    }

    // On a long-lived connection (SQLite's writer) commands are kept per SQL text, so each
    // statement is compiled once rather than on every call.
    private DbCommand Rent(string sql, (string Name, object? Value)[] args)
    {
        if (_statements is null) return Command(sql, args);
        if (!_statements.TryGetValue(sql, out var command))
        {
            command = Connection.CreateCommand();
            command.CommandText = sql;
            _statements[sql] = command;
        }
        command.Parameters.Clear();
        return Bind(command, args);
    }

    private async ValueTask Return(DbCommand command)
    {
        if (_statements is null) await command.DisposeAsync();
    }

    private DbCommand Bind(DbCommand command, (string Name, object? Value)[] args)
    {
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

    /// <summary>Runs a statement (after any queued ones, in the same round trip) and answers the number of rows it changed.</summary>
    public async Task<int> ExecuteAsync(string sql, params (string Name, object? Value)[] args)
    {
        var statement = Queue(sql, args);
        await FlushAsync();
        return statement.Rows;
    }

    /// <summary>
    /// Queues a statement that needs no answer before the work goes on: it is sent with the next
    /// statement of this session, or when the unit of work ends, whichever comes first. Queued
    /// statements run in the order they were queued; on PostgreSQL those sent together travel in
    /// one round trip. Once they have run, each <paramref name="then"/> is called in turn with its
    /// statement's changed rows (it may read, or throw to undo the unit).
    /// </summary>
    public QueuedStatement Queue(string sql, (string Name, object? Value)[] args, Func<int, Task>? then = null)
    {
        var statement = new QueuedStatement(sql, args, then);
        _queued.Add(statement);
        return statement;
    }

    /// <summary>Sends the queued statements and runs their follow-ups.</summary>
    public async Task FlushAsync()
    {
        if (_queued.Count == 0) return;
        var sent = _queued.ToArray();
        _queued.Clear();
        if (sent.Length > 1 && Connection.CanCreateBatch) await SendBatchAsync(sent);
        else
        {
            foreach (var statement in sent)
            {
                var command = Rent(statement.Sql, statement.Args);
                try { statement.Rows = await command.ExecuteNonQueryAsync(); }
                finally { await Return(command); }
            }
        }
        foreach (var statement in sent)
            if (statement.Then is { } then) await then(statement.Rows);
    }

    /// <summary>Forgets queued statements unsent (the unit of work failed and is undone).</summary>
    internal void DropQueued() => _queued.Clear();

    private async Task SendBatchAsync(QueuedStatement[] statements)
    {
        await using var batch = Connection.CreateBatch();
        batch.Transaction = Transaction;
        foreach (var statement in statements)
        {
            var command = batch.CreateBatchCommand();
            command.CommandText = statement.Sql;
            foreach (var (name, value) in statement.Args)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = name;
                parameter.Value = value ?? DBNull.Value;
                command.Parameters.Add(parameter);
            }
            batch.BatchCommands.Add(command);
        }
        await batch.ExecuteNonQueryAsync();
        for (var i = 0; i < statements.Length; i++) statements[i].Rows = batch.BatchCommands[i].RecordsAffected;
    }

    /// <summary>Runs a query and maps every row.</summary>
    public async Task<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] args)
    {
        await FlushAsync();
        var command = Rent(sql, args);
        try
        {
            await using var reader = await command.ExecuteReaderAsync();
            var rows = new List<T>();
            while (await reader.ReadAsync()) rows.Add(map(reader));
            return rows;
        }
        finally { await Return(command); }
    }

    /// <summary>Runs a query and maps its first row, or answers default when there is none.</summary>
    public async Task<T?> QueryFirstAsync<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] args)
    {
        await FlushAsync();
        var command = Rent(sql, args);
        try
        {
            await using var reader = await command.ExecuteReaderAsync();
            var result = await reader.ReadAsync() ? map(reader) : default;
            // Read to the end so a statement with RETURNING finishes its change.
            while (await reader.ReadAsync()) { }
            return result;
        }
        finally { await Return(command); }
    }

    /// <summary>Runs a query and answers the first column of its first row as a 64-bit integer, or null.</summary>
    public async Task<long?> ScalarLongAsync(string sql, params (string Name, object? Value)[] args)
    {
        await FlushAsync();
        var command = Rent(sql, args);
        try
        {
            var value = await command.ExecuteScalarAsync();
            return value is null or DBNull ? null : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
        }
        finally { await Return(command); }
    }

    /// <summary>Runs a query and answers the first column of its first row as text, or null.</summary>
    public async Task<string?> ScalarStringAsync(string sql, params (string Name, object? Value)[] args)
    {
        await FlushAsync();
        var command = Rent(sql, args);
        try
        {
            var value = await command.ExecuteScalarAsync();
            return value is null or DBNull ? null : (string)value;
        }
        finally { await Return(command); }
    }
}
