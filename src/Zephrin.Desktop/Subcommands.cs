using System.CommandLine;
using Zephrin.Game;

namespace Zephrin.Desktop;

/// <summary>Tool subcommands of the executable. Each takes its options after its own name.</summary>
internal static class Subcommands
{
    public static void Add(RootCommand root, Cli cli)
    {
        var content = new Command("content", "Tools for the game's content folder");
        var check = new Command("check", "Check the tables, the level layout, the bundle manifest and the language tables; print each problem as file:line: [column] message and exit 1 when there is any");
        var dir = new Option<string?>("--content") { Description = "The content folder to check (default: the one shipped beside the executable)" };
        check.Options.Add(dir);
        check.SetAction(parse => ContentCheck.Run(parse.GetValue(dir) ?? Zephrin.Engine.ApplicationState.DefaultContentDir(), Console.Out, Zephrin.Art.ArtCatalog.AirplaneLevels));
        content.Subcommands.Add(check);
        root.Subcommands.Add(content);

        var art = new Command("art", "Render every generated image into a labelled contact sheet and/or write every generated sound as WAV (no window needed)");
        var sheet = new Option<string?>("--sheet") { Description = "PNG file for the contact sheet" };
        var sounds = new Option<string?>("--sounds") { Description = "Folder for the WAV files, one per sound, named after its resource (\"BtnSound.mp3.wav\")" };
        art.Options.Add(sheet);
        art.Options.Add(sounds);
        art.SetAction(parse => Zephrin.Art.ArtCommand.Run(parse.GetValue(sheet), parse.GetValue(sounds)));
        root.Subcommands.Add(art);
    }
}
