namespace CrystalKeep.Platform;

/// <summary>How large the interface's text and buttons are drawn.</summary>
public enum InterfaceSize { Normal, Large, Largest }

/// <summary>
/// The player's own settings of this machine: music and effects volume, fullscreen and interface size. The host
/// keeps them beside its window settings; they are never part of the progress record. Volumes move in steps of
/// <see cref="VolumeStep"/> and reach the sound output at once.
/// </summary>
public sealed class PlayerSettings
{
    public const float VolumeStep = 0.1f;

    private float music = 1f, effects = 1f;
    private bool fullscreen;
    private InterfaceSize size;

    /// <summary>Raised after any value changed (the host saves then).</summary>
    public event Action? Changed;

    public float MusicVolume
    {
        get => music;
        set => Set(ref music, Volume(value));
    }

    public float EffectsVolume
    {
        get => effects;
        set => Set(ref effects, Volume(value));
    }

    public bool Fullscreen
    {
        get => fullscreen;
        set
        {
            if (fullscreen == value) return;
            fullscreen = value;
            Changed?.Invoke();
        }
    }

    public InterfaceSize InterfaceSize
    {
        get => size;
        set
        {
            if (!Enum.IsDefined(value)) value = InterfaceSize.Normal;
            if (size == value) return;
            size = value;
            Changed?.Invoke();
        }
    }

    /// <summary>How much larger than designed interface text is drawn.</summary>
    public float TextScale => TextScaleOf(size);

    /// <summary>
    /// How much larger buttons are drawn (and pressed), about their centres; less than the text grows, so rows of
    /// buttons keep most of their gaps.
    /// </summary>
    public float ButtonScale => size switch
    {
        InterfaceSize.Large => 1.03f,
        InterfaceSize.Largest => 1.06f,
        _ => 1f,
    };

    public static float TextScaleOf(InterfaceSize s) => s switch
    {
        InterfaceSize.Large => 1.2f,
        InterfaceSize.Largest => 1.4f,
        _ => 1f,
    };

    /// <summary>Whole percent of a volume, as shown and stored.</summary>
    public static int Percent(float volume) => (int)MathF.Round(volume * 100f);

    /// <summary>Clamped to 0..1 and snapped to whole steps, so repeated presses land on round values.</summary>
    private static float Volume(float v)
    {
        if (!float.IsFinite(v)) v = 1f;
        var steps = MathF.Round(Math.Clamp(v, 0f, 1f) / VolumeStep);
        return MathF.Round(steps * VolumeStep * 100f) / 100f;
    }

    private void Set(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        Changed?.Invoke();
    }
}
