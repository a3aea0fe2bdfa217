namespace ContentTool.Build;

/// <summary>The two layouts of the dependency table "dep.all".</summary>
public enum DepTableLayout
{
    /// <summary>Signature "ABDB": a name table, then records that refer to it by index.</summary>
    Binary,

    /// <summary>Signature "ABDT": one name or count per line.</summary>
    Text,
}
