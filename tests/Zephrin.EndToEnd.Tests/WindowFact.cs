namespace Zephrin.EndToEnd.Tests;

/// <summary>A test that needs the real window: skipped, with the reason, where none can be opened.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowUnavailableReason is { } why) Skip = why;
    }

    /// <summary>A program on the PATH the test also needs (skipped, saying so, without it).</summary>
    public string? Needs
    {
        get => _needs;
        set
        {
            _needs = value;
            if (Skip == null && value != null && GameProcess.FindOnPath(value) == null)
                Skip = $"{value} is not installed, so this window test is skipped; .ci/run installs it";
        }
    }
    string? _needs;

    public static string? WindowUnavailableReason =>
        !File.Exists(GameProcess.GameDll) ? $"the game executable was not built next to the tests ({GameProcess.GameDll})"
        : !GameProcess.HasXvfb ? "Xvfb is not installed (xvfb-run not found), so the window tests are skipped; .ci/run installs it"
        : null;
}
