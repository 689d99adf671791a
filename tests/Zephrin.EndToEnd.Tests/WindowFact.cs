namespace Zephrin.EndToEnd.Tests;

/// <summary>A test that needs the real window: skipped, with the reason, where none can be opened.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowUnavailableReason is { } why) Skip = why;
    }

    public static string? WindowUnavailableReason =>
        !File.Exists(GameProcess.GameDll) ? $"the game executable was not built next to the tests ({GameProcess.GameDll})"
        : !GameProcess.HasXvfb ? "Xvfb is not installed (xvfb-run not found), so the window tests are skipped; .ci/run installs it"
        : null;
}
