using System.CommandLine;
using System.CommandLine.Invocation;

namespace ServerHosting;

/// <summary>
/// What a server's command-line parser answers by itself: help or the version (exit code 0), or
/// why the command line is refused, with the closest flag suggested, in a few lines and no usage
/// dump (exit code 2).
/// </summary>
public static class ParserAnswer
{
    public static (string Message, int ExitCode) Of(ParseResult result)
    {
        if (result.Action is ParseErrorAction error) error.ShowHelp = false;
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = result.Invoke(new InvocationConfiguration { Output = output, Error = errors, EnableDefaultExceptionHandler = false });
        bool refused = result.Errors.Count > 0 || code != 0;
        string text = (errors.ToString().TrimEnd() + "\n" + output.ToString().TrimEnd()).Trim();
        return refused ? (text + " (see --help)", 2) : (text, 0);
    }
}
