using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Launcher.Tests;

/// <summary>
/// Tests read images with the window library, which prints a line for every file it loads. Only its warnings
/// and errors reach the test output, as in the launcher, which sets the same level before its window opens.
/// </summary>
internal static class QuietWindowLibrary
{
    [ModuleInitializer]
    internal static void WarningsOnly() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
}
