using Microsoft.Data.Sqlite;

namespace GeoDrops.Server.Database;

/// <summary>Runs a statement prepared once per connection, inside the batch's transaction.</summary>
internal static class PreparedStatement
{
    public static void Run(ref SqliteCommand? command, SqliteConnection connection, SqliteTransaction transaction, string sql, params (string Name, object Value)[] parameters)
    {
        // A command is bound to its connection; the writer opens a new one after a commit that reported failure.
        if (command is null || !ReferenceEquals(command.Connection, connection))
        {
            command?.Dispose();
            command = connection.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, _) in parameters)
            {
                command.Parameters.Add(new SqliteParameter { ParameterName = name });
            }
            command.Prepare();
        }
        command.Transaction = transaction;
        for (int i = 0; i < parameters.Length; i++)
        {
            command.Parameters[i].Value = parameters[i].Value;
        }
        command.ExecuteNonQuery();
    }
}
