using Quorvin.Server.Storage;

namespace Quorvin.Server.Tests.Support;

/// <summary>The two engines every storage test runs against.</summary>
public enum StoreKind { Sqlite, Postgres }

/// <summary>Fresh stores of either engine, each with data of its own, and a second store on the same data.</summary>
public static class TestStores
{
    /// <summary>Where a store's data lives: the SQLite folder or the PostgreSQL connection string.</summary>
    public sealed record Place(StoreKind Kind, string Location)
    {
        public IGameStorage Open() => Kind == StoreKind.Sqlite
            ? SqliteGameStorage.InDirectory(Location)
            : PostgresGameStorage.Connect(Location);

        public void Delete()
        {
            if (Kind != StoreKind.Sqlite) return;
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(Location, true); } catch (IOException) { }
        }
    }

    public static async Task<Place> NewPlaceAsync(StoreKind kind) => kind == StoreKind.Sqlite
        ? new Place(kind, Path.Combine(Path.GetTempPath(), "quorvin-store-" + Guid.NewGuid().ToString("N")))
        : new Place(kind, await (await PostgresInstance.GetAsync()).CreateDatabaseAsync());
}
