using System.Text.Json;
using vorlane.engine;

namespace vorlane.app;

/// <summary>
/// `vorlane --worker`: many sessions in one process, so a verifier pays the runtime's start-up and the content once.
/// Each line of standard input holds one session's options as a JSON array of strings; the session runs exactly as
/// `vorlane` with those options would, from <see cref="ProcessState.Reset"/>, and the worker answers with one line
/// <c>{"exit":N}</c> on standard output. Everything the game itself prints goes to standard error, so the answers
/// cannot be forged by a session. A session that throws ends the worker (its state is no longer known to be sound).
/// </summary>
public static class SessionWorker
{
    /// <summary>The exit code answered for a session that threw; the worker exits with it too.</summary>
    public const int Crashed = 70;

    public static int Run(TextReader input, TextWriter answers)
    {
        // The answers keep the real standard output; the game's console lines go to standard error.
        var errors = Console.Error;
        Console.SetOut(errors);
        while (input.ReadLine() is { } line)
        {
            if (line.Length == 0) continue;
            string[]? args;
            try { args = JsonSerializer.Deserialize<string[]>(line); }
            catch (JsonException) { args = null; }
            if (args == null || args.Any(a => a == null))
            {
                errors.WriteLine("vorlane: --worker: a line is not a JSON array of strings");
                Answer(answers, CommandLine.UsageError);
                continue;
            }
            int code;
            try
            {
                ProcessState.Reset();
                code = CommandLine.Run(args, o => o.Worker ? Nested(errors) : new GameHost(o).Run(), errors, errors);
            }
            catch (Exception ex)
            {
                errors.WriteLine("vorlane: --worker: the session failed: " + ex);
                Answer(answers, Crashed);
                return Crashed;
            }
            Answer(answers, code);
        }
        return 0;
    }

    static int Nested(TextWriter errors)
    {
        errors.WriteLine("vorlane: --worker: a session cannot start another worker");
        return CommandLine.UsageError;
    }

    static void Answer(TextWriter answers, int code)
    {
        answers.WriteLine("{\"exit\":" + code.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}");
        answers.Flush();
    }
}
