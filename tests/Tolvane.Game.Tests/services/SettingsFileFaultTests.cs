using Newtonsoft.Json.Linq;
using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Game.Data;
using Tolvane.Game.Kit;
using Tolvane.Game.Services;

namespace Tolvane.Game.Tests.services;

/// <summary>
/// Every settings file of content/Settings with each of its values (and each entry of its lists) replaced by a
/// value no author means: each reader gives its documented refusal and nothing else escapes.
/// </summary>
public sealed class SettingsFileFaultTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tolvane-settings-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>Values that fit no setting: nulls, numbers beyond every type, wrong kinds, deep nesting.</summary>
    public static readonly string[] BadValues =
    [
        "null", "99999999999999999999", "-99999999999999999999", "1e400", "1.7976931348623157e308", "-1", "0", "0.5",
        "true", "\"\"", "\"x\"", "{}", "[]", "[null]", "[99999999999999999999]", "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]",
    ];

    /// <summary>Each reader: its file and what reading it (and using what it read) does; it must never throw anything but <paramref name="refusal"/>.</summary>
    private sealed record Reader(string File, Action<string> Read, Type? Refusal);

    private static readonly Dictionary<string, Reader> Readers = new()
    {
        ["ads"] = new(AdSettings.CONTENT_PATH, root => AdSettings.Load(Path.Combine(root, AdSettings.CONTENT_PATH)), typeof(InvalidDataException)),
        ["save file"] = new(SaveFileSettings.CONTENT_PATH, root => SaveFileSettings.Load(Path.Combine(root, SaveFileSettings.CONTENT_PATH)), typeof(InvalidDataException)),
        ["dialogs"] = new(DialogSettings.CONTENT_PATH + ".json", root => WithContent(root, () =>
        {
            DialogSettings s = DialogSettings.Current;
            Assert.NotNull(s.privacyPolicyUrl);
            _ = s.GetStoreListingUrl();
        }), null),
        ["attribution"] = new(AttributionSettings.RESOURCE_PATH + ".json", root => WithContent(root, () =>
        {
            AttributionSettings? s = Resources.LoadSettings<AttributionSettings>(AttributionSettings.RESOURCE_PATH);
            if (s == null) return;
            Assert.NotNull(s.AppToken);
            Assert.NotNull(s.GetEventToken("level_clear_10"));
        }), null),
        ["test devices"] = new(TestDeviceManager.RESOURCE_PATH + ".json", root => WithContent(root, () =>
        {
            TestDeviceManager devices = TestDeviceManager.Instance;
            devices.SetDeviceId("40DD5089-926B-45B6-BCDB-4790E216DD04");
            _ = devices.IsTestDevice();
        }), null),
    };

    private static void WithContent(string root, Action read)
    {
        using var engine = new GameTestEngine(contentRoot: root);
        read();
    }

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (string reader in Readers.Keys)
        {
            foreach (string value in BadValues) data.Add(reader, value);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Any_bad_value_of_a_settings_file_gives_the_readers_refusal_and_nothing_else(string reader, string value)
    {
        Reader r = Readers[reader];
        JObject shipped = JObject.Parse(File.ReadAllText(Path.Combine(ContentLocator.Find(), r.File)));
        var failures = new List<string>();
        foreach (string place in Places(shipped))
        {
            // Put in as text: the deepest nesting is more than a JSON token here may hold.
            JObject mutated = (JObject)shipped.DeepClone();
            mutated.SelectToken(place)!.Replace(new JValue(Hole));
            string file = Path.Combine(_root, r.File);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, mutated.ToString().Replace("\"" + Hole + "\"", value, StringComparison.Ordinal));
            try
            {
                using (Log.QuietConsole()) r.Read(_root);
            }
            catch (Exception e) when (r.Refusal == null || e.GetType() != r.Refusal)
            {
                failures.Add($"{place} = {value}: {e.GetType().Name}: {e.Message}");
            }
            catch (Exception)
            {
                // The documented refusal.
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private const string Hole = "<the bad value>";

    /// <summary>Every value of the file and every entry of its lists, by path.</summary>
    private static IEnumerable<string> Places(JObject root)
    {
        foreach (JProperty p in root.Properties())
        {
            yield return p.Value.Path;
            if (p.Value is not JArray list) continue;
            foreach (JToken entry in list)
            {
                yield return entry.Path;
                if (entry is JObject o)
                {
                    foreach (JProperty q in o.Properties()) yield return q.Value.Path;
                }
            }
        }
    }
}
