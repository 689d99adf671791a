/*
 * Builds the executable's tool commands, "content check", "art" and "autoplay", and hangs them on
 * the root command it is given. Building them only describes names, options and defaults; the work
 * starts when the parser has matched a command and runs its action. Each action then reads its
 * options from the parse result and hands them to the class that does the job.
 */
using System.CommandLine;
using Zephrin.Game;

namespace Zephrin.Desktop;

/// <summary>Tool subcommands of the executable. Each takes its options after its own name.</summary>
internal static class Subcommands
{
    public static void Add(RootCommand root, Cli cli)
    {
        // Only groups its subcommands and has no action of its own, so the check is reached as
        // "content check".
        var content = new Command("content", "Tools for the game's content folder");
        var check = new Command("check", "Check the tables, the level layout, the bundle manifest and the language tables; print each problem as file:line: [column] message and exit 1 when there is any");
        var dir = new Option<string?>("--content") { Description = "The content folder to check (default: the one shipped beside the executable)" };
        check.Options.Add(dir);
        // The default folder is looked up inside the action, so it is resolved only when this
        // command runs without --content.
        check.SetAction(parse => ContentCheck.Run(parse.GetValue(dir) ?? Zephrin.Engine.ApplicationState.DefaultContentDir(), Console.Out, Zephrin.Art.ArtCatalog.AirplaneLevels));
        content.Subcommands.Add(check);
        root.Subcommands.Add(content);

        var art = new Command("art", "Render every generated image into a labelled contact sheet and/or write every generated sound as WAV (no window needed)");
        var sheet = new Option<string?>("--sheet") { Description = "PNG file for the contact sheet" };
        var sounds = new Option<string?>("--sounds") { Description = "Folder for the WAV files, one per sound, named after its resource (\"BtnSound.mp3.wav\")" };
        art.Options.Add(sheet);
        art.Options.Add(sounds);
        // Neither option has a default, so one left out reaches the art command as null.
        art.SetAction(parse => Zephrin.Art.ArtCommand.Run(parse.GetValue(sheet), parse.GetValue(sounds)));
        root.Subcommands.Add(art);

        var autoplay = new Command("autoplay", "Let a bot play the game through the player's own input (buying, merging, battles) for a number of simulated minutes, checking that the game stays sound; writes report.json and plots");
        var minutes = new Option<double>("--minutes") { Description = "Simulated minutes to play", DefaultValueFactory = _ => 10 };
        var seed = new Option<int>("--seed") { Description = "Seed for the game's random numbers", DefaultValueFactory = _ => 1 };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the bot's saves and logs (default: a fresh temporary folder)" };
        var report = new Option<string>("--report") { Description = "Folder for report.json and the plots", DefaultValueFactory = _ => "autoplay-report" };
        var window = new Option<bool>("--window") { Description = "Play in the window at normal speed, to watch" };
        // Shares its name with the option of "content check" without a clash, because each belongs
        // to its own command.
        var contentDir = new Option<string?>("--content") { Description = "The content folder to play (default: the one shipped beside the executable)" };
        var instant = new Option<bool>("--instant-videos") { Description = "Videos end at once (faster; the pacing then overstates a player, who sits through each video)" };
        var awayEvery = new Option<double>("--away-every") { Description = "Leave the game every so many simulated hours and come back later (0: play on)", DefaultValueFactory = _ => 0 };
        var away = new Option<double>("--away-hours") { Description = "How long each absence lasts on the game's clock, hours", DefaultValueFactory = _ => 8 };
        // An option is recognised on the command line only once it is added here; declaring it
        // above is not enough.
        foreach (var o in new Option[] { minutes, seed, dataDir, report, window, contentDir, instant, awayEvery, away }) autoplay.Options.Add(o);
        // The values are passed by position, and several neighbours share a type: swapping
        // awayEvery and away would still compile, but "--away-every 2 --away-hours 8" would then
        // mean leaving every 8 hours for 2.
        autoplay.SetAction(parse => Autoplay.AutoplayRun.Run(new Autoplay.AutoplayOptions(
            parse.GetValue(minutes), parse.GetValue(seed), parse.GetValue(dataDir), parse.GetValue(report)!, parse.GetValue(window),
            parse.GetValue(contentDir) ?? Zephrin.Engine.ApplicationState.DefaultContentDir(),
            parse.GetValue(instant), parse.GetValue(awayEvery), parse.GetValue(away)), Console.Out));
        root.Subcommands.Add(autoplay);
    }
}
