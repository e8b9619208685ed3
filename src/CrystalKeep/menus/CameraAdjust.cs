using System.Numerics;
using CrystalKeep.Platform;

namespace CrystalKeep.Menus;

/// <summary>
/// Gives a camera the screen's aspect ratio and stretches a background image to cover exactly what the camera
/// shows (a sprite laid out at 100 pixels per world unit, centred in the view). Runs before the first frame, and
/// again whenever the desktop window changes size.
/// </summary>
public sealed class CameraAdjust : Component
{
    public GameObject? screenImage;
    public Camera? cam;

    /// <summary>World units to sprite pixels.</summary>
    public const float PixelsPerUnit = 100f;

    [NotCopied] private (int W, int H) adjusted;

    protected internal override void OnStart() => ScreenAdjust();

    protected internal override void OnFrame()
    {
        if (adjusted != (Game.Screen.Width, Game.Screen.Height)) ScreenAdjust();
    }

    public void ScreenAdjust()
    {
        adjusted = (Game.Screen.Width, Game.Screen.Height);
        var aspect = (float)Game.Screen.Width / Game.Screen.Height;
        if (cam == null) { MenuRefs.Missing(this, "cam set"); return; }
        cam.Aspect = aspect;
        var viewHeight = cam.OrthographicSize * PixelsPerUnit * 2f;
        var viewWidth = aspect * viewHeight;
        var sprite = screenImage?.GetComponent<SpriteRenderer>()?.Sprite;
        if (sprite == null) { MenuRefs.Missing(this, "screenImage set (an object with a sprite renderer and a sprite)"); return; }
        screenImage!.LocalScale = new Vector3(viewWidth / sprite.Width, viewHeight / sprite.Height, 1f);
    }
}
