namespace Crumbleworks.App;

public static class AppRunner
{
    public static int Run(AppOptions options)
    {
        Console.WriteLine("Crumbleworks: nothing to run yet.");
        return 0;
    }
}
