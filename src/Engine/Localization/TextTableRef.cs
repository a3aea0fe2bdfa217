namespace Engine.Localization;

/// <summary>
/// A string table by name; <see cref="GetTable"/> yields it in the locale selected at the moment of the call,
/// so a language change applies to the next lookup.
/// </summary>
public sealed class TextTableRef
{
    public TextTableRef(string tableName)
    {
        LocalePackage.CheckTableName(tableName);
        TableName = tableName;
    }

    public string TableName { get; }

    /// <summary>The table in the selected locale, or null when there is no selected locale, no table file, or no part of it for that locale.</summary>
    public TextTable? GetTable()
    {
        var locale = LocalePackage.SelectedLocale;
        return locale == null ? null : LocalePackage.GetTable(TableName, locale);
    }
}
