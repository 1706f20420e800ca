namespace Meowrathon.Backend.Data;

/// <summary>A statement queued on a <see cref="DbSession"/>; its changed rows are known once it has been sent.</summary>
public sealed class QueuedStatement
{
    internal QueuedStatement(string sql, (string Name, object? Value)[] args, Func<int, Task>? then)
    {
        Sql = sql;
        Args = args;
        Then = then;
    }

    internal string Sql { get; }

    internal (string Name, object? Value)[] Args { get; }

    internal Func<int, Task>? Then { get; }

    /// <summary>The rows the statement changed (0 until it has run).</summary>
    public int Rows { get; internal set; }
}
