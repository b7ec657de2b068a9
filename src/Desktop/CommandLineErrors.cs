using System.CommandLine;
using System.Text.RegularExpressions;

namespace TileRunner.Desktop;

/// <summary>
/// The command line's errors in plain words, one line each with a hint to --help, in place of the parser's own
/// (which names .NET types such as "System.Nullable`1[System.Int32]" and then prints the whole help).
/// </summary>
public static partial class CommandLineErrors
{
    public const string Hint = "(run with --help to see the options)";

    /// <summary>Each error of a parse, in plain words.</summary>
    public static List<string> Plain(ParseResult result) => result.Errors.Select(e => Plain(e.Message)).Distinct().ToList();

    public static string Plain(string message)
    {
        var m = CannotParse().Match(message);
        if (m.Success) return $"{m.Groups["option"].Value} needs {Kind(m.Groups["type"].Value)}, got '{m.Groups["value"].Value}'";
        m = Unrecognized().Match(message);
        if (m.Success) return m.Groups["what"].Value.StartsWith('-') ? $"there is no option {m.Groups["what"].Value}" : $"'{m.Groups["what"].Value}' is not an option or command";
        m = Missing().Match(message);
        if (m.Success) return $"{m.Groups["option"].Value} needs a value";
        return message.TrimEnd('.');
    }

    /// <summary>Writes the errors, one line each ending in the hint; gives the exit code of a bad command line.</summary>
    public static int Report(ParseResult result, TextWriter to)
    {
        foreach (var line in Plain(result))
        {
            try { to.WriteLine($"{line} {Hint}"); }
            catch (IOException) { /* stderr gone: the exit code still says it */ }
        }
        return 1;
    }

    private static string Kind(string type) => type switch
    {
        _ when type.Contains("UInt", StringComparison.Ordinal) => "a whole number of 0 or more",
        _ when type.Contains("Int32", StringComparison.Ordinal) || type.Contains("Int64", StringComparison.Ordinal) => "a whole number",
        _ when type.Contains("Double", StringComparison.Ordinal) || type.Contains("Single", StringComparison.Ordinal) => "a number",
        _ when type.Contains("Boolean", StringComparison.Ordinal) => "true or false",
        _ => "another kind of value",
    };

    [GeneratedRegex(@"^Cannot parse argument '(?<value>.*)' for option '(?<option>[^']*)' as expected type '(?<type>[^']*)'", RegexOptions.Singleline)]
    private static partial Regex CannotParse();

    [GeneratedRegex(@"^Unrecognized command or argument '(?<what>.*)'", RegexOptions.Singleline)]
    private static partial Regex Unrecognized();

    [GeneratedRegex(@"^Required argument missing for option: '(?<option>[^']*)'", RegexOptions.Singleline)]
    private static partial Regex Missing();
}
