namespace Crumbleworks.Framework.Tests.Support;

static class Json
{
    /// <summary>Lets tests write JSON with single quotes.</summary>
    public static string Q(string text) => text.Replace('\'', '"');
}
