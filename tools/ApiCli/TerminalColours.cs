using System.Text.RegularExpressions;

namespace Coilfall.Tools.ApiCli;

/// <summary>Turns the rich-text colour tags of the diff into ANSI colour codes for a terminal.</summary>
public static partial class TerminalColours
{
    private const string Reset = "\u001b[0m";

    public static string FromMarkup(string markup) =>
        ColourTag().Replace(markup, match => match.Value == "</color>" ? Reset : CodeOf(match.Groups[1].Value));

    private static string CodeOf(string colour) => colour switch
    {
        "cyan" => "\u001b[36m",
        "magenta" => "\u001b[35m",
        "red" => "\u001b[31m",
        "yellow" => "\u001b[33m",
        _ => "\u001b[37m",
    };

    [GeneratedRegex("<color=([a-z]+)>|</color>")]
    private static partial Regex ColourTag();
}
