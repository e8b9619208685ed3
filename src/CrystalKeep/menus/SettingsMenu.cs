using CrystalKeep.Platform;

namespace CrystalKeep.Menus;

/// <summary>
/// The desktop settings beside the toggles of the settings hub: music and effects volume, fullscreen or window and
/// interface size, kept by the host with its window settings and never in the progress record; and the help panel
/// listing the keyboard shortcuts. What it shows is refreshed from the settings every frame, so a change made
/// elsewhere (F11) shows at once.
/// </summary>
public sealed class SettingsMenu : Component
{
    public Label? MusicText;
    public Slider? MusicBar;
    public Label? EffectsText;
    public Slider? EffectsBar;
    public Button? FullscreenToggle;
    public Sprite? OnSprite;
    public Sprite? OffSprite;
    public Label? InterfaceSizeText;
    public GameObject? HelpPanel;

    public static string NameOf(InterfaceSize size) => size switch
    {
        InterfaceSize.Large => "Large",
        InterfaceSize.Largest => "Largest",
        _ => "Normal",
    };

    private PlayerSettings Settings => Game.Settings;

    public void MusicQuieter() => Step(() => Settings.MusicVolume -= PlayerSettings.VolumeStep);

    public void MusicLouder() => Step(() => Settings.MusicVolume += PlayerSettings.VolumeStep);

    public void EffectsQuieter() => Step(() => Settings.EffectsVolume -= PlayerSettings.VolumeStep);

    public void EffectsLouder() => Step(() => Settings.EffectsVolume += PlayerSettings.VolumeStep);

    public void ToggleFullscreen() => Step(() => Settings.Fullscreen = !Settings.Fullscreen);

    /// <summary>Normal, Large, Largest, then Normal again.</summary>
    public void NextInterfaceSize() => Step(() =>
        Settings.InterfaceSize = (InterfaceSize)(((int)Settings.InterfaceSize + 1) % Enum.GetValues<InterfaceSize>().Length));

    public void OpenHelp() => Step(() => this.SetShown(HelpPanel, true));

    public void CloseHelp() => Step(() => this.SetShown(HelpPanel, false));

    private void Step(Action change)
    {
        change();
        MenuRefs.Click();
        Refresh();
    }

    protected internal override void OnStart() => Refresh();

    protected internal override void OnFrame() => Refresh();

    private void Refresh()
    {
        var s = Settings;
        if (MusicText != null) MusicText.Text = $"{PlayerSettings.Percent(s.MusicVolume)}%";
        if (MusicBar != null) MusicBar.Value = s.MusicVolume;
        if (EffectsText != null) EffectsText.Text = $"{PlayerSettings.Percent(s.EffectsVolume)}%";
        if (EffectsBar != null) EffectsBar.Value = s.EffectsVolume;
        if (FullscreenToggle?.Image is { } image) image.Sprite = s.Fullscreen ? OnSprite : OffSprite;
        if (InterfaceSizeText != null) InterfaceSizeText.Text = NameOf(s.InterfaceSize);
    }
}
