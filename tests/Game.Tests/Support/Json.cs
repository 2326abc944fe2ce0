/*
 * Strips whitespace outside string literals in a single pass, so tests can lay out expected JSON
 * readably.
 */
using System.Text;

namespace Crumbleworks.Game.Tests.Support;

public static class Json
{
    /// <summary>Drops the layout whitespace of a hand-written JSON literal, keeping spaces inside texts.</summary>
    public static string Compact(string json)
    {
        var sb = new StringBuilder(json.Length);
        bool inString = false;
        for (int i = 0; i < json.Length; i++)
        {
            char c = json[i];
            if (inString)
            {
                sb.Append(c);
                // Copies the escaped character along with its backslash, so an escaped quote does
                // not end the string.
                if (c == '\\') sb.Append(json[++i]);
                else if (c == '"') inString = false;
            }
            else if (c == '"') { inString = true; sb.Append(c); }
            else if (!char.IsWhiteSpace(c)) sb.Append(c);
        }
        return sb.ToString();
    }
}
