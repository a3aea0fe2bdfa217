namespace Engine.Code;

/// <summary>Outcome of <see cref="CodeRuntime.RegisterSupplementaryMetadata"/>; 0 is success.</summary>
public enum MetadataResult
{
    OK = 0,
    /// <summary>The bytes are not a PE image with readable CLI metadata that defines an assembly.</summary>
    InvalidImage = 1,
    /// <summary>Metadata for an assembly of the same name is already registered; the first stays.</summary>
    AlreadyRegistered = 2,
    /// <summary>The mode is none of <see cref="MetadataMode"/>'s values.</summary>
    UnknownMode = 3,
}
