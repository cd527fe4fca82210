using System.Globalization;
using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using static Tolvane.Game.Foundation.Constant;

namespace Tolvane.Game.Debug;

/// <summary>
/// The skin thumbnail capture: puts each ball skin alone in front of the camera and has one picture taken of it
/// after it has been drawn, skin after skin. By default it goes through the catalogue's rows in order (a skin that
/// stands in two rows is captured twice, the second picture replacing the first) and writes
/// "{data dir}/Tolvane/Resources/Skins/Thumbnails/{id}.png". The skins tool is its front end: it hands in its own ids,
/// a background per picture and its own folder, and makes the shipped thumbnails from the pictures.
/// </summary>
public sealed class DebugPlayerScreenshot : Component
{
    public readonly List<int> ids = [];
    public GameObject? _ball;
    public int ballId;
    public bool bToTake;

    /// <summary>Asks the window for a picture of the next drawn frame at the given path (the platform's screenshot).</summary>
    public Action<string>? takeScreenshot;

    /// <summary>Where the pictures go; null: the data directory's "Tolvane/Resources/Skins/Thumbnails".</summary>
    public string? outputDirectory;

    /// <summary>The camera whose background changes per picture, and the backgrounds (each a picture "{id}-{name}.png"); none: one picture "{id}.png".</summary>
    public Camera? camera;
    public readonly List<(string Name, Color Color)> backgrounds = [];

    /// <summary>The pictures asked for, in order.</summary>
    public readonly List<string> captured = [];

    private int _background;
    private bool _changeBackground;

    /// <summary>True once every id has its pictures.</summary>
    public bool IsDone => ids.Count == 0 && !bToTake && _background == 0;

    /// <summary>The ids of the catalogue's rows, in order, duplicates included.</summary>
    public static List<int> CatalogueIds()
    {
        var list = new List<int>();
        foreach (AchievementData d in GetAchievementDataList()) list.Add(d.itemId);
        return list;
    }

    public string OutputDirectory => outputDirectory ?? Path.Combine(Application.PersistentDataPath, "Tolvane", "Resources", "Skins", "Thumbnails");

    protected override void Start()
    {
        if (ids.Count == 0) ids.AddRange(CatalogueIds());
    }

    protected override void Update()
    {
        if (_changeBackground)
        {
            // After the last picture was taken: the next background shows from this frame's drawing.
            _changeBackground = false;
            SetBackground();
            return;
        }
        if (bToTake)
        {
            // The skin was drawn last frame: this frame's picture shows it.
            Shoot();
            return;
        }
        if (ids.Count == 0) return;
        ballId = ids[0];
        ids.RemoveAt(0);
        if (_ball != null && !_ball.IsDestroyed) _ball.Destroy();
        _ball = null;
        Template? template = Engine.Resources.Load<Template>("Skins/Skin" + ballId.ToString(CultureInfo.InvariantCulture));
        if (template == null)
        {
            Log.Error("DebugPlayerScreenshot: no skin template. id=" + ballId.ToString(CultureInfo.InvariantCulture));
            return;
        }
        _ball = template.Instantiate(Transform);
        _background = 0;
        SetBackground();
        bToTake = true;
    }

    private void Shoot()
    {
        string dir = OutputDirectory;
        // The folder may not exist yet on a fresh machine.
        Directory.CreateDirectory(dir);
        string id = ballId.ToString(CultureInfo.InvariantCulture);
        string name = backgrounds.Count == 0 ? id + ".png" : id + "-" + backgrounds[_background].Name + ".png";
        string path = Path.Combine(dir, name);
        takeScreenshot?.Invoke(path);
        captured.Add(path);
        _background++;
        if (_background < backgrounds.Count)
        {
            _changeBackground = true;
            return;
        }
        _background = 0;
        bToTake = false;
    }

    private void SetBackground()
    {
        if (camera != null && _background < backgrounds.Count) camera.BackgroundColor = backgrounds[_background].Color;
    }
}
