/*
 * Turns the command line into an exit code: 2 when the arguments do not parse, 0 after printing
 * help, otherwise whatever AppRunner.Run returns.
 */
namespace Crumbleworks.App;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!AppOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"crumbleworks: {error}");
            Console.Error.WriteLine("Try --help.");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(AppOptions.HelpText);
            return 0;
        }
        return AppRunner.Run(options);
    }
}
