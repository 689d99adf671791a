using System.CommandLine;

namespace Zephrin.Desktop;

/// <summary>Tool subcommands of the executable. Each takes its options after its own name.</summary>
internal static class Subcommands
{
    public static void Add(RootCommand root, Cli cli)
    {
    }
}
