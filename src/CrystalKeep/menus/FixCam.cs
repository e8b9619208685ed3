using CrystalKeep.Platform;

namespace CrystalKeep.Menus;

/// <summary>
/// Fits its camera's drawing rectangle to 18:9: bars above and below on narrower screens, at the sides on wider
/// ones. Computed before the first frame, and again whenever the desktop window changes size (a phone screen
/// never does, a window may at any time).
/// </summary>
public sealed class FixCam : Component
{
    public const int resX = 18;
    public const int resY = 9;

    [NotCopied] private (int W, int H) fitted;

    protected internal override void OnStart()
    {
        var cam = GetComponent<Camera>();
        if (cam == null)
        {
            MenuRefs.Missing(this, "camera on its object");
            return;
        }
        fitted = (Game.Screen.Width, Game.Screen.Height);
        cam.Rect = Fit(fitted.W, fitted.H);
    }

    protected internal override void OnFrame()
    {
        if (fitted != (Game.Screen.Width, Game.Screen.Height) && GetComponent<Camera>() != null) OnStart();
    }

    /// <summary>The normalised drawing rectangle (from the bottom-left) for a screen in pixels.</summary>
    public static NormalRect Fit(int screenWidth, int screenHeight)
    {
        var aspect = (float)screenWidth / screenHeight;
        var target = (float)resX / resY;
        if (aspect <= target)
        {
            var height = aspect / target;
            return new NormalRect(0f, (1f - height) * 0.5f, 1f, height);
        }
        var width = target / aspect;
        return new NormalRect((1f - width) * 0.5f, 0f, width, 1f);
    }
}
