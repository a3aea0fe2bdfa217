/*
 * Compares the native functions declared in NativeWindowsApi's nested Native class with a table of
 * expected bindings, without calling any of them. Reflection collects the declarations once; one
 * test checks each row against its declaration, and the other checks that the two sets of names
 * agree. A binding that is added, removed or changed therefore needs the same change in the table.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;

namespace ScriptMain.Tests.Desktop;

/// <summary>
/// The operating-system functions the window finder binds, read off their declarations: module, entry point and
/// character variant, whether the last error is captured, and the argument and result types.
/// </summary>
public class WindowsBindingTableTests
{
    private static readonly MethodInfo[] Declared = typeof(NativeWindowsApi)
        .GetNestedType("Native", BindingFlags.NonPublic)!
        .GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly);

    /// <summary>
    /// Narrow expects the entry point with an "A" suffix and Wide the one with "W"; None expects
    /// the plain name.
    /// </summary>
    public enum Text { None, Narrow, Wide }

    /// <summary>
    /// The columns are function, module, character variant, whether the last error is captured,
    /// argument types and result type. Module names are compared with case, so "User32.dll" and
    /// "user32.dll" are not interchangeable here.
    /// </summary>
    public static TheoryData<string, string, Text, bool, Type[], Type> Table => new()
    {
        { "EnumWindows", "user32.dll", Text.None, true, [typeof(WindowsHelper.WNDENUMPROC), typeof(uint)], typeof(bool) },
        { "GetParent", "user32.dll", Text.None, true, [typeof(IntPtr)], typeof(IntPtr) },
        { "GetWindowThreadProcessId", "user32.dll", Text.None, false, [typeof(IntPtr), typeof(uint).MakeByRefType()], typeof(uint) },
        { "GetWindowTextLength", "user32.dll", Text.Narrow, false, [typeof(IntPtr)], typeof(int) },
        { "GetWindowText", "User32.dll", Text.Wide, false, [typeof(IntPtr), typeof(StringBuilder), typeof(int)], typeof(int) },
        { "MessageBox", "User32.dll", Text.Wide, true, [typeof(IntPtr), typeof(string), typeof(string), typeof(int)], typeof(int) },
        { "SetLastError", "kernel32.dll", Text.None, false, [typeof(uint)], typeof(void) },
        { "FindWindow", "user32.dll", Text.Narrow, false, [typeof(string), typeof(string)], typeof(IntPtr) },
        { "GetClassName", "user32.dll", Text.Wide, true, [typeof(IntPtr), typeof(StringBuilder), typeof(int)], typeof(int) },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_function_is_bound_as_the_table_says(string name, string module, Text text, bool capturesLastError,
        Type[] arguments, Type result)
    {
        // Exactly one method may carry the name, so an added overload fails here too.
        var method = Assert.Single(Declared, m => m.Name == name);
        var import = method.GetCustomAttribute<DllImportAttribute>();
        Assert.NotNull(import);
        Assert.Equal(module, import.Value);
        // GetClassName with Wide, for example, must bind GetClassNameW with CharSet.Unicode. For
        // None the declared character set is taken over, so only the entry point is compared.
        var (entryPoint, charSet) = text switch
        {
            Text.Narrow => (name + "A", CharSet.Ansi),
            Text.Wide => (name + "W", CharSet.Unicode),
            _ => (name, import.CharSet),
        };
        // A declaration without an explicit entry point binds by its method name.
        Assert.Equal((entryPoint, charSet), (import.EntryPoint ?? name, import.CharSet));
        Assert.Equal(capturesLastError, import.SetLastError);
        Assert.Equal(arguments, method.GetParameters().Select(p => p.ParameterType));
        Assert.Equal(result, method.ReturnType);
    }

    [Fact]
    public void Nothing_else_is_bound()
    {
        // Both sides are sorted, so the order of declarations does not matter, but an extra or
        // repeated name does.
        Assert.Equal(Table.Select(row => (string)row[0]).Order(), Declared.Select(m => m.Name).Order());
    }
}
