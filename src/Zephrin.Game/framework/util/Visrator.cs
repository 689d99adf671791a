namespace Vantor;

/// <summary>A vibration the platform should play: a duration in milliseconds.</summary>
public readonly record struct VibrationRequest(long DurationMs, Visrator.Style Style);

/// <summary>
/// The vibration service, honouring the "visratorIsOnKey" setting. The game only asks for
/// vibrations; how a platform plays them is its own business: every request is raised as
/// <see cref="Requested"/>, which the desktop composition turns into a short shake of the window
/// by a few pixels. Without a listener a request does nothing.
/// </summary>
public sealed class Visrator
{
    public const string mainKey = "visratorIsOnKey";
    /// <summary>Duration of one unit of intensity, in milliseconds.</summary>
    public const int UnitDurationMs = 60;
    /// <summary>The platform's default short vibration.</summary>
    public const int DefaultDurationMs = 400;

    public enum Style { Default = 0, Style1519 = 1, Style1520 = 2, Style1521 = 3 }

    bool m_isOn;

    Visrator()
    {
        if (SettingData.ContainsKey(mainKey)) m_isOn = SettingData.Get<bool>(mainKey);
        else
        {
            m_isOn = true;
            SettingData.SetAndSave(mainKey, true);
        }
    }

    public static Visrator Instance => WorldSingleton.Get(() => new Visrator());

    /// <summary>Raised for every vibration the game asks for while vibration is on.</summary>
    public event Action<VibrationRequest>? Requested;

    public bool Visrator_IsOn => m_isOn;

    public bool IsOn
    {
        get => m_isOn;
        set
        {
            SettingData.SetAndSave(mainKey, value);
            m_isOn = value;
        }
    }

    /// <summary>A vibration of <paramref name="intensity"/> × 60 ms.</summary>
    public void SetVibrator(float intensity = 1f)
    {
        if (!m_isOn) return;
        Requested?.Invoke(new VibrationRequest((long)(intensity * UnitDurationMs), Style.Default));
    }

    /// <summary>A 60 ms vibration, whatever the style.</summary>
    public void SoundVibrator(Style style)
    {
        if (!m_isOn) return;
        Requested?.Invoke(new VibrationRequest(UnitDurationMs, style));
    }

    public void PlatformVibrate()
    {
        if (!m_isOn) return;
        Requested?.Invoke(new VibrationRequest(DefaultDurationMs, Style.Default));
    }
}
