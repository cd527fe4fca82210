/*
 * Checks how content is found, cached and turned into objects, and covers opening web addresses,
 * choosing a language and moving a long log aside. Most tests write files through a TestEngine,
 * load them by path without extension, and compare both the result and the captured log. The
 * static Resources calls go to the current engine, so the TestEngine must be made first. Spinner
 * and Gauge are the components that the templates name and fill. The rule checked most often is
 * that bad content is logged and gives null or a default instead of an exception.
 */
using System.Numerics;
using System.Reflection;
using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;

namespace Tolvane.Engine.Tests.Core;

/// <summary>
/// Filled by templates with a number, a vector, a colour, an object, a component and a text
/// resource. It also notes what its Awake saw, which tells whether the fields were set before or
/// after.
/// </summary>
public sealed class Spinner : Component
{
    public float Speed;
    public Vector3 Axis;
    public Color Tint = Color.White;
    public GameObject? Target;
    public Spinner? Partner;
    public TextAsset? Note;
    // Only a template writes it, through reflection: that is what the test checks, so it must not be readonly.
#pragma warning disable IDE0044, CS0649
    private int m_Hidden;
#pragma warning restore IDE0044, CS0649

    /// <summary>
    /// Lets the test read the private field that the template writes under its own name.
    /// </summary>
    public int Hidden => m_Hidden;
    /// <summary>
    /// Stays at -1 until Awake has run, which sets it apart from an Awake that saw a speed of 0.
    /// </summary>
    public int AwakeSawSpeed = -1;

    protected internal override void Awake() => AwakeSawSpeed = (int)Speed;
}

/// <summary>
/// Numbered 0 to 2, so a template may say 2 for Fast, while 7 and -1 name nothing.
/// </summary>
public enum GaugeMode { Off, Slow, Fast }

/// <summary>
/// Each name is one bit: 5 is North with South and is accepted, while 8 is a bit without a name and
/// is refused.
/// </summary>
[Flags]
public enum Heading { None = 0, North = 1, East = 2, South = 4 }

/// <summary>One field of each kind a template sets, each with a default that differs from zero.</summary>
public sealed class Gauge : Component
{
    /// <summary>
    /// Were the defaults zero, a field wrongly cleared by a bad value could not be told from one
    /// left alone.
    /// </summary>
    public int Count = 3;
    public byte Level = 7;
    public float Ratio = 0.5f;
    public GaugeMode Mode = GaugeMode.Slow;
    public Heading Flags = Heading.East;
    public Vector3 Aim = new(1, 2, 3);
    public Quaternion Turn = Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f);
    public FloatRange Band = new(1f, 2f);
    public Spinner? Link;
}

public class ResourceTests
{
    /// <summary>
    /// Going up is refused even in the middle of a path, and so are rooted paths and drive letters.
    /// A backslash is enough for refusal, though "Lv1\1" would stay inside the folder.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("Lv1/../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\windows")]
    [InlineData("Lv1\\1")]
    [InlineData("")]
    public void Paths_that_leave_the_content_root_are_refused_and_logged(string path)
    {
        using var t = new TestEngine();
        using var log = Log.Capture();
        Assert.Null(t.Engine.Resources.Load<TextAsset>(path));
        Assert.True(log.Contains(LogLevel.Error, "Resource path refused"));
    }

    [Fact]
    public void Missing_resource_gives_null_and_a_message()
    {
        using var t = new TestEngine();
        using var log = Log.Capture();
        Assert.Null(Resources.Load<TextAsset>("Lv1/9999"));
        // A missing file is only a warning, while a refused path is an error.
        Assert.True(log.Contains(LogLevel.Warning, "Resource not found. path=Lv1/9999"));
    }

    [Fact]
    public void Text_is_found_whatever_its_extension_and_cached()
    {
        using var t = new TestEngine();
        t.WriteContent("Lv1/3.txt", "Ring,0,1");
        TextAsset? a = Resources.Load<TextAsset>("Lv1/3");
        Assert.Equal("Ring,0,1", a?.Text);
        // The same object comes back, so the second call was served from the cache.
        Assert.Same(a, Resources.Load<TextAsset>("Lv1/3"));
        // The list gives paths without extension, in the form that Load takes.
        Assert.Equal(["Lv1/3"], t.Engine.Resources.List<TextAsset>("Lv1"));
    }

