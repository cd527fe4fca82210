using Tolvane.Engine.Core;
using Tolvane.Game.Records;
using Tolvane.Game.Stages;


namespace Tolvane.Game.Packs;

/// <summary>
/// Checks a read pack before the game takes it: every shape passes the shape checker, every level can be read
/// and names only shapes the pack holds, and every level's proof, played in a fresh game of its own over the
/// pack's content, reaches its goal in its recorded steps. The games run on a thread of their own, so a running
/// game that asks keeps its engine.
/// </summary>
public static class PackChecker
{
    /// <summary>Throws <see cref="PackRefusedException"/> with the first fault; the pack's content is written into <paramref name="contentFolder"/> to play its proofs.</summary>
    public static void Check(PackFile pack, string contentFolder, string? contentRoot = null)
    {
        CheckTexts(pack);
        pack.WriteContent(contentFolder);
        PackRefusal? failed = OnOwnThread(() => CheckProofs(pack, contentFolder, contentRoot));
        if (failed != null) throw new PackRefusedException(failed);
    }

    /// <summary>The shapes and levels alone, without playing anything.</summary>
    public static void CheckTexts(PackFile pack)
    {
        foreach ((string name, string text) in pack.Shapes)
        {
            foreach (ShapeFault fault in ShapeChecker.Check(text))
                if (fault.IsError) throw new PackRefusedException(new PackRefusal("pack_bad_shape", name, fault.ToString()));
        }
        for (int i = 0; i < pack.Levels.Count; i++)
        {
            int level = i + 1;
            StageBuilder.StageInfo info;
            try
            {
                using (Log.QuietConsole()) info = LevelTextParser.Parse(pack.Levels[i], "pack level " + level);
            }
            catch (FormatException e)
            {
                throw new PackRefusedException(new PackRefusal("pack_bad_level", level, e.Message));
            }
            if (info.shapeList.Count == 0) throw new PackRefusedException(new PackRefusal("pack_bad_level", level, "no shapes"));
            foreach (StageBuilder.ShapeInfo shape in info.shapeList)
                if (!pack.Shapes.ContainsKey(shape.name)) throw new PackRefusedException(new PackRefusal("pack_missing_shape", level, shape.name));
        }
    }

    /// <summary>
    /// The longest proof a level may have, and the most play all of a pack's proofs may take together: checking
    /// plays them all, so a pack cannot keep the game busy for hours (headless play runs some 75 times real time).
    /// </summary>
    public const int MAX_PROOF_STEPS = 10 * 60 * 60;
    public const int MAX_PROOF_STEPS_TOTAL = 60 * 60 * 60;

    private static PackRefusal? CheckProofs(PackFile pack, string contentFolder, string? contentRoot)
    {
        var proofs = new List<Replay>();
        long total = 0;
        for (int i = 0; i < pack.Proofs.Count; i++)
        {
            int level = i + 1;
            Replay proof;
            try
            {
                proof = Replay.FromBytes(pack.Proofs[i]);
            }
            catch (InvalidDataException e)
            {
                return new PackRefusal("pack_bad_proof", level, e.Message);
            }
            total += proof.Steps.Count + proof.MoverSteps;
            if (proof.Steps.Count + proof.MoverSteps > MAX_PROOF_STEPS) return new PackRefusal("pack_bad_proof", level, "it plays longer than ten minutes");
            if (total > MAX_PROOF_STEPS_TOTAL) return new PackRefusal("pack_too_long");
            proofs.Add(proof);
        }
        for (int i = 0; i < proofs.Count; i++)
        {
            int level = i + 1;
            Replay proof = proofs[i];
            if (proof.Level != level) return new PackRefusal("pack_bad_proof", level, "it is a run of level " + proof.Level);
            if (proof.SimulationVersion != Replay.SIMULATION_VERSION) return new PackRefusal("pack_bad_proof", level, "simulation version " + proof.SimulationVersion);
            ReplayCheck check = LevelPilot.Current.ReplayInFreshGame(proof, [contentFolder], contentRoot);
            if (!check.Same) return new PackRefusal("pack_bad_proof", level, check.Failure ?? "it strays from its recorded run");
        }
        return null;
    }

    /// <summary>Runs <paramref name="work"/> on a new thread and waits for it: the games it starts leave this thread's engine alone.</summary>
    public static T OnOwnThread<T>(Func<T> work)
    {
        T result = default!;
        Exception? error = null;
        var thread = new Thread(() =>
        {
            try { result = work(); }
            catch (Exception e) { error = e; }
        })
        { IsBackground = true, Name = "PackCheck" };
        thread.Start();
        thread.Join();
        if (error != null) throw new InvalidOperationException(error.Message, error);
        return result;
    }
}
