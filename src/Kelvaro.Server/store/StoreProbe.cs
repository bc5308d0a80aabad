namespace Kelvaro.Server.Store;

/// <summary>What the health checks ask of the store itself.</summary>
public static class StoreProbe
{
    /// <summary>The store answers a query.</summary>
    public static bool Answers(DbSession s) => s.Long("SELECT 1") == 1;

    /// <summary>A write that changes nothing but goes through the store's log like any other.</summary>
    public static void TouchWrite(DbSession s) => s.Exec("UPDATE schema_version SET version = version");
}