    [Fact]
    public void Forgetting_a_folder_rereads_only_that_folders_resources_of_that_type()
    {
        using var t = new TestEngine();
        // "Lv10/3" and the file "Lv1" begin with the same letters as the folder but do not lie in
        // it, so matching by plain prefix would forget too much.
        foreach (string path in new[] { "Lv1/3.txt", "Lv1/Sub/4.txt", "Lv10/3.txt", "Lv1.txt" }) t.WriteContent(path, "old");
        t.Engine.Resources.RegisterLoader<string>(".txt", f => f.ReadText()); // another type from the same files
        string[] texts = ["Lv1/3", "Lv1/Sub/4", "Lv10/3", "Lv1"];
        // Loads everything once, so the old texts are cached before the files change.
        foreach (string path in texts) Assert.Equal("old", Resources.Load<TextAsset>(path)?.Text);
        Assert.Equal("old", t.Engine.Resources.Load<string>("Lv1/3"));
        int generation = t.Engine.Resources.Generation;
        foreach (string path in new[] { "Lv1/3.txt", "Lv1/Sub/4.txt", "Lv10/3.txt", "Lv1.txt" }) t.WriteContent(path, "new");

        t.Engine.Resources.ForgetFolder(typeof(TextAsset), "Lv1");

        // The results follow the order of the paths above: the two inside the folder are read
        // again, the other two still come from the cache.
        Assert.Equal(["new", "new", "old", "old"], texts.Select(p => Resources.Load<TextAsset>(p)?.Text));
        // The same file cached under another type keeps its old content.
        Assert.Equal("old", t.Engine.Resources.Load<string>("Lv1/3"));
        Assert.True(t.Engine.Resources.Generation > generation); // what is derived from content looks again
    }

    [Fact]
    public void An_authors_folder_is_searched_first_with_the_same_paths_and_the_same_refusals()
    {
        using var t = new TestEngine();
        t.WriteContent("Lv1/3.txt", "shipped");
        t.WriteContent("Lv1/4.txt", "shipped four");
        string author = Directory.CreateTempSubdirectory("tolvane-author-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(author, "Lv1"));
            File.WriteAllText(Path.Combine(author, "Lv1", "3.txt"), "authored");
            File.WriteAllText(Path.Combine(author, "Lv1", "5.txt"), "new");
            // This file really exists, so the null for "Lv1/../secret" below comes from the
            // refusal and not from a missing file.
            File.WriteAllText(Path.Combine(author, "secret.txt"), "outside");
            // Loaded before the folder is added, to put the shipped text in the cache.
            Assert.Equal("shipped", Resources.Load<TextAsset>("Lv1/3")?.Text);
            t.Engine.Resources.AddSearchFolder(author);
            Assert.Equal("authored", Resources.Load<TextAsset>("Lv1/3")?.Text); // the cache was cleared
            Assert.Equal("shipped four", Resources.Load<TextAsset>("Lv1/4")?.Text);
            // The list joins both folders, and "Lv1/3", which is in both, appears once.
            Assert.Equal(["Lv1/3", "Lv1/4", "Lv1/5"], t.Engine.Resources.List<TextAsset>("Lv1"));
            using (var log = Log.Capture())
            {
                Assert.Null(Resources.Load<TextAsset>("Lv1/../secret"));
                // A full path is refused even when it points into a folder that is searched.
                Assert.Null(Resources.Load<TextAsset>(Path.Combine(author, "secret")));
                Assert.Equal(2, log.Lines.Count(l => l.Message.StartsWith("Resource path refused", StringComparison.Ordinal)));
            }
            // Removing the folder must also drop what was cached from it, or the authored text
            // would still come back.
            t.Engine.Resources.RemoveSearchFolder(author);
            Assert.Equal("shipped", Resources.Load<TextAsset>("Lv1/3")?.Text);
            Assert.Empty(t.Engine.Resources.SearchFolders);
        }
        finally
        {
            // This folder was made by the test and not by the TestEngine, so it is deleted here,
            // even after a failed check.
            Directory.Delete(author, true);
        }
    }

