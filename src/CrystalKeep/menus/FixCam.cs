using CrystalKeep.Platform;

namespace CrystalKeep.Menus;

/// <summary>
/// Fits its camera's drawing rectangle to 18:9: bars above and below on narrower screens, at the sides on wider
/// ones. Computed once before the first frame; a later change of screen size is not followed.
/// </summary>
public sealed class FixCam : Component
{
    public const int resX = 18;
    public const int resY = 9;

    protected internal override void OnStart()
    {
        var cam = GetComponent<Camera>();
        if (cam == null)
        {
            MenuRefs.Missing(this, "camera on its object");
            return;
        }
        cam.Rect = Fit(Game.Screen.Width, Game.Screen.Height);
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
