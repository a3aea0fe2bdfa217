namespace ContentTool.Build;

/// <summary>A source folder or build option that does not describe a build; the message says what to mend.</summary>
public sealed class ContentSourceException(string message) : Exception(message);
