using System.CommandLine;
using System.CommandLine.Parsing;

namespace Quellmoor;

public sealed partial record Settings
{
    /// <summary>
    /// One setting: its option, where else it may come from, and how a text becomes its value. The same parse
    /// serves the command line, the environment and the settings file, so each says the same about a bad value.
    /// </summary>
    private abstract class Def(string option, string? env, string? fileKey, string valueName)
    {
        public string Name => option;
        public string? Env => env;
        public string? FileKey => fileKey;
        public string ValueName => valueName;

        public abstract Option Option { get; }

        /// <summary>Applies a text from the environment or the settings file.</summary>
        public abstract Settings Apply(Settings settings, string text, string source);

        /// <summary>Applies what the command line gave, or nothing when it did not name the option.</summary>
        public abstract Settings Apply(Settings settings, ParseResult line);

        public static Def<T> Of<T>(string option, string? env, string? fileKey, string valueName, string help,
            Func<string, string, T> parse, Func<Settings, T, Settings> set) =>
            new(option, env, fileKey, valueName, help, parse, set);
    }

    private sealed class Def<T> : Def
    {
        private readonly Option<T> _option;
        private readonly Func<string, string, T> _parse;
        private readonly Func<Settings, T, Settings> _set;

        public Def(string option, string? env, string? fileKey, string valueName, string help,
            Func<string, string, T> parse, Func<Settings, T, Settings> set) : base(option, env, fileKey, valueName)
        {
            _parse = parse;
            _set = set;
            _option = new Option<T>(option)
            {
                HelpName = valueName,
                Description = help,
                // Every setting takes a value, a switch-like one too: "--adverts-fail true".
                Arity = ArgumentArity.ExactlyOne,
                CustomParser = FromLine,
            };
        }

        public override Option Option => _option;

        public override Settings Apply(Settings settings, string text, string source) => _set(settings, _parse(text, source));

        public override Settings Apply(Settings settings, ParseResult line) =>
            line.GetResult(_option) is { Implicit: false } ? _set(settings, line.GetValue(_option)!) : settings;

        private T? FromLine(ArgumentResult result)
        {
            // "--level --seed 3" would hand "--seed" to --level as its value.
            if (result.Tokens is not [{ Value: var text }] || CommandLine.IsOptionName(text))
            {
                result.AddError(CommandLine.NeedsValue(this));
                return default;
            }
            try
            {
                return _parse(text, $"option {Name}");
            }
            catch (SettingsException e)
            {
                result.AddError(e.Message);
                return default;
            }
        }
    }

    /// <summary>The command line, parsed by System.CommandLine against the table of settings.</summary>
    private sealed class CommandLine
    {
        private static readonly Option<bool> AutoplayOption = new("--autoplay")
        {
            Description = "let the archer play by itself (with --level: demonstrations, scripted runs)",
        };

        // The game's own: it prints the game's banner, not the assembly's version text.
        private static readonly Option<bool> VersionOption = new("--version") { Description = "print the version and exit" };

        private static readonly RootCommand Root = BuildRoot();

        private readonly ParseResult _result;

        private CommandLine(ParseResult result) => _result = result;

        public static CommandLine Parse(string[] args) => new(Root.Parse(args));

        public bool ShowHelp => _result.Action is System.CommandLine.Help.HelpAction;

        public bool ShowVersion => _result.GetResult(VersionOption) is { Implicit: false };

        public bool Autoplay => _result.Errors.Count == 0 && _result.GetValue(AutoplayOption);

        public bool Names(Def def) => _result.GetResult(def.Option) is { Implicit: false };

        public Settings Apply(Def def, Settings settings) => def.Apply(settings, _result);

        /// <summary>Every problem on the line in one message, each naming its option or argument.</summary>
        public void ThrowIfInvalid()
        {
            var problems = new List<string>();
            foreach (var error in _result.Errors)
            {
                if (error.SymbolResult is OptionResult { Tokens.Count: 0 } missing && Defs.FirstOrDefault(d => d.Option == missing.Option) is { } def)
                {
                    problems.Add(NeedsValue(def));
                }
                else if (error.SymbolResult is OptionResult or ArgumentResult)
                {
                    problems.Add(error.Message);
                }
            }
            foreach (var token in _result.UnmatchedTokens)
            {
                problems.Add(token.StartsWith('-') ? $"unknown option {token}" : $"unexpected argument '{token}' (options start with --)");
            }
            // Whatever the library says that is none of the above still stops the start.
            if (problems.Count == 0 && _result.Errors.Count > 0) problems.Add(_result.Errors[0].Message);
            if (problems.Count > 0) throw new SettingsException(string.Join("; ", problems.Distinct()));
        }

        public static string Help()
        {
            var output = new StringWriter();
            var result = Root.Parse(["--help"]);
            result.InvocationConfiguration.Output = output;
            result.Invoke();
            return output.ToString().TrimEnd() + Environment.NewLine;
        }

        public static bool IsOptionName(string text) =>
            text.StartsWith("--", StringComparison.Ordinal) && Root.Options.Any(o => o.Name == text || o.Aliases.Contains(text));

        public static string NeedsValue(Def def) => $"option {def.Name} needs a value: {def.Name} {def.ValueName}";

        private static RootCommand BuildRoot()
        {
            var root = new RootCommand("Quellmoor: an archery defence game. Each option is also --name=value.");
            // The library's own version option prints the assembly's version; the game has its own.
            foreach (var own in root.Options.Where(o => o is System.CommandLine.VersionOption).ToList()) root.Options.Remove(own);
            foreach (var def in Defs) root.Options.Add(def.Option);
            root.Options.Add(AutoplayOption);
            root.Options.Add(VersionOption);
            return root;
        }
    }
}
