using Newtonsoft.Json.Linq;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Game.Data;

namespace Tolvane.Game.Tests.Data;

/// <summary>
/// A UTC clock the test sets by hand, to any time. Not FakeTimeProvider: that one only goes forward, and these tests set
/// the clock back too, as a player can (a play day before the install, a streak whose window lies ahead).
/// </summary>
public sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = DateTimeOffset.FromUnixTimeSeconds(1_700_000_000);

    public void SetUnix(long seconds) => Now = DateTimeOffset.FromUnixTimeSeconds(seconds);

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// Every test gets its own game session's store on a fresh temporary data directory, with the shipped key
/// material and a hand-set clock.
/// </summary>
public abstract class StoreTestBase : IDisposable
{
    /// <summary>The test's own engine, over the repository's content: the store is its session's.</summary>
    protected readonly GameEngine Engine = GameEngine.Create(new EngineOptions { ContentRoot = ContentLocator.Find(), Seed = 1 });

    /// <summary>The key material shipped in content/.</summary>
    protected static readonly SaveFileSettings Shipped =
        SaveFileSettings.Load(Path.Combine(ContentLocator.Find(), SaveFileSettings.CONTENT_PATH));

    protected readonly string Dir = Directory.CreateTempSubdirectory("tolvane-data-").FullName;
    protected readonly ManualClock Clock = new();

    protected StoreTestBase() => UserDataUtil.Configure(Dir, Shipped, Clock);

    protected string SavePath => Path.Combine(Dir, UserDataUtil.SAVE_FILE_NAME);

    protected static UserData Data => UserDataUtil.userData;

    /// <summary>What a new process would see: the store started over on the same directory, then loaded.</summary>
    protected void Restart()
    {
        UserDataUtil.Configure(Dir, Shipped, Clock);
        UserDataUtil.Load();
    }

    /// <summary>Writes <paramref name="json"/> as a save file, encrypted with the shipped key.</summary>
    protected void WriteSaveJson(string json) => File.WriteAllText(SavePath, UserDataUtil.Enc.EncryptString(json));

    /// <summary>The JSON object the save file holds.</summary>
    protected JObject ReadSaveJson() => JObject.Parse(UserDataUtil.Enc.DecryptString(File.ReadAllText(SavePath)));

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        Engine.Dispose();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
