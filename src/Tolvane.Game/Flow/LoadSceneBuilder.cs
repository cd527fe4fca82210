/*
 * Registers the loading scene under its name with a factory that builds the whole scene in code.
 * Build sets up the camera with its sky, then a canvas holding the ball, title, progress bar and
 * label, and adds the LoadScene component last. That component gets the bar and label it will
 * animate, the consent dialog's template and the unattended answer captured by Register. From then
 * on LoadScene drives the bar and the text.
 */
using System.Numerics;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Stages;
using Tolvane.Game.Ui;

namespace Tolvane.Game.Flow;

/// <summary>
/// Builds the loading scene, the first scene of a launch: the sky of the first level, the game's name and
/// ball, the progress bar and the "Loading" label, and the <see cref="LoadScene"/> that runs the start-up.
/// </summary>
public static class LoadSceneBuilder
{
    public const string Name = "Load";

    /// <summary>Width of the progress bar on the reference canvas.</summary>
    public const float BAR_WIDTH = 360f;

    /// <summary>How a start with nobody to ask answers the consent question; set before the scene loads.</summary>
    public static void Register(GameEngine engine, UnattendedConsent unattended = UnattendedConsent.Ask) =>
        engine.Scenes.Register(Name, () => Build(unattended));

    public static LoadScene Build(UnattendedConsent unattended)
    {
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.Skybox;
        cameraObject.AddComponent<Skybox>().Material = Resources.Load<Material>("Material/" + StageBuilder.GetMaterialType(Constant.MIN_LEVEL) + "/Skybox");

        Font? font = Resources.Load<Font>(UiFonts.DEFAULT);
        Sprite rounded = UiSprites.CreateRoundedRect(32);
        Canvas canvas = Canvas.Create("LoadingUI", 10);
        canvas.GameObject.AddComponent<DialogCanvasScaler>(); // the whole layout stays on screen in a landscape window
        RectTransform safe = RectTransform.Create("Safe", canvas.RectTransform);
        safe.FitToSafeArea();

        RectTransform ballRect = RectTransform.CreateAnchored("Ball", safe, new Vector2(0.5f, 0.5f), new Vector2(0f, 150f), new Vector2(180f, 180f));
        Image ball = ballRect.GameObject.AddComponent<Image>();
        // The id becomes a file name, so it is formatted the same in every locale: player 7 looks
        // for UI/Ball/7. If that picture is missing, ball 1 is used, and if that is missing too
        // the image is made transparent.
        Texture? picture = Resources.Load<Texture>("UI/Ball/" + UserDataUtil.GetPlayerId().ToString(System.Globalization.CultureInfo.InvariantCulture))
            ?? Resources.Load<Texture>("UI/Ball/1");
        if (picture != null) ball.Sprite = Sprite.Create(picture);
        else ball.Color = Color.Clear;
        ball.PreserveAspect = true;

        RectTransform titleRect = RectTransform.CreateAnchored("Title", safe, new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(600f, 110f));
        Label title = titleRect.GameObject.AddComponent<Label>();
        title.Font = font;
        title.FontSize = 88f;
        title.Color = Color.White;
        title.ShadowOffset = new Vector2(0f, -4f);
        title.ShadowColor = new Color(0f, 0f, 0f, 0.22f);
        title.Text = "Tolvane";

        // The track and label hang from the safe area's bottom edge, the ball and title from its
        // centre, so the gap between the pairs changes with the window's height.
        RectTransform track = RectTransform.CreateAnchored("LoadingTrack", safe, new Vector2(0.5f, 0f), new Vector2(0f, 240f), new Vector2(BAR_WIDTH, 22f));
        Image trackImage = track.GameObject.AddComponent<Image>();
        trackImage.Sprite = rounded;
        trackImage.Type = ImageType.Sliced;
        trackImage.Color = new Color(1f, 1f, 1f, 0.35f);

        // A child of the track, 352 by 12 inside 360 by 22, which leaves a rim of 4 at each end
        // and 5 above and below.
        RectTransform fill = RectTransform.CreateAnchored("LoadingBar", track, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(BAR_WIDTH - 8f, 12f));
        Image bar = fill.GameObject.AddComponent<Image>();
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.Color = Color.White;

        RectTransform labelRect = RectTransform.CreateAnchored("LoadingText", safe, new Vector2(0.5f, 0f), new Vector2(0f, 180f), new Vector2(BAR_WIDTH, 50f));
        Label label = labelRect.GameObject.AddComponent<Label>();
        label.Font = font;
        label.FontSize = 30f;
        label.Color = new Color(1f, 1f, 1f, 0.9f);
        // Left alignment keeps the word still while dots are added after it.
        label.Alignment = TextAnchor.MiddleLeft;
        label.Text = LoadScene.LoadingLabel(0);

        LoadScene load = new GameObject("LoadScene").AddComponent<LoadScene>();
        load.m_LoadingBar = bar;
        load.m_LoadingText = label;
        // When this is null, LoadScene creates the dialog in code instead.
        load.m_DialogTemplate = Resources.Load<Template>(GDPRConsentDialog.TEMPLATE_PATH);
        load.m_UnattendedConsent = unattended;
        return load;
    }

}
