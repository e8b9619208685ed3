using CrystalKeep.Platform;

namespace CrystalKeep.Scenes;

/// <summary>
/// The interface's colours and button looks, in one place: the scenes, the painted art and the window's renderer
/// all read them here, so a colour changes everywhere at once.
/// </summary>
public static class Theme
{
    /// <summary>The darkest colour: letterbox bars, outlines, shadows.</summary>
    public static readonly Rgba Ink = Rgba.Hex("#10131C");

    public static readonly Rgba PanelFill = Rgba.Hex("#1E2433");
    public static readonly Rgba PanelLine = Rgba.Hex("#3A4560");

    public static readonly Rgba PrimaryColor = Rgba.Hex("#3FA34D");
    public static readonly Rgba NeutralColor = Rgba.Hex("#3A4A6B");
    public static readonly Rgba DangerColor = Rgba.Hex("#B8433A");

    /// <summary>The plate of a button that cannot be used now.</summary>
    public static readonly Rgba DisabledColor = Rgba.Hex("#5B6170");

    public static readonly Rgba EnergyColor = Rgba.Hex("#FFD23F");
    public static readonly Rgba CrystalColor = Rgba.Hex("#5CE1E6");
    public static readonly Rgba LifeColor = Rgba.Hex("#E8505B");

    public static readonly Rgba TextColor = Rgba.Hex("#F2F4F8");
    public static readonly Rgba MutedText = Rgba.Hex("#A9B3C7");
    public static readonly Rgba GoldText = EnergyColor;

    /// <summary>A price the player cannot pay yet.</summary>
    public static readonly Rgba ShortColor = LifeColor;

    /// <summary>Behind modal notices: the darkest colour, mostly see-through.</summary>
    public static readonly Rgba Dimmer = Ink.WithAlpha(0.7f);

    /// <summary>The bars behind the battle's buttons.</summary>
    public static readonly Rgba BarFill = PanelFill.WithAlpha(0.9f);

    public static readonly Rgba ToggleOffColor = Rgba.Hex("#4A5266");

    // ---- button states ------------------------------------------------------------------------------

    /// <summary>A hovered plate moves this share of the way to white.</summary>
    public const float HoverLighten = 0.08f;

    /// <summary>How much of its own light a hovered picture adds (pictures cannot be tinted lighter).</summary>
    public const float HoverGlow = 0.22f;

    /// <summary>Design pixels a held button sinks.</summary>
    public const float PressedDrop = 2f;

    /// <summary>The keyboard and gamepad focus ring: a light line on a dark one, legible on every panel and ground.</summary>
    public static readonly Rgba FocusColor = Rgba.Hex("#FFF3B0");
    public static readonly Rgba FocusShadow = Ink.WithAlpha(0.8f);

    /// <summary>Design pixels between a focused target's edge and its ring, and the ring's width.</summary>
    public const float FocusGap = 6f, FocusWidth = 6f;

    /// <summary>The plate colour of a look; a plain button has none.</summary>
    public static Rgba? ButtonColor(ButtonLook look) => look switch
    {
        ButtonLook.Primary => PrimaryColor,
        ButtonLook.Neutral => NeutralColor,
        ButtonLook.Danger => DangerColor,
        _ => null,
    };

    /// <summary>Colours of a button that cannot be used now: greyed and darker, keeping a trace of the hue.</summary>
    public static Rgba Greyed(Rgba c)
    {
        var lum = (byte)Math.Clamp(0.3f * c.R + 0.59f * c.G + 0.11f * c.B, 0, 255);
        return Rgba.Lerp(c, new Rgba(lum, lum, lum, c.A), 0.8f).Shade(-0.2f);
    }
}