    [Fact]
    public void A_broken_file_is_reported_not_thrown()
    {
        using var t = new TestEngine();
        using var log = Log.Capture();
        t.WriteContent("Bad.prefab", "{ not json");
        t.WriteContent("Bad2.png", "not a png");
        Assert.Null(Resources.Load<Template>("Bad"));
        Assert.Null(Resources.Load<Texture>("Bad2"));
        // One error for each of the two files, though one is broken JSON and the other a broken
        // picture.
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.StartsWith("Resource not readable", StringComparison.Ordinal)));
    }

    [Fact]
    public void Template_instantiates_objects_components_fields_and_references()
    {
        using var t = new TestEngine();
        t.WriteContent("Notes/hello.txt", "hi");
        // Target and Partner hold the same path: the type of the field decides whether it gives
        // the object or the component on it. The path is followed from the template's root.
        t.WriteContent("Shape/Test.prefab", """
        { "name": "Shape", "tag": "Shape", "position": [0, 1, 0], "rotation": [0, 90, 0],
          "components": [ { "type": "Spinner", "Speed": 45, "Axis": [0, 1, 0], "Tint": "#FF000080",
                            "Target": "@container/Goal", "Partner": "@container/Goal", "Note": "Notes/hello", "m_Hidden": 7 } ],
          "children": [ { "name": "container", "children": [
              { "name": "Goal", "active": false, "scale": 2, "components": [ { "type": "Spinner", "Speed": 1 } ] } ] } ] }
        """);
        var parent = new GameObject("stage");
        parent.Transform.Position = new Vector3(0, -12, 0);
        // The loaded template is a plan that can be used again; Instantiate makes new objects from
        // it each time.
        Template tpl = Resources.Load<Template>("Shape/Test")!;
        GameObject shape = tpl.Instantiate(parent.Transform);

        Assert.Equal("Shape", shape.Tag);
        // The template's height of 1 is relative to the parent at -12, which gives -11 in the
        // world.
        Assert.Equal(new Vector3(0, -11, 0), shape.Transform.Position);
        var s = shape.GetComponent<Spinner>()!;
        Assert.Equal(45, s.AwakeSawSpeed); // fields are in place before Awake
        // The colour is written as red, green, blue, alpha, and the alpha 0x80 is 128 of 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), s.Tint);
        Assert.Same(shape.Find("container/Goal"), s.Target);
        Assert.Same(shape.Find("container/Goal")!.GetComponent<Spinner>(), s.Partner);
        Assert.Equal("hi", s.Note?.Text);
        Assert.Equal(7, s.Hidden);
        GameObject goal = shape.Find("container/Goal")!;
        Assert.False(goal.ActiveSelf);
        Assert.Equal(-1, goal.GetComponent<Spinner>()!.AwakeSawSpeed); // inactive: not awake yet
        Assert.Equal(new Vector3(2), goal.Transform.LocalScale);

        // The position given here replaces the template's own [0, 1, 0] instead of adding to it.
        GameObject second = tpl.Instantiate(null, new Vector3(5, 0, 0), Quaternion.Identity);
        Assert.NotSame(shape, second);
        Assert.Equal(new Vector3(5, 0, 0), second.Transform.Position);
    }

    [Fact]
    public void Template_with_unknown_type_or_field_logs_and_builds_the_rest()
    {
        using var t = new TestEngine();
        using var log = Log.Capture();
        t.WriteContent("X.prefab", """{ "name": "X", "components": [ { "type": "NoSuchThing" }, { "type": "Spinner", "Nope": 1, "Speed": "fast" } ] }""");
        // The unknown component is left out, while the Spinner is made despite an unknown field
        // and a speed that is not a number.
        GameObject x = Resources.Load<Template>("X")!.Instantiate();
        Assert.NotNull(x.GetComponent<Spinner>());
        Assert.True(log.Contains(LogLevel.Error, "type=NoSuchThing"));
        Assert.True(log.Contains(LogLevel.Error, "field=Nope"));
        Assert.True(log.Contains(LogLevel.Warning, "field=Speed")); // a bad value costs the value, not the object
    }

    /// <summary>
    /// The second value is put into the template as it stands, so text cases bring their own
    /// quotes. NaN and Infinity are not standard JSON, but they must get through the parser for the
    /// field check to refuse them.
    /// </summary>
    [Theory]
    [InlineData("Count", "1e30")]          // too large for an int
    [InlineData("Count", "2147483648")]
    [InlineData("Count", "1.5")]           // not a whole number
    [InlineData("Count", "NaN")]
    [InlineData("Count", "\"many\"")]
    [InlineData("Count", "null")]          // would zero the field
    [InlineData("Level", "256")]           // too large for a byte
    [InlineData("Level", "-1")]
    [InlineData("Ratio", "NaN")]
    [InlineData("Ratio", "Infinity")]
    [InlineData("Ratio", "-Infinity")]
    [InlineData("Ratio", "1e39")]          // beyond the float range
    [InlineData("Ratio", "[0.5]")]
    [InlineData("Mode", "7")]              // a number the enum does not define
    [InlineData("Mode", "-1")]
    [InlineData("Mode", "1e30")]
    [InlineData("Mode", "\"Medium\"")]     // a name it does not define
    [InlineData("Mode", "\"1\"")]          // a number in quotes is not a name
    [InlineData("Mode", "\"Slow, Fast\"")] // not a flags enum
    [InlineData("Flags", "8")]             // a bit the flags do not define
    [InlineData("Flags", "\"North, 8\"")]  // names only, even in a list
    [InlineData("Aim", "[NaN, 0, 0]")]
    [InlineData("Aim", "[0, Infinity, 0]")]
    [InlineData("Aim", "[1e39, 0, 0]")]
    [InlineData("Aim", "[1, 2]")]
    [InlineData("Aim", "[1, \"2\", 3]")]
    [InlineData("Turn", "[0, 0, 0, 0]")]   // a zero quaternion would normalise to NaN
    [InlineData("Turn", "[0, NaN, 0]")]
    [InlineData("Turn", "[0, 0, 0, 1, 0]")]
    [InlineData("Band", "-Infinity")]
    [InlineData("Band", "[0, NaN]")]
    [InlineData("Link", "5")]              // a reference is "@path"
    [InlineData("Link", "{ }")]            // would make a loose object outside the world
    [InlineData("Link", "\"Root\"")]
    [InlineData("Link", "\"@\"")]          // the root has no Spinner
    public void A_value_that_does_not_fit_its_field_is_a_warning_and_the_default_stays(string field, string json)
    {
        using var t = new TestEngine();
        using var log = Log.Capture();
        // With two dollar signs only doubled braces are filled in, so the single ones stay JSON.
        // In the Count cases the key stands twice, and the default of 3 must remain rather than
        // the earlier 4: the later value decides, even when it is refused.
        Template tpl = Template.Parse($$"""{ "name": "G", "components": [ { "type": "Gauge", "Count": 4, "{{field}}": {{json}} } ] }""", "Gauges/G");
        Gauge g = tpl.Instantiate().GetComponent<Gauge>()!;

        FieldInfo f = typeof(Gauge).GetField(field)!;
        // A fresh Gauge supplies the expected default, so the cases need not repeat it and stay
        // right when a default changes.
        Assert.Equal(f.GetValue(new Gauge()), f.GetValue(g));
        if (field != "Count") Assert.Equal(4, g.Count); // the other fields are still set
        Assert.True(log.Contains(LogLevel.Warning, $"template=Gauges/G component=Gauge field={field}"), string.Join("\n", log.Lines));
    }

    /// <summary>
    /// Expected values are compared as objects, so their type has to match the field's, hence the
    /// cast to byte and the -3f. Enum names are matched without regard to case, and a list of flag
    /// names is combined.
    /// </summary>
    [Theory]
    [InlineData("Count", "100.0", 100)]    // a whole number written with a point
    [InlineData("Level", "255", (byte)255)]
    [InlineData("Mode", "\"fast\"", GaugeMode.Fast)]
    [InlineData("Mode", "2", GaugeMode.Fast)]
    [InlineData("Ratio", "-3", -3f)]
    [InlineData("Flags", "\"North, East\"", Heading.North | Heading.East)]
    [InlineData("Flags", "5", Heading.North | Heading.South)]
    public void Values_that_fit_are_taken_without_a_word(string field, string json, object expected)
    {
        using var t = new TestEngine();
        using var log = Log.Capture();
        Gauge g = Template.Parse($$"""{ "components": [ { "type": "Gauge", "{{field}}": {{json}} } ] }""", "G").Instantiate().GetComponent<Gauge>()!;
        Assert.Equal(expected, typeof(Gauge).GetField(field)!.GetValue(g));
        // An accepted value must not leave even a warning behind.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_component_whose_type_is_not_a_name_is_a_missing_type_and_the_rest_builds()
    {
        using var t = new TestEngine();
        using var log = Log.Capture();
        // The first component gives an object where its type name should be. It is handled like an
        // unknown type with an empty name, which is why nothing follows "type=" in the message.
        GameObject x = Template.Parse("""{ "components": [ { "type": { "name": "Gauge" } }, { "type": "Gauge", "Count": 9 } ] }""", "T").Instantiate();
        // Exactly one Gauge, so the faulty entry was not built as one in spite of the name inside
        // it.
        Assert.Equal(9, Assert.Single(x.Components.OfType<Gauge>()).Count);
        Assert.True(log.Contains(LogLevel.Error, "Template component type not found. type= "));
    }

    /// <summary>
    /// Each key is tried on a child with no other settings, so whatever is refused must fall back
    /// to the value of a plain new object.
    /// </summary>
    [Theory]
    [InlineData("position", "[NaN, 0, 0]")]
    [InlineData("position", "[0, 1e39, 0]")]
    [InlineData("rotation", "[0, Infinity, 0]")]
    [InlineData("rotation", "[0, 0, 0, 0]")]
    [InlineData("scale", "NaN")]
    [InlineData("scale", "[1, -Infinity, 1]")]
    [InlineData("scale", "\"big\"")]
    [InlineData("layer", "1e30")]
    [InlineData("active", "\"yes\"")]
    [InlineData("name", "{ }")]
    public void A_bad_placement_or_setting_of_an_object_is_a_warning_and_the_object_still_builds(string key, string json)
    {
        using var t = new TestEngine();
        using var log = Log.Capture();
        // The child has no usable name in any case, so the log calls it by the default,
        // "GameObject".
        Template tpl = Template.Parse($$"""{ "name": "Root", "children": [ { "{{key}}": {{json}}, "components": [ { "type": "Gauge" } ] } ] }""", "Gauges/Placed");
        GameObject kid = Assert.Single(tpl.Instantiate().Transform.ChildList).GameObject;

        Assert.NotNull(kid.GetComponent<Gauge>());
        // The whole set of defaults is checked for each key, so a bad value may not spill over
        // into another setting either.
        Assert.True(kid.ActiveSelf);
        Assert.Equal(Vector3.Zero, kid.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, kid.Transform.LocalRotation);
        Assert.Equal(Vector3.One, kid.Transform.LocalScale);
        Assert.Equal(0, kid.Layer);
        Assert.True(log.Contains(LogLevel.Warning, $"template=Gauges/Placed object=GameObject field={key}"), string.Join("\n", log.Lines));
    }

    [Fact]
    public void Open_url_allows_only_web_and_store_schemes()
    {
        var opened = new List<string>();
        // The opener is replaced by the list, so nothing is opened on the machine that runs the
        // test.
        var app = new ApplicationInfo { UrlOpener = opened.Add };
        Assert.True(app.OpenUrl("https://example.com/privacy"));
        Assert.True(app.OpenUrl("market://details?id=com.example"));
        Assert.False(app.OpenUrl("file:///etc/passwd"));
        Assert.False(app.OpenUrl("javascript:alert(1)"));
        Assert.False(app.OpenUrl("rm -rf /"));
        // Only the two accepted addresses reached the opener; the refused ones were stopped before
        // it.
        Assert.Equal(2, opened.Count);
    }

    [Fact]
    public void Open_url_says_so_when_the_desktop_has_no_opener()
    {
        // This is the exception that starting a process gives when the program is missing. OpenUrl
        // has to catch it and answer false, the same as for a refused address.
        var app = new ApplicationInfo { UrlOpener = _ => throw new System.ComponentModel.Win32Exception("xdg-open: not found") };
        using var log = Log.Capture();
        Assert.False(app.OpenUrl("https://example.com/privacy"));
        Assert.True(log.Contains(LogLevel.Warning, "no desktop opener"), string.Join("\n", log.Lines));
    }

    /// <summary>
    /// The region matters for Chinese, where CN and TW give different scripts.
    /// </summary>
    [Theory]
    [InlineData("ja-JP", SystemLanguage.Japanese)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("fr-FR", SystemLanguage.French)]
    [InlineData("", SystemLanguage.English)]
    public void System_language_from_culture(string culture, SystemLanguage expected)
    {
        // The culture is passed in, so the result does not depend on the settings of the machine.
        Assert.Equal(expected, ApplicationInfo.LanguageOf(new System.Globalization.CultureInfo(culture)));
    }
}

/// <summary>
/// Checks that the size limit of a log is applied when the sink is opened.
/// </summary>
public class FileLogTests
{
    [Fact]
    public void A_long_log_is_moved_aside_at_start_and_a_new_one_begun()
    {
        string dir = Directory.CreateTempSubdirectory("tolvane-log-").FullName;
        string path = Path.Combine(dir, "tolvane.log");
        // One byte over the limit, the smallest size that must be moved aside.
        File.WriteAllBytes(path, new byte[FileLogSink.MAX_BYTES + 1]);
        // The sink is closed before the files are looked at, so the line has been written out.
        using (var sink = new FileLogSink(path)) sink.Write(LogLevel.Info, "fresh");
        // The old log keeps its full length under the ".1" name, and the new line goes to a file
        // at the usual path.
        Assert.Equal(FileLogSink.MAX_BYTES + 1, new FileInfo(path + ".1").Length);
        Assert.Contains("fresh", File.ReadAllText(path));
        Directory.Delete(dir, true);
    }
}
