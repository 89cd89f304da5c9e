using System.Data.Common;

namespace Quorvin.Server.Storage;

/// <summary>
/// Parameterised commands: values always travel as parameters, never inside the SQL text. The same SQL runs on
/// SQLite and PostgreSQL, so flags go in as 0/1 integers (the schema keeps them in integer columns on both).
/// </summary>
internal static class Sql
{
    public static DbCommand Command(DbConnection db, DbTransaction? tx, string sql, params (string Name, object? Value)[] ps)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in ps)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value switch
            {
                null => DBNull.Value,
                bool b => b ? 1L : 0L,
                _ => value,
            };
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>Makes the player's text match itself only inside a LIKE pattern (escape character "\").</summary>
    public static string EscapeLike(string text) =>
        text.Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_");
}
