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
