using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Game.Data;
using Tolvane.Game.Kit;
using Tolvane.Game.Map;
using Tolvane.Game.Records;
using Tolvane.Game.Services;
using Tolvane.Game.Stages;

namespace Tolvane.Tools.Fuzz;

/// <summary>
/// Every reader of a file the game takes from content or from a player's data folder, each read through the entry
/// point the game itself calls, with what its contract allows for bad input.
/// </summary>
public static partial class FuzzTargets
{
    public const string LEVEL = "level", SHAPE = "shape", TEMPLATE = "template", LANGUAGE = "language", GEMS = "gems",
        MEDALS = "medals", ADS = "ads", DIALOGS = "dialogs", SAVEKEY = "savekey", SAVE = "save", SETTINGS = "settings", RECORDS = "records", REPLAY = "replay";

    /// <summary>The readers in report order.</summary>
    public static readonly IReadOnlyList<string> Names = [LEVEL, SHAPE, TEMPLATE, LANGUAGE, GEMS, MEDALS, ADS, DIALOGS, SAVEKEY, SAVE, SETTINGS, RECORDS, REPLAY];

    private const float FRAME = 1f / 60f;

    /// <summary>The readers named (or all of them), with their seeds from <paramref name="content"/> and, for the player's files, from play.</summary>
    public static List<FuzzTarget> Make(string content, IReadOnlyCollection<string> names, Func<PlayedSeeds> played)
    {
        var list = new List<FuzzTarget>();
        foreach (string name in Names)
        {
            if (!names.Contains(name)) continue;
            list.Add(name switch
            {
                LEVEL => Level(content),
                SHAPE => Shape(content),
                TEMPLATE => TemplateTarget(content),
                LANGUAGE => LanguageTarget(content),
                GEMS => Gems(content),
                MEDALS => Medals(content),
                ADS => Ads(content),
                DIALOGS => Dialogs(content),
                SAVEKEY => SaveKey(content),
                SAVE => Save(content, played()),
                SETTINGS => Settings(played()),
                RECORDS => Records(played()),
                _ => ReplayTarget(played()),
            });
        }
        return list;
    }

    private static byte[][] Files(string content, params string[] paths) => Array.ConvertAll(paths, p => File.ReadAllBytes(Path.Combine(content, p)));

    // A level text as the stage builder reads it: through the resources (an author's file shadows content's), parsed
    // once; a text that cannot be read is logged and the level is null.
    private static FuzzTarget Level(string content) => new()
    {
        Name = LEVEL,
        Contract = "null from StageBuilder.CachedStageInfo (FormatException, logged)",
        Seeds = Files(content, "Lv1/1.txt", "Lv1/250.txt", "Lv1/999.txt"),
        Layers = [FuzzLayer.File(text: true)],
        Read = static (c, input) =>
        {
            c.WriteResource("Lv1/1.txt", input);
            StageBuilder.ClearCache();
            return StageBuilder.CachedStageInfo(1) == null ? Verdict.Refused : Verdict.Accepted;
        },
    };

    // A shape grid through the ".shape" loader's two steps (the checker's FormatException is its refusal; the store
    // would log it and give null), then instantiated and stepped as a stage instantiates it.
    private static FuzzTarget Shape(string content) => new()
    {
        Name = SHAPE,
        Contract = "FormatException from ShapeLayout.Parse (the first error the checker finds)",
        Seeds = Files(content, "Shape/Basin.shape", "Shape/Patrol.shape", "Shape/Steps.shape", "Shape/Gate.shape"),
        Layers = [FuzzLayer.File(text: true)],
        Read = static (c, input) =>
        {
            Template template;
            try
            {
                template = ShapeTemplates.Build(ShapeLayout.Parse(Encoding.UTF8.GetString(input), "Shape/Fuzz"));
            }
            catch (FormatException)
            {
                return Verdict.Refused;
            }
            Instantiate(c, template);
            return Verdict.Accepted;
        },
    };

    // An object template through the ".prefab" loader (JSON syntax errors are its refusal; a value that does not fit
    // its field is logged and left at its default), instantiated and stepped.
    private static FuzzTarget TemplateTarget(string content) => new()
    {
        Name = TEMPLATE,
        Contract = "JsonException from Template.Parse; a value that does not fit is logged and kept at its default",
        Seeds = Files(content, "Crystal/Crystal_diamond.prefab", "FX/GoalParticle.prefab", "Shape/Shape_Flag.prefab", "Skins/Skin115.prefab"),
        Layers = [FuzzLayer.File(text: true)],
        Read = static (c, input) =>
        {
            Template template;
            try
            {
                template = Template.Parse(Encoding.UTF8.GetString(input), "Fuzz/Template");
            }
            catch (JsonException)
            {
                return Verdict.Refused;
            }
            Instantiate(c, template);
            return Verdict.Accepted;
        },
    };

