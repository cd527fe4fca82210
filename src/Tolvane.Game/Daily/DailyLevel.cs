using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Daily;

/// <summary>
/// The daily level: one level a day, the same for every player on that date. The level generator draws it from a
/// seed made of the date alone (a hash of "YYYY-MM-DD", never anything of this process or machine), at a difficulty
/// set by the weekday: gentle on Monday, rising through the week, a boss on Sunday. Before a day's level is offered
/// the autopilot must clear it (<see cref="DailyProver"/>); a day it could not prove in time plays a level of the
/// pool shipped in <see cref="POOL_PATH"/>, proven when it was made.
/// </summary>
public static class DailyLevel
{
    /// <summary>
    /// The level number the daily level plays under: past the last level, so it never shadows a shipped one. Its
    /// text is served as Lv1/1000 from the daily play folder.
    /// </summary>
    public const int LEVEL = Constant.DAILY_LEVEL;

    /// <summary>The pool of proven levels a day falls back to, in the content folder.</summary>
    public const string POOL_PATH = "Daily/Pool.txt";

    /// <summary>Attempts the autopilot may take to prove a day's level (as many as the shipped levels are made with).</summary>
    public const int PROOF_ATTEMPTS = LevelGenerator.CLEAR_ATTEMPTS;

    /// <summary>Rolls of a day's level tried before the day falls back to the pool.</summary>
    public const int MAX_ROLLS = 8;

    public static bool IsDaily(int level) => level == LEVEL;

    /// <summary>The date as the daily level's files and records name it: "2027-01-04".</summary>
    public static string Key(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Reads "YYYY-MM-DD" exactly; false for anything else.</summary>
    public static bool TryParseKey(string text, out DateOnly date) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    /// <summary>The player's date now, on the game's clock, in the player's time zone.</summary>
    public static DateOnly Today(TimeProvider clock) => DateOnly.FromDateTime(clock.GetLocalNow().DateTime);

    /// <summary>The generator's seed for a date: the first four bytes of SHA-256 over the date's key, the same everywhere.</summary>
    public static int Seed(DateOnly date) => Hash("daily " + Key(date));

    private static int Hash(string text)
    {
        Span<byte> digest = stackalloc byte[32];
        ManagedCrypto.Sha256(Encoding.UTF8.GetBytes(text), digest);
        // Kept below a quarter of the range: the generator adds the level's and the roll's steps to it.
        return BinaryPrimitives.ReadInt32LittleEndian(digest) & 0x1FFFFFFF;
    }

    /// <summary>
    /// The shipped level whose place on the curve a weekday's level takes: its shape count, the tiers open and the
    /// falls a new player is asked for. Monday sits just past the gentle start with two shapes; each day adds a
    /// shape; Sunday is a boss (the generator's boss: a shape more, a tier higher, its last shape the hardest).
    /// </summary>
    public static int CurveLevel(DayOfWeek day) => day switch
    {
#pragma warning disable IDE0055 // the week reads as one line of a table
        DayOfWeek.Monday => 42, DayOfWeek.Tuesday => 83, DayOfWeek.Wednesday => 124, DayOfWeek.Thursday => 166,
        DayOfWeek.Friday => 208, DayOfWeek.Saturday => 247, _ => 255,
#pragma warning restore IDE0055
    };

    /// <summary>True for the day whose level is a boss: Sunday.</summary>
    public static bool IsBossDay(DateOnly date) => LevelGenerator.IsBoss(CurveLevel(date.DayOfWeek));

    /// <summary>The text of a date's level at roll <paramref name="roll"/>: a pure function of the date, the roll and the shapes.</summary>
    public static string Text(DateOnly date, List<LevelGenerator.ShapeEntry> library, int roll = 0) =>
        LevelGenerator.LevelText(CurveLevel(date.DayOfWeek), library, roll, Seed(date));

    /// <summary>The text of pool level <paramref name="index"/> for a weekday at roll <paramref name="roll"/> (the pool command makes these).</summary>
    public static string PoolText(DayOfWeek day, int index, List<LevelGenerator.ShapeEntry> library, int roll = 0) =>
        LevelGenerator.LevelText(CurveLevel(day), library, roll, Hash("pool " + day.ToString() + " " + index.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The pool levels written one after the other, a blank line between two.</summary>
    public static string WritePool(IEnumerable<string> levels) => string.Join("\n", levels);

    /// <summary>The pool's level texts, in order; blank lines part them.</summary>
    public static List<string> ReadPool(string text)
    {
        var levels = new List<string>();
        var current = new StringBuilder();
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            if (line.Trim().Length == 0)
            {
                if (current.Length > 0) levels.Add(current.ToString());
                current.Clear();
                continue;
            }
            current.Append(line).Append('\n');
        }
        if (current.Length > 0) levels.Add(current.ToString());
        return levels;
    }

    /// <summary>
    /// The pool level a date falls back to: one of its weekday's place on the curve when the pool has one (the pool
    /// holds its levels weekday by weekday, Monday first), chosen by the date's seed so a week differs from the last.
    /// </summary>
    public static string? PoolLevelFor(DateOnly date, IReadOnlyList<string> pool)
    {
        if (pool.Count == 0) return null;
        int perDay = Math.Max(1, pool.Count / 7);
        int day = ((int)date.DayOfWeek + 6) % 7; // Monday 0 … Sunday 6
        int pick = Seed(date) % perDay;
        int index = day * perDay + pick;
        return pool[index < pool.Count ? index : Seed(date) % pool.Count];
    }
}
