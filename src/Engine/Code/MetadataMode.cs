namespace Engine.Code;

/// <summary>How registered supplementary metadata relates to the ahead-of-time compiled assembly it completes.</summary>
public enum MetadataMode
{
    /// <summary>The image must describe exactly the compiled assembly.</summary>
    Exact = 1,
    /// <summary>The image may describe more than the compiled assembly holds (a newer or fuller build of it).</summary>
    Superset = 2,
}