    private static void Instantiate(FuzzContext c, Template template)
    {
        GameObject instance = template.Instantiate(null, System.Numerics.Vector3.Zero, null);
        c.Engine.Step(FRAME);
        instance.Destroy();
        c.Engine.Step(FRAME);
    }

    // A language file as the game loads it (lines that are not key TAB text are ignored: there is nothing to refuse),
    // then every text the screens format, with as many values as the shipped English text takes.
    private static FuzzTarget LanguageTarget(string content)
    {
        byte[] english = File.ReadAllBytes(Path.Combine(content, "Language/English.txt"));
        var placeholders = new List<(string Key, object[] Values)>();
        foreach ((string key, string text) in Language.Parse(Encoding.UTF8.GetString(english)))
        {
            int count = 0;
            foreach (Match m in Placeholder().Matches(text)) count = Math.Max(count, int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) + 1);
            placeholders.Add((key, Enumerable.Range(1, count).Cast<object>().ToArray()));
        }
        return new FuzzTarget
        {
            Name = LANGUAGE,
            Contract = "none: a line that is not key TAB text is ignored, a missing key is \"\" (logged)",
            Seeds = [english],
            Layers = [FuzzLayer.File(text: true)],
            Read = (c, input) =>
            {
                c.WriteResource("Language/English.txt", input);
                Language.Load(SystemLanguage.English);
                foreach ((string key, object[] values) in placeholders)
                {
                    if (values.Length == 0) Language.Get(key);
                    else Language.Format(key, values);
                }
                return Verdict.Accepted;
            },
        };
    }

    [GeneratedRegex(@"\{(\d+)[^}]*\}")]
    private static partial Regex Placeholder();

    // The grid map's gem table: a line that is not "LEVEL COUNT" is skipped and logged.
    private static FuzzTarget Gems(string content) => new()
    {
        Name = GEMS,
        Contract = "bad lines skipped with a logged error (MapCrystalTable.Load)",
        Seeds = Files(content, "Lv1/crystal.txt", "Level3/crystal.txt"),
        Layers = [FuzzLayer.File(text: true)],
        Read = static (c, input) =>
        {
            c.WriteResource("Lv1/crystal.txt", input);
            int before = c.Errors;
            var table = new Dictionary<int, int>();
            if (!MapCrystalTable.Load(MapCrystalTable.PathFor(1), table)) return Verdict.Refused;
            return c.Errors > before ? Verdict.Refused : Verdict.Accepted;
        },
    };

    private static FuzzTarget Medals(string content) => new()
    {
        Name = MEDALS,
        Contract = "bad lines skipped with a logged error (LevelMedals.Load)",
        Seeds = Files(content, "Lv1/medals.txt"),
        Layers = [FuzzLayer.File(text: true)],
        Read = static (c, input) =>
        {
            c.WriteResource("Lv1/medals.txt", input);
            int before = c.Errors;
            LevelMedals.Load(MedalTable.PathFor(1));
            return c.Errors > before ? Verdict.Refused : Verdict.Accepted;
        },
    };

    private static FuzzTarget Ads(string content) => new()
    {
        Name = ADS,
        Contract = "InvalidDataException from AdSettings.Load",
        Seeds = Files(content, AdSettings.CONTENT_PATH),
        Layers = [FuzzLayer.File(text: true)],
        Read = static (c, input) =>
        {
            string path = c.WriteScratch("Ads.json", input);
            try
            {
                AdSettings.Load(path);
                return Verdict.Accepted;
            }
            catch (InvalidDataException)
            {
                return Verdict.Refused;
            }
        },
    };

    // The dialogs' addresses: an unreadable file is logged and the addresses are empty.
    private static FuzzTarget Dialogs(string content) => new()
    {
        Name = DIALOGS,
        Contract = "empty addresses with a logged error (DialogSettings.Current)",
        Seeds = Files(content, DialogSettings.CONTENT_PATH + ".json"),
        Layers = [FuzzLayer.File(text: true)],
        Read = static (c, input) =>
        {
            c.WriteResource(DialogSettings.CONTENT_PATH + ".json", input);
            c.Engine.Services.Set<DialogSettings>(null);
            int before = c.Errors;
            DialogSettings.Current.GetStoreListingUrl();
            return c.Errors > before ? Verdict.Refused : Verdict.Accepted;
        },
    };

    private static FuzzTarget SaveKey(string content) => new()
    {
        Name = SAVEKEY,
        Contract = "InvalidDataException from SaveFileSettings.Load",
        Seeds = Files(content, SaveFileSettings.CONTENT_PATH),
        Layers = [FuzzLayer.File(text: true)],
        Read = static (c, input) =>
        {
            string path = c.WriteScratch("SaveFile.json", input);
            try
            {
                SaveFileSettings.Load(path);
                return Verdict.Accepted;
            }
            catch (InvalidDataException)
            {
                return Verdict.Refused;
            }
        },
    };

    // The save: the file is the record's JSON encrypted and in Base64, so most mutations go inside the encryption
    // (decrypted, mutated, encrypted again with the game's cipher) to reach the record's reader. A file that cannot
    // be read is moved aside with a logged error and play goes on with a fresh record.
    private static FuzzTarget Save(string content, PlayedSeeds played)
    {
        SaveFileSettings key = SaveFileSettings.Load(Path.Combine(content, SaveFileSettings.CONTENT_PATH));
        return new FuzzTarget
        {
            Name = SAVE,
            Contract = "moved aside with a logged error, a fresh record (UserDataUtil.Load)",
            Seeds = [played.Save],
            Layers =
            [
                FuzzLayer.File(text: true, weight: 1),
                new FuzzLayer("record", Text: true, Weight: 4,
                    static (_, file) => Encoding.UTF8.GetBytes(UserDataUtil.Enc.DecryptString(Encoding.ASCII.GetString(file))),
                    static (_, record) => Encoding.ASCII.GetBytes(UserDataUtil.Enc.EncryptString(Encoding.UTF8.GetString(record)))),
            ],
            Setup = c => UserDataUtil.Configure(c.Scratch, key, PlayedSeeds.FixedClock),
            Read = (c, input) =>
            {
                c.WriteScratch(UserDataUtil.SAVE_FILE_NAME, input);
                UserDataUtil.Configure(c.Scratch, key, PlayedSeeds.FixedClock);
                UserDataUtil.Load();
                return UserDataUtil.isLoaded ? Verdict.Accepted : Verdict.Refused;
            },
        };
    }

    private static FuzzTarget Settings(PlayedSeeds played) => new()
    {
        Name = SETTINGS,
        Contract = "moved aside with a logged error, the defaults (GameSettings.Load)",
        Seeds = [played.Settings],
        Layers = [FuzzLayer.File(text: true)],
        Read = static (c, input) =>
        {
            c.WriteScratch(GameSettings.FILE_NAME, input);
            int before = c.Errors;
            GameSettings.Load(c.Scratch).LanguageOverride();
            return c.Errors > before ? Verdict.Refused : Verdict.Accepted;
        },
    };

    private static FuzzTarget Records(PlayedSeeds played) => new()
    {
        Name = RECORDS,
        Contract = "moved aside with a logged error, empty records (LevelRecords.Load)",
        Seeds = [played.Records],
        Layers = [FuzzLayer.File(text: true)],
        Read = static (c, input) =>
        {
            c.WriteScratch(LevelRecords.FILE_NAME, input);
            int before = c.Errors;
            LevelRecord r = LevelRecords.Load(c.Scratch).Of(1);
            _ = r.BestSeconds;
            return c.Errors > before ? Verdict.Refused : Verdict.Accepted;
        },
    };

    // A replay file as --replay, the ghost and the level map read one: read, then checked against the content.
    // Most mutations go into the gzipped body (unpacked, mutated, packed again), past the checksum that would stop them.
    private static FuzzTarget ReplayTarget(PlayedSeeds played) => new()
    {
        Name = REPLAY,
        Contract = "false from ReplayFiles.TryRead (InvalidDataException inside)",
        Seeds = played.Replays,
        Layers =
        [
            FuzzLayer.File(text: false, weight: 1),
            new FuzzLayer("body", Text: false, Weight: 3, static (_, file) => Unpack(file), static (_, body) => Pack(body)),
        ],
        Read = static (c, input) =>
        {
            string path = c.WriteScratch("level-001" + ReplayFiles.EXTENSION, input);
            if (!ReplayFiles.TryRead(path, out Replay? replay, out _)) return Verdict.Refused;
            replay!.MismatchWithContent();
            return Verdict.Accepted;
        },
    };

    private const int REPLAY_HEADER = 5; // "TVRP" and the format byte

    private static byte[] Unpack(byte[] file)
    {
        using var gz = new GZipStream(new MemoryStream(file, REPLAY_HEADER, file.Length - REPLAY_HEADER), CompressionMode.Decompress);
        using var body = new MemoryStream();
        gz.CopyTo(body);
        return body.ToArray();
    }

    private static byte[] Pack(byte[] body)
    {
        using var file = new MemoryStream();
        file.Write("TVRP"u8);
        file.WriteByte(1);
        using (var gz = new GZipStream(file, CompressionLevel.Fastest, leaveOpen: true)) gz.Write(body);
        return file.ToArray();
    }
}
