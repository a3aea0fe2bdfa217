namespace Engine.Tasks;

/// <summary>
/// Something a task can wait for: a web request, an asynchronous content load, a locale initialisation.
/// </summary>
/// <remarks>
/// The task runner polls <see cref="IsDone"/> once per frame, in the task phase; the flag may be set on any
/// thread, so implementations publish it with a volatile write after every result field is in place.
/// </remarks>
public interface IPending
{
    bool IsDone { get; }
}
