using Microsoft.Data.Sqlite;

namespace Volleo.Server.Storage;

/// <summary>Where the SQLite provider keeps its database, from the storage settings (the server and the database
/// commands read the same settings, so they find the same file).</summary>
public static class StorageLocation
{
    public static bool IsSqlite(StorageOptions options) =>
        string.Equals(options.Provider, "sqlite", StringComparison.OrdinalIgnoreCase);

    /// <summary>The connection string of the SQLite database: the setting, or <c>volleo.db</c> in the data folder.</summary>
    public static string SqliteConnectionString(StorageOptions options, string contentRoot) =>
        string.IsNullOrWhiteSpace(options.ConnectionString)
            ? $"Data Source={Path.Combine(DefaultFolder(options, contentRoot), "volleo.db")}"
            : options.ConnectionString;

    /// <summary>The SQLite database's file.</summary>
    public static string SqliteFile(StorageOptions options, string contentRoot) =>
        Path.GetFullPath(new SqliteConnectionStringBuilder(SqliteConnectionString(options, contentRoot)).DataSource);

    /// <summary>The folder of the SQLite server's other files (the zkLogin master seed): the data folder setting, else
    /// the database's folder.</summary>
    public static string DataFolder(StorageOptions options, string contentRoot) =>
        !string.IsNullOrWhiteSpace(options.DataFolder)
            ? options.DataFolder
            : Path.GetDirectoryName(SqliteFile(options, contentRoot))!;

    private static string DefaultFolder(StorageOptions options, string contentRoot) =>
        string.IsNullOrWhiteSpace(options.DataFolder) ? Path.Combine(contentRoot, "data") : options.DataFolder;
}
