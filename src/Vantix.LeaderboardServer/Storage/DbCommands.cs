/*
 * Builds commands through the ADO.NET base classes, so the same code serves whichever database the
 * connection belongs to; nothing is executed here.
 */
using System.Data.Common;

namespace Vantix.LeaderboardServer.Storage;

/// <summary>Commands with their parameters, for the boards' storage and the verification queue alike.</summary>
internal static class DbCommands
{
    public static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql,
        params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters) AddParameter(command, name, value);
        return command;
    }

    /// <summary>
    /// Appends, so parameters keep call order; LeaderboardStore.Rebind relies on that when it
    /// replaces values by position.
    /// </summary>
    public static void AddParameter(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }
}
