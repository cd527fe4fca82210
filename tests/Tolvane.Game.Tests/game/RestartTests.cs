/*
 * Drives one autopiloted clear in a temporary data folder, then starts a second game on that
 * folder and expects it to resume at level 2.
 */
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Tests.game;

public class RestartTests
{
    [Fact]
    public void Progress_survives_a_restart_through_the_save_file()
    {
        // Both games share this folder, so the first must be disposed, with KeepData set, before
        // the second opens it.
        string dir = Directory.CreateTempSubdirectory("tolvane-restart-").FullName;
        try
        {
            using (var first = new GameFixture(level: 0, autopilot: true, dataDir: dir) { KeepData = true })
            {
                // The autopilot gets 60 * 120 = 7200 frames, two minutes of play, to clear.
                Assert.Equal(1, first.Logic.m_Level);
                // Clear level 1; the result routine saves, then level 2 is built.
                Assert.True(first.StepUntil(() => first.Logic.m_TempLevel == 2 && first.State == GameState.WaitingToStart, 60 * 120));
            }
            Assert.True(File.Exists(Path.Combine(dir, "persistent_user_data")));

            using var second = new GameFixture(level: 0, dataDir: dir);
            Assert.Equal(2, second.Logic.m_Level);
            Assert.Equal(2, UserDataUtil.GetCurrentLevel());
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
