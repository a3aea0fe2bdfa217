namespace ScriptMain.Tests.Desktop;

/// <summary>One row of a fake window table: handle, owning process, class name (null: unreadable), parent or owner.</summary>
public sealed record FakeWindow(IntPtr Handle, uint ProcessId, string? ClassName, IntPtr Parent = default);
