using Engine.Diagnostics;
using Engine.Tasks;

namespace Engine.Localization;

/// <summary>
/// The locale initialisation: settles the selected locale, then reports done.
/// </summary>
/// <remarks>
/// - It completes on the main thread, after the frame in which it was started (see <see cref="LocalePackage.Init"/>).
/// - Every <see cref="Completed"/> handler has run before <see cref="IsDone"/> reads true, so a task that waits for
///   the flag always finds the handlers' work done. A handler added after completion runs at once.
/// - A handler that throws is logged; the others still run and the operation still completes.
/// </remarks>
public sealed class LocaleInit : IPending
{
    private readonly List<Action<LocaleInit>> _handlers = [];
    private volatile bool _done;
    private bool _completing;

    internal LocaleInit() { }

    public bool IsDone => _done;

    /// <summary>The locale selected when the operation completed; null before, or when the package has no locales.</summary>
    public Locale? Result { get; private set; }

    public event Action<LocaleInit>? Completed
    {
        add
        {
            if (value == null) return;
            if (_done)
            {
                Run(value);
                return;
            }
            _handlers.Add(value);
        }
        remove
        {
            if (value != null) _handlers.Remove(value);
        }
    }

    internal void Complete(Locale? selected)
    {
        if (_done || _completing) return;
        _completing = true;
        Result = selected;
        // Handlers may add or remove handlers; added ones run in this round too, before the flag goes up.
        // Each batch is a snapshot, so a handler that removes itself does not make the next one be skipped.
        while (_handlers.Count > 0)
        {
            var batch = _handlers.ToArray();
            _handlers.Clear();
            foreach (var handler in batch)
                Run(handler);
        }
        _done = true;
    }

    private void Run(Action<LocaleInit> handler)
    {
        try { handler(this); }
        catch (Exception ex) { ConsoleLog.Exception(ex); }
    }
}
