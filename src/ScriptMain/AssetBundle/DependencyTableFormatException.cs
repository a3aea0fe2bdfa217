namespace GameFramework
{
    /// <summary>
    /// A dependency table that breaks off or holds a count, index or number it cannot: the one error both
    /// "dep.all" readers raise for a malformed file. Records read before the fault stay in the reader.
    /// </summary>
    public class DependencyTableFormatException : IOException
    {
        public DependencyTableFormatException(string message) : base(message) { }

        public DependencyTableFormatException(string message, Exception inner) : base(message, inner) { }

        /// <summary>
        /// A text from the table as a message quotes it: in quotes, only its start when it is long, and control
        /// characters escaped, so a message carries none of the table's raw bytes into a log line.
        /// </summary>
        internal static string Quote(string text) =>
            text.Length <= QuoteLength
                ? $"'{ListedName.Escape(text)}'"
                : $"'{ListedName.Escape(text[..QuoteLength])}...' ({text.Length} characters)";

        private const int QuoteLength = 64;
    }
}
