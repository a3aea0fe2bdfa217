/// <summary>
/// How start-up ends, for whoever drives the screen from outside (the launcher's scripted runs): the hand-over
/// (<see cref="HandedOver"/>) or a stop on a failure that waits on the user (<see cref="StartupStopped"/>).
/// </summary>
public partial class UpdateUILogic
{
    /// <summary>Raised each time start-up stops on a failure (a failure box or tip is up); the text names the outcome.</summary>
    public event Action<string>? StartupStopped;

    /// <summary>
    /// Called where start-up stops on a failure, right after its box or tip is shown. Only informs: the box's
    /// OK still retries, and an interactive run goes on waiting for the user.
    /// </summary>
    public void NotifyStartupStopped(string reason) => StartupStopped?.Invoke(reason);

    /// <summary>Lets go of what the launch tasks hold outside the task runner; runs when the screen is destroyed.</summary>
    partial void StopExtraction();
}
