using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zephrin.Engine.Raylib;

/// <summary>Writes screenshots: the canvas (<see cref="RaylibRenderer.SaveTarget"/>) and the
/// whole window (<see cref="RaylibWindow.SaveWindowScreenshot"/>).</summary>
internal static unsafe class PngFile
{
    /// <summary>Checks the name, makes its folder, then takes the image from <paramref name="capture"/>,
    /// writes it as PNG and unloads it. False with the reason when the file cannot be written.</summary>
    public static bool Save(string file, Func<Image> capture, out string error)
    {
        error = "";
        if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { error = "screenshots are PNG files: the name must end in .png"; return false; }
        try
        {
            var full = Path.GetFullPath(file);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = capture();
            bool ok;
            var bytes = System.Text.Encoding.UTF8.GetBytes(full + "\0");
            fixed (byte* p = bytes) ok = RL.ExportImage(img, (sbyte*)p);
            RL.UnloadImage(img);
            if (!ok) error = $"could not write {full}";
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }
}
