namespace Tolvane.Tools;

/// <summary>
/// The tool's own assembly file, which the workers the tool starts through the dotnet host run: found beside the tool
/// (an assembly's own location is empty in a natively compiled tool, which starts its workers as itself).
/// </summary>
internal static class ToolAssembly
{
    public static string Path => System.IO.Path.Combine(AppContext.BaseDirectory, typeof(ToolAssembly).Assembly.GetName().Name + ".dll");
}
