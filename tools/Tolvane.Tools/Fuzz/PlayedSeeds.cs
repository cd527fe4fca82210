using Tolvane.Engine.App;
using Tolvane.Game.Data;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Pilot;
using Tolvane.Game.Records;


namespace Tolvane.Tools.Fuzz;

/// <summary>
/// The files a player's game writes — the save, settings.json, records.json and the best runs' replays — made the
/// way a player makes them: the autopilot plays the first levels headless into a fresh data folder, with a fixed
/// clock and seed, so the same files come out every time.
/// </summary>
public sealed class PlayedSeeds
{
    /// <summary>Frames of play: enough for the autopilot to clear the first few levels.</summary>
    public const int FRAMES = 4000;

    /// <summary>The clock every stored time reads while the seeds are made and read.</summary>
    public static readonly TimeProvider FixedClock = new Fixed(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));

    /// <summary>The advertising id is random by design; a fixed one keeps the settings file the same from run to run.</summary>
    private const string ADVERTISING_ID = "00000000-0000-4000-8000-000000000000";

    public required byte[] Save { get; init; }
    public required byte[] Settings { get; init; }
    public required byte[] Records { get; init; }
    public required IReadOnlyList<byte[]> Replays { get; init; }

    /// <summary>Plays <paramref name="frames"/> frames from level 1 and takes the files the game wrote.</summary>
    public static PlayedSeeds Make(string content, int frames = FRAMES)
    {
        string dataDir = Directory.CreateTempSubdirectory("tolvane-fuzz-play-").FullName;
        try
        {
            var options = new GameSessionOptions
            {
                DataDir = dataDir,
                ContentRoot = content,
                Seed = 1,
                Level = 1,
                Autopilot = true,
                Clock = FixedClock,
                Language = SystemLanguage.English,
            };
            using (GameSession session = GameSession.Start(options))
            {
                session.LoadScene();
                session.Step(frames);
                session.Settings.AdvertisingId = ADVERTISING_ID;
                session.Settings.Save();
            }
            string replays = Path.Combine(dataDir, ReplayFiles.FOLDER);
            string[] runs = Directory.Exists(replays) ? Directory.GetFiles(replays, "*" + ReplayFiles.EXTENSION) : [];
            Array.Sort(runs, StringComparer.Ordinal);
            var seeds = new PlayedSeeds
            {
                Save = Read(dataDir, UserDataUtil.SAVE_FILE_NAME),
                Settings = Read(dataDir, GameSettings.FILE_NAME),
                Records = Read(dataDir, LevelRecords.FILE_NAME),
                Replays = Array.ConvertAll(runs, File.ReadAllBytes),
            };
            if (seeds.Replays.Count == 0) throw new InvalidOperationException($"the autopilot cleared no level in {frames} frames, so there is no replay to start from");
            return seeds;
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    private static byte[] Read(string dir, string name)
    {
        string path = Path.Combine(dir, name);
        return File.Exists(path) ? File.ReadAllBytes(path) : throw new InvalidOperationException($"the game wrote no {name} in {PlayedSeeds.FRAMES} frames of play");
    }

    private sealed class Fixed(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
