/*
 * Turns a setting's raw text into a typed value, with one private nested class per kind of value,
 * handed out by the static factories. GameSettings.Load calls Parse on the winning text only; a
 * null result becomes a SettingsException worded from the problem, so problem has to be set
 * whenever null is returned. Otherwise the boxed string, int, double or bool is stored, and the
 * typed getters test for exactly those types: a kind that returned a long would read as unset
 * through Whole.
 */
using System.Globalization;

namespace MergeRing
{
    /// <summary>
    /// What values a setting accepts, one rule for every source (flag, environment, appsettings.json):
    /// <see cref="Parse"/> turns a raw text into the setting's value or says what is wrong with it.
    /// </summary>
    public abstract class SettingType
    {
        /// <summary>How the value is shown in help, such as "240..8192" or "true|false".</summary>
        public abstract string HelpName { get; }

        /// <summary>The value, or null with <paramref name="problem"/> saying what the setting must be ("must be ...").</summary>
        public abstract object? Parse(string raw, out string? problem);

        public static SettingType Text(string helpName = "TEXT") => new TextType(helpName, allowEmpty: false);

        /// <summary>Text that may be empty, which means the same as not set.</summary>
        public static SettingType OptionalText(string helpName = "TEXT") => new TextType(helpName, allowEmpty: true);
        public static SettingType Whole(int min, int max) => new WholeType(min, max);
        public static SettingType Number(double min, double max) => new NumberType(min, max);
        /// <summary>
        /// One shared instance, because GameCommandLine compares by reference with it to let a flag
        /// stand alone as "true"; a second SwitchType would be treated as needing a value.
        /// </summary>
        public static readonly SettingType Switch = new SwitchType();
        public static SettingType Choice(params string[] choices) => new ChoiceType(choices);

        private sealed class TextType(string helpName, bool allowEmpty) : SettingType
        {
            public override string HelpName => helpName;

            public override object? Parse(string raw, out string? problem)
            {
                // Blanks alone count as empty, but accepted text is returned untrimmed. Allowed
                // empty text comes back as "", since null would mean failure.
                problem = raw.Trim().Length == 0 && !allowEmpty ? "must not be empty" : null;
                return problem == null ? raw : null;
            }
        }

        private sealed class WholeType(int min, int max) : SettingType
        {
            /// <summary>
            /// The extreme int limits stand for no limit: 0 to int.MaxValue shows as "0..".
            /// </summary>
            public override string HelpName => min == int.MinValue ? "N" : max == int.MaxValue ? $"{min}.." : $"{min}..{max}";

            public override object? Parse(string raw, out string? problem)
            {
                // Only a leading sign is allowed, so "1,000" and "1.0" are refused. A number too
                // big for int fails to parse and gets the same range message.
                if (int.TryParse(raw.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max)
                {
                    problem = null;
                    return n;
                }
                problem = min == int.MinValue ? "must be a whole number" : max == int.MaxValue ? $"must be a whole number of at least {min}" : $"must be a whole number from {min} to {max}";
                return null;
            }
        }

        private sealed class NumberType(double min, double max) : SettingType
        {
            public override string HelpName => FormattableString.Invariant($"{min}..{max}");

            public override object? Parse(string raw, out string? problem)
            {
                // Exponents pass ("5e-1" is 0.5), while "1,5" is refused rather than read as 15.
                // NaN parses but fails both comparisons.
                if (double.TryParse(raw.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double x) && x >= min && x <= max)
                {
                    problem = null;
                    return x;
                }
                problem = FormattableString.Invariant($"must be a number from {min} to {max}");
                return null;
            }
        }

        private sealed class SwitchType : SettingType
        {
            public override string HelpName => "true|false";

            public override object? Parse(string raw, out string? problem)
            {
                problem = null;
                switch (raw.Trim().ToLowerInvariant())
                {
                    case "true" or "1" or "yes" or "on": return true;
                    // A boxed false is not null, so "off" stays distinct from a failed parse.
                    case "false" or "0" or "no" or "off": return false;
                    default:
                        problem = "must be true or false";
                        return null;
                }
            }
        }

        private sealed class ChoiceType(string[] choices) : SettingType
        {
            public override string HelpName => string.Join('|', choices);

            public override object? Parse(string raw, out string? problem)
            {
                // Returns the listed spelling, not the typed one: " ON " gives "on", so readers
                // can compare exactly.
                string? match = Array.Find(choices, c => c.Equals(raw.Trim(), StringComparison.OrdinalIgnoreCase));
                problem = match == null ? "must be one of " + string.Join(", ", choices) : null;
                return match;
            }
        }
    }
}
