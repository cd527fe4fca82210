/*
 * Marks the ball's place on screen with a pink ring and a white dot on a canvas of their own.
 * Create builds both, stores the game content and leaves the marker inactive. ShowPlayerMalker
 * then activates it and sets the flag that LateUpdate checks before it projects the ball's world
 * position through the main camera and moves the marker there.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Flow;

namespace Tolvane.Game.Debug;

/// <summary>A marker over the ball's place on the screen, once <see cref="ShowPlayerMalker"/> has been called (the ball's mesh is hidden then).</summary>
public sealed class DebugUIOnGame : Component
{
    public GameContent? gameContent;
    public RectTransform? ballMarker;
    public bool bPlayerMalker;

    public static DebugUIOnGame Create(GameContent content)
    {
        // Just over the HUD, under the screens and dialogs.
        Canvas canvas = Canvas.Create("DebugUIOnGame", 11);
        RectTransform marker = RectTransform.CreateAnchored("BallMarker", canvas.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56f, 56f));
        Image ring = marker.GameObject.AddComponent<Image>();
        ring.Sprite = UiSprites.CreateCircle(64);
        ring.Color = new Color(1f, 0.2f, 0.55f, 0.85f);
        // The marker takes no raycasts, so it does not catch clicks meant for the UI under it.
        ring.RaycastTarget = false;
        RectTransform dot = RectTransform.CreateAnchored("Dot", marker, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(18f, 18f));
        Image centre = dot.GameObject.AddComponent<Image>();
        centre.Sprite = ring.Sprite;
        centre.Color = Color.White;
        centre.RaycastTarget = false;
        DebugUIOnGame overlay = canvas.GameObject.AddComponent<DebugUIOnGame>();
        overlay.ballMarker = marker;
        overlay.Setup(content);
        marker.GameObject.SetActive(false);
        return overlay;
    }

    public void Setup(GameContent content) => gameContent = content;

    public void ShowPlayerMalker()
    {
        ballMarker?.GameObject.SetActive(true);
        bPlayerMalker = true;
    }

    protected override void LateUpdate()
    {
        // The ball is looked up through gameContent on each call, so a missing player control only
        // leaves the marker where it last stood.
        if (!bPlayerMalker || ballMarker == null || gameContent?.playerControl == null) return;
        Camera? camera = Camera.Main;
        if (camera == null) return;
        Vector3 ball = gameContent.playerControl.Transform.Position;
        Vector3 screen = camera.WorldToScreenPoint(new Vector3(ball.X, ball.Y, ball.Z));
        // A point behind the camera has no true place on the screen, so the marker keeps its last
        // position.
        if (screen.Z < 0f) return; // behind the camera
        RectTransform? parent = ballMarker.Transform.Parent?.GameObject.GetComponent<RectTransform>();
        if (parent == null) return;
        Vector2 local = parent.ScreenToLocal(new Vector2(screen.X, screen.Y));
        // Local points are from the parent's pivot; the marker hangs from the parent's centre.
        var size = new Vector2(parent.Rect.Width, parent.Rect.Height);
        // With a 1000 by 600 parent whose pivot is (0, 0), the centre lies at (500, 300), so local
        // (700, 300) becomes (200, 0). With a centred pivot the correction is zero.
        ballMarker.AnchoredPosition = local - (new Vector2(0.5f, 0.5f) - parent.Pivot) * size;
    }
}
