namespace Quorvin.Server.Game;

/// <summary>Experience after a deal: levels rise while the experience reaches the level's need, keeping the rest.</summary>
public static class Experience
{
    public static (int Lv, long Exp) Add(int lv, long exp, long gained)
    {
        lv = Math.Max(1, lv);
        exp = Math.Max(0, exp) + Math.Max(0, gained);
        while (exp >= (long)Utils.ExpToLevel(lv))
        {
            exp -= (long)Utils.ExpToLevel(lv);
            lv++;
        }
        return (lv, exp);
    }
}

/// <summary>Experience written to the stored account, inside the transaction of the deal's money.</summary>
public static class AccountExperience
{
    /// <summary>Adds <paramref name="gained"/> to the account and raises its level; false when there is no such account.</summary>
    public static async Task<bool> AddAsync(System.Data.Common.DbConnection db, System.Data.Common.DbTransaction tx, long accountId, long gained)
    {
        int lv;
        long exp;
        // The no-op update takes the row's write lock before the read, so two deals ending at once for the same
        // player cannot both start from the same experience.
        await using (var read = Storage.Sql.Command(db, tx, "UPDATE accounts SET exp = exp WHERE id = @id RETURNING lv, exp", ("@id", accountId)))
        await using (var r = await read.ExecuteReaderAsync())
        {
            if (!await r.ReadAsync()) return false;
            lv = Convert.ToInt32(r.GetValue(0));
            exp = Convert.ToInt64(r.GetValue(1));
        }
        var (newLv, newExp) = Experience.Add(lv, exp, gained);
        await using var write = Storage.Sql.Command(db, tx, "UPDATE accounts SET lv = @lv, exp = @exp WHERE id = @id",
            ("@lv", newLv), ("@exp", newExp), ("@id", accountId));
        await write.ExecuteNonQueryAsync();
        return true;
    }
}
