namespace Ember.CommandLine;

/// <summary>
/// The command-line reader the client and the dev backend share, so that both take the same forms and fail
/// alike: options are "--name value" or "--name=value" (a flag is "--name" alone); anything else is refused
/// with an <see cref="OptionsException"/> naming the option. The programs print the message and their usage
/// and exit with code 2. Compiled into each program (no library both could reference).
/// </summary>
internal static class OptionReader
{
    /// <summary>
    /// Walks <paramref name="args"/>: <paramref name="handle"/> gets each option's name and value (null for a
    /// flag). <paramref name="takesValue"/> says, for a known name, whether it takes a value; null: unknown.
    /// A value given after a space is taken as it stands, even when it starts with "--".
    /// </summary>
    public static void Read(IReadOnlyList<string> args, Func<string, bool?> takesValue, Action<string, string> handle)
    {
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i], name = arg, inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            bool? valued = arg.StartsWith('-') ? takesValue(name) : null;
            if (valued == null) throw new OptionsException($"unknown option '{arg}'");
            if (valued == false)
            {
                if (inline != null) throw new OptionsException($"{name} takes no value");
                handle(name, null);
                continue;
            }
            if (inline == null)
            {
                if (i + 1 >= args.Count) throw new OptionsException($"{name} needs a value");
                inline = args[++i];
            }
            handle(name, inline);
        }
    }
}
